namespace Stepwise.SoundSynth.Synthesis;

/// <summary>
/// Reads a melody written as "note/beats" words, for example "E5/1 G5/0.5 R/1.5", where R is a
/// rest. Notes follow each other without gaps.
/// </summary>
public static class Melody
{
    public static List<MelodyNote> Parse(string text)
    {
        var notes = new List<MelodyNote>();
        var beat = 0.0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var slash = word.IndexOf('/', StringComparison.Ordinal);
            if (slash <= 0 || !double.TryParse(word.AsSpan(slash + 1), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var beats) || beats <= 0.0)
            {
                throw new FormatException($"melody word is not note/beats: '{word}'");
            }

            var name = word[..slash];
            if (name != "R")
            {
                notes.Add(new MelodyNote(beat, beats, Pitch.Frequency(name)));
            }

            beat += beats;
        }

        return notes;
    }

    /// <summary>Length of a melody text in beats, rests included.</summary>
    public static double Length(string text)
    {
        var total = 0.0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var slash = word.IndexOf('/', StringComparison.Ordinal);
            total += double.Parse(word.AsSpan(slash + 1), System.Globalization.CultureInfo.InvariantCulture);
        }

        return total;
    }
}
