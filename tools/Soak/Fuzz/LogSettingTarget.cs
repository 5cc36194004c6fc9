/*
 * Starts the game's logger on a broken settings file and makes a fixed set of log calls, checking
 * that none of them adds an exception to the engine log. The logger's state is static, so the
 * order in Attempt matters: reset, set the data folder, write the file, initialize, log, destroy.
 * The result tells whether the logger turned out to be on.
 */
using System.Text;
using Stepwise.Engine.Logging;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Soak.Fuzz;

/// <summary>
/// Nonsense in the logger's "LogSetting": the logger starts (or stays off) and every log call
/// afterwards returns normally, from game code and from the engine's own log alike.
/// </summary>
public sealed class LogSettingTarget : FuzzTarget
{
    /// <summary>
    /// Some keys differ from another only by case or a space, to meet the parser's matching of
    /// names.
    /// </summary>
    private static readonly string[] _keys = ["enabled", "enabled_info", "enabled_waring", "enabled_error", "log_callback", "cache_size", "use_ulog", "write_log", "Enabled", " enabled", "enabled "];
    private static readonly string[] _values = ["true", "false", "TRUE", " true ", "1", "0", "-1", "yes", "", "2147483647", "-2147483648", "99999999999", "true:false", "\u0000", "null", "NaN"];

    private readonly SoakWorld _world = new(copyShippedResources: false);
    private readonly byte[] _shipped = File.ReadAllBytes(Path.Combine(SoakWorld.ShippedResources(), "LogSetting.txt"));

    public override string Kind => "logsetting";

    public override bool Attempt(Mutator mutator, out byte[] input, out string description)
    {
        var r = mutator.Random.Next(10);
        (input, description) = r switch
        {
            < 5 => (Encoding.UTF8.GetBytes(Lines(mutator)), "odd keys and values"),
            < 7 => (mutator.Mutate(_shipped), "damaged shipped file"),
            < 9 => (Encoding.UTF8.GetBytes(mutator.RandomText(300)), "random text"),
            _ => (mutator.RandomBytes(300), "random bytes"),
        };

        SoakWorld.ResetGameStatics();
        Log.DataFolder = _world.DataPath;
        _world.WriteResource("LogSetting.txt", input);
        // Counted before Initialize, so an exception logged while the logger starts is noticed
        // too.
        var exceptions = _world.Count(LogType.Exception);
        Log.Initialize();
        var received = 0;
        Log.RegisterLogCallback((_, _, _) => received++);
        Log.Info("soak info");
        Log.Waring("soak warning");
        Log.Error("soak error");
        _world.World.Log.Error("engine error");
        // This call logs one exception on purpose, which is why the check below expects one more
        // than before: 4 becomes 5 when all is well.
        _world.World.Log.Exception(new InvalidOperationException("soak"), "engine exception");
        _world.Frame();
        // Read before Destroy. Either sign is enough, so a logger that writes no file but reaches
        // the callback counts as on.
        var on = Log.WriteLog || received > 0;
        Log.Destroy();
        if (_world.Count(LogType.Exception) != exceptions + 1)
        {
            throw new FuzzFaultException("an exception reached the engine log: " + _world.LastException);
        }

        return on;
    }

    public override void Dispose()
    {
        // Clears the static logger state, so a target that runs later in this process does not
        // inherit it.
        SoakWorld.ResetGameStatics();
        _world.Dispose();
        base.Dispose();
    }

    private static string Lines(Mutator mutator)
    {
        var sb = new StringBuilder();
        // Half of the files start this way; in the others the pair appears only if the draws below
        // happen to produce it.
        if (mutator.Random.Next(2) == 0)
        {
            sb.Append("enabled:true\n");
        }

        var n = mutator.Random.Next(12);
        for (var i = 0; i < n; i++)
        {
            // Draws 2 to 5 all give a key and value pair, about two lines in three.
            var line = mutator.Random.Next(6) switch
            {
                0 => "#" + mutator.RandomText(10),
                1 => mutator.RandomText(20),
                _ => _keys[mutator.Random.Next(_keys.Length)] + ":" + _values[mutator.Random.Next(_values.Length)],
            };
            sb.Append(line).Append(mutator.Random.Next(4) == 0 ? "\r\n" : "\n");
        }

        return sb.ToString();
    }
}
