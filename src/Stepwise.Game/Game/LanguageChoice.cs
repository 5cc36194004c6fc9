namespace Stepwise.Game.Game;

/// <summary>
/// Which language the game speaks: the one asked for on the command line, else the one the
/// player chose with the language button (kept in the settings store under "Language"), else
/// the system locale's. The stored value is the code's letters as one number ("zh" is
/// 'z' × 256 + 'h'), so adding a language never renumbers the others.
/// </summary>
public static class LanguageChoice
{
    /// <summary>Settings key of the language the player chose.</summary>
    public const string SettingsKey = "Language";

    /// <summary>The number a language code is stored as; 0 for a code that is not 1 to 3 lower-case letters.</summary>
    public static int Encode(string code)
    {
        if (code.Length is < 1 or > 3)
        {
            return 0;
        }

        var n = 0;
        foreach (var c in code)
        {
            if (c is < 'a' or > 'z')
            {
                return 0;
            }

            n = (n * 256) + c;
        }

        return n;
    }

    /// <summary>The code a stored number stands for; null for a number that is none.</summary>
    public static string? Decode(int stored)
    {
        if (stored <= 0)
        {
            return null;
        }

        Span<char> letters = stackalloc char[3];
        var count = 0;
        while (stored > 0 && count < 3)
        {
            var c = (char)(stored % 256);
            if (c is < 'a' or > 'z')
            {
                return null;
            }

            letters[count++] = c;
            stored /= 256;
        }

        if (stored != 0)
        {
            return null;
        }

        letters[..count].Reverse();
        return new string(letters[..count]);
    }

    /// <summary>
    /// Settles the language of <paramref name="world"/> at start-up and returns it:
    /// <paramref name="commandLine"/> if it names a listed language, else the stored choice, else
    /// the locale read through <paramref name="environment"/>.
    /// </summary>
    public static string Settle(World world, string? commandLine, Func<string, string?> environment)
    {
        var texts = world.Texts;
        var stored = Decode(world.Settings.GetInt(SettingsKey, 0));
        var code = commandLine is not null && texts.Has(commandLine) ? commandLine
            : stored is not null && texts.Has(stored) ? stored
            : texts.FromLocale(environment);
        texts.Use(code);
        return code;
    }

    /// <summary>Shows <paramref name="code"/> from now on and keeps it as the player's choice.</summary>
    public static bool Choose(World world, string code)
    {
        if (!world.Texts.Use(code))
        {
            return false;
        }

        world.Settings.SetInt(SettingsKey, Encode(code));
        return true;
    }
}
