namespace Stepwise.Game.Access;

/// <summary>
/// What read-aloud says, as voice clips: every spoken text is a "say." key of the language
/// tables, and a text with a number hole ("{0}") is spoken as the clip of the words before the
/// hole, the number's own clip, then the clip of the words after it. The voice maker and the game
/// both name clips through here, so they cannot drift apart.
/// </summary>
public static class VoiceLines
{
    /// <summary>Resource folder of the clips: one folder per language code under it.</summary>
    public const string Folder = "Audio/Voice";

    /// <summary>Numbers that have a clip, from 1.</summary>
    public const int MaxNumber = 99;

    public const string Hole = "{0}";

    public const string Forward = "say.forward";
    public const string Back = "say.back";
    public const string Right = "say.right";
    public const string Left = "say.left";
    public const string Loop = "say.loop";
    public const string Call = "say.call";
    public const string Times = "say.times";
    public const string LoopTimes = "say.loop_times";
    public const string Win = "say.win";
    public const string Fall = "say.fall";
    public const string Bump = "say.bump";
    public const string Out = "say.out";

    /// <summary>Every key that is spoken.</summary>
    public static IReadOnlyList<string> Keys { get; } = [Forward, Back, Right, Left, Loop, Call, Times, LoopTimes, Win, Fall, Bump, Out];

    /// <summary>The key that names <paramref name="op"/>; null for a block that has no words yet (it is left unsaid).</summary>
    public static string? BlockKey(OperatorType op) => op switch
    {
        OperatorType.Forward => Forward,
        OperatorType.Back => Back,
        OperatorType.TrunRight => Right,
        OperatorType.TrunLelt => Left,
        OperatorType.Loop => Loop,
        OperatorType.Call => Call,
        _ => null,
    };

    /// <summary>The key of how a run ended; null for a run that goes on.</summary>
    public static string? ResultKey(ResultState result) => result switch
    {
        ResultState.Win => Win,
        ResultState.FallFail => Fall,
        ResultState.BarrierFail => Bump,
        ResultState.NoStepFail => Out,
        _ => null,
    };

    /// <summary>
    /// The spoken pieces of <paramref name="text"/>: the words before a number hole and after it
    /// (trimmed, possibly empty), or the whole text as <paramref name="before"/> when it has no hole.
    /// </summary>
    public static bool Split(string text, out string before, out string after)
    {
        var at = text.IndexOf(Hole, StringComparison.Ordinal);
        if (at < 0)
        {
            before = text.Trim();
            after = string.Empty;
            return false;
        }

        before = text[..at].Trim();
        after = text[(at + Hole.Length)..].Trim();
        return true;
    }

    /// <summary>File name (no extension) of a key's piece: 0 the words before the hole (or the whole text), 1 after it.</summary>
    public static string ClipName(string key, int piece, bool hasHole)
    {
        var name = key.StartsWith("say.", StringComparison.Ordinal) ? key[4..] : key;
        return hasHole ? name + "_" + piece : name;
    }

    /// <summary>File name (no extension) of a number's clip.</summary>
    public static string NumberName(int n) => "n" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the clip names (no folder) that speak <paramref name="key"/>, given its
    /// <paramref name="text"/> in the current language, with <paramref name="number"/> in its hole.
    /// </summary>
    public static void AddLine(List<string> clips, string key, string text, int number = 0)
    {
        var hole = Split(text, out var before, out var after);
        if (before.Length > 0)
        {
            clips.Add(ClipName(key, 0, hole));
        }

        if (hole)
        {
            clips.Add(NumberName(number));
            if (after.Length > 0)
            {
                clips.Add(ClipName(key, 1, hole));
            }
        }
    }
}
