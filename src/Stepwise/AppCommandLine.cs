/*
 * Turns the command-line arguments into a LaunchOptions and passes it to the caller's delegate,
 * whose result becomes the exit code. Run makes a fresh Symbols, parses with its root command and
 * stops at a usage error before the delegate can be called. Values are checked during that parse,
 * by custom parsers for whole numbers and validators for the size, multisampling and screenshot
 * options. ToOptions therefore runs only on a clean parse, and it converts values and fills in
 * defaults without checking again.
 */
using System.CommandLine;
using System.Globalization;

namespace Stepwise;

/// <summary>
/// The game's command line. A bad option prints one line saying what is wrong, then the help,
/// and the process exits with code 2; --help and --version print and exit 0.
/// </summary>
public static class AppCommandLine
{
    /// <summary>Exit code for a command line that could not be understood.</summary>
    public const int UsageError = 2;

    /// <summary>Frames run before the screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 30;

    /// <summary>Parses <paramref name="args"/> and runs <paramref name="run"/> with the options; returns the exit code.</summary>
    public static int Run(string[] args, Func<LaunchOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var symbols = new Symbols();
        var root = symbols.Root;
        var result = root.Parse(args);
        var config = new InvocationConfiguration { Output = output, Error = error };
        // Only the first error is printed, even when several options are wrong. For example,
        // "--frames 0" prints "stepwise: --frames wants a whole number of frames above 0 (got
        // "0")".
        if (result.Errors.Count > 0)
        {
            error.WriteLine($"stepwise: {result.Errors[0].Message}");
            // Help normally goes to the output writer; passing the error writer for both keeps
            // standard output empty on a usage error. The result of this inner call is dropped,
            // since showing help counts as success and the caller must get UsageError.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
            return UsageError;
        }

        // The action must be set before Invoke, which looks it up on the root command. --help and
        // --version carry their own actions, so with them the delegate is not called.
        root.SetAction(parsed => run(symbols.ToOptions(parsed)));
        return result.Invoke(config);
    }

    /// <summary>Reads "WxH" (both at least 1); false for anything else.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Zeroes both outputs first because the && chain may stop before either number is parsed.
        // After a false result they mean nothing: "1280xabc" leaves width at 1280 and height at 0.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // NumberStyles.None takes digits only, so a sign or a space fails, as in "1280 x 720", and
        // a number too large for an int fails too. "1x2x3" splits into three parts and is refused
        // by the count.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0;
    }

    /// <summary>The options of one parse (made per call, so parallel callers never share them).</summary>
    private sealed class Symbols
    {
        // An option taking one whole number above 0; anything else is a usage error saying what it wants.
        private static Option<int?> PositiveNumber(string name, string description, string wants) => new(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
                // Signs, spaces and fractions fail to parse, as does 2147483648, which overflows
                // an int; 0 parses but is stopped by the n > 0 test.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
                {
                    return n;
                }

                // The recorded error is what rejects the value. The null after it never reaches
                // ToOptions, where null means the option was not given.
                r.AddError($"{name} wants {wants} (got \"{text}\")");
                return null;
            },
        };

        private readonly Option<string?> _dataDir = new("--data-dir")
        {
            Description = "Folder for settings and logs (default: $XDG_DATA_HOME/Stepwise or ~/.local/share/Stepwise)",
            HelpName = "DIR",
        };

        private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start in full screen (F11 toggles it)" };

        private readonly Option<string?> _size = new("--size") { Description = "Window size in pixels, e.g. 1280x720", HelpName = "WxH" };

        private readonly Option<bool> _mute = new("--mute") { Description = "Start with the sound off" };

        private readonly Option<bool> _noVSync = new("--no-vsync") { Description = "Do not wait for the display's refresh (frames stay capped at 60 per second)" };

        private readonly Option<string?> _msaa = new("--msaa")
        {
            Description = "4x multisampling on or off for this launch (default: the \"msaa\" setting, else on with a GPU and off with a software renderer)",
            HelpName = "on|off",
        };

        private readonly Option<string?> _screenshot = new("--screenshot")
        {
            Description = $"Run --frames frames (default {DefaultScreenshotFrames}), save a PNG of the window to FILE and exit",
            HelpName = "FILE",
        };

        private readonly Option<int?> _frames = PositiveNumber("--frames", "Run N frames, then exit", "a whole number of frames above 0");

        /// <summary>
        /// No upper limit is checked here, as parsing knows nothing of the level table;
        /// GameComposition.OpenLevelAtStart returns false for a level the table lacks.
        /// </summary>
        private readonly Option<int?> _level = PositiveNumber(
            "--level", "Open level N (1 is the first) straight away, as if picked from the level selection", "a level number from 1");

        private readonly Option<string?> _import = new("--import")
        {
            Description = "Import a level file or a class pack into the data folder, say what was imported and exit (no window)",
            HelpName = "FILE",
        };

        private readonly Option<string?> _checkLevel = new("--check-level")
        {
            Description = "Print the level checker's verdict for a level file or a pack, one line a level, and exit: 0 all solvable, 1 some not, 2 a bad file (no window)",
            HelpName = "FILE",
        };

        private readonly Option<string?> _lang = new("--lang")
        {
            Description = "Language of the game's texts, e.g. en or zh (default: the one chosen on the start screen, else the system locale's)",
            HelpName = "CODE",
        };

        private readonly Option<bool> _readAloud = new("--read-aloud") { Description = "Speak each block, the program, each step and the result (for this session)" };

        private readonly Option<bool> _switch = new("--switch") { Description = "One-switch play: the focus ring moves by itself and Space presses (for this session)" };

        private readonly Option<bool> _calm = new("--calm") { Description = "Calmer motion: no shakes or bounces, runs at 1x (for this session)" };

        public RootCommand Root { get; }

        public Symbols()
        {
            // An option is recognised only if it is listed here, so a new field also needs an
            // entry, and a line in ToOptions to have any effect.
            Root = new RootCommand("Stepwise: a puzzle game about putting steps in order.")
            {
                _dataDir, _fullscreen, _size, _mute, _noVSync, _msaa, _screenshot, _frames, _level, _readAloud, _switch, _calm, _lang, _import, _checkLevel,
            };
            // An absent option gives null and passes. TryParseSize must come first in the
            // condition, since the range tests use its results: 320x240 passes, 319x240 does not.
            _size.Validators.Add(static r =>
            {
                var text = r.GetValueOrDefault<string?>();
                if (text is not null && (!TryParseSize(text, out var w, out var h) || w < 320 || h < 240 || w > 16384 || h > 16384))
                {
                    r.AddError($"--size wants WIDTHxHEIGHT in pixels, at least 320x240 (got \"{text}\")");
                }
            });
            // The match is case-sensitive, so "ON" is refused. This leaves ToOptions with "on",
            // "off" or null, where null means no choice was made for this launch.
            _msaa.Validators.Add(static r =>
            {
                if (r.GetValueOrDefault<string?>() is { } text && text is not ("on" or "off"))
                {
                    r.AddError($"--msaa wants on or off (got \"{text}\")");
                }
            });
            // Checks only the form of the name; whether the folder exists or can be written to is
            // not tested here.
            _screenshot.Validators.Add(static r =>
            {
                if (r.GetValueOrDefault<string?>() is { } path && (path.Length == 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
                {
                    r.AddError($"--screenshot wants a file name (got \"{path}\")");
                }
            });
        }

        /// <summary>
        /// Expects a result parsed without errors by this instance's Root, because values are
        /// looked up by the option objects themselves.
        /// </summary>
        public LaunchOptions ToOptions(ParseResult r)
        {
            var width = 1280;
            var height = 720;
            if (r.GetValue(_size) is { } size)
            {
                // The return value can be ignored because the validator has already accepted this
                // text; on a bad size the call would overwrite the 1280x720 defaults.
                TryParseSize(size, out width, out height);
            }

            var screenshot = r.GetValue(_screenshot);
            // An explicit --frames wins; otherwise a screenshot run gets 30 and any other run 0.
            // Since the parser refuses 0, Frames is 0 only when neither option was given.
            var frames = r.GetValue(_frames) ?? (screenshot is null ? 0 : DefaultScreenshotFrames);
            return new LaunchOptions
            {
                DataDir = r.GetValue(_dataDir),
                Fullscreen = r.GetValue(_fullscreen),
                Width = width,
                Height = height,
                Mute = r.GetValue(_mute),
                NoVSync = r.GetValue(_noVSync),
                Msaa = r.GetValue(_msaa) switch { "on" => true, "off" => false, _ => null },
                ScreenshotPath = screenshot,
                Frames = frames,
                Level = r.GetValue(_level),
                ImportPath = r.GetValue(_import),
                CheckLevelPath = r.GetValue(_checkLevel),
                ReadAloud = r.GetValue(_readAloud),
                Switch = r.GetValue(_switch),
                Calm = r.GetValue(_calm),
                Language = r.GetValue(_lang),
            };
        }
    }
}
