/*
 * Parses a letter, an optional accidental and an octave, then counts semitones from A4 to get the
 * frequency; malformed names throw FormatException.
 */
namespace Stepwise.SoundSynth.Synthesis;

/// <summary>Note names such as "C4", "F#3" or "Bb5" to frequencies, equal temperament with A4 = 440 Hz.</summary>
public static class Pitch
{
    public static double Frequency(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < 2)
        {
            throw new FormatException($"not a note name: '{name}'");
        }

        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"not a note name: '{name}'"),
        };

        var index = 1;
        if (name[index] == '#')
        {
            semitone++;
            index++;
        }
        else if (name[index] == 'b')
        {
            semitone--;
            index++;
        }

        // A name with no octave, such as "F#", leaves an empty span and fails here.
        if (!int.TryParse(name.AsSpan(index), out var octave) || octave < 0 || octave > 9)
        {
            throw new FormatException($"not a note name: '{name}'");
        }

        // C4 gives 0 - 9 + 0 = -9, about 261.6 Hz; Cb4 gives -10, correctly the same as B3.
        var fromA4 = semitone - 9 + ((octave - 4) * 12);
        return 440.0 * Math.Pow(2.0, fromA4 / 12.0);
    }
}
