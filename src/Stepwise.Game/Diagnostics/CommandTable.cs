using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Stepwise.Game.Diagnostics;

/// <summary>
/// The debug channel's commands: static methods with string parameters that carry a
/// <see cref="CommandInfo"/>, by name, and the running of one command line against them.
/// </summary>
internal sealed class CommandTable
{
    private readonly Action<string> _report;

    public CommandTable(Action<string> report) => _report = report;

    /// <summary>The declared commands by name; a later declaration of a name replaces the earlier one.</summary>
    public Dictionary<string, CommandService.CommandStruct> Methods { get; } = new(StringComparer.Ordinal);

    /// <summary>Enters the static methods of <paramref name="type"/> that carry a <see cref="CommandInfo"/>.</summary>
    public void AddCommands(Type type)
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            var info = method.GetCustomAttribute<CommandInfo>();
            if (info is null)
            {
                continue;
            }

            if (method.ContainsGenericParameters || !Array.TrueForAll(method.GetParameters(), p => p.ParameterType == typeof(string)))
            {
                _report($"[DebugWindow] {type.Name}.{method.Name}: a command takes only string parameters; skipped");
                continue;
            }

            Methods[info.Name] = new CommandService.CommandStruct(method, info);
        }
    }

    /// <summary>
    /// Runs one command line: the first word names the command, the next words fill its
    /// parameters in order (missing ones stay empty, extra ones are ignored). An unknown name is
    /// a warning; an exception thrown by the command comes out of this call as itself.
    /// </summary>
    public void Run(string line)
    {
        var words = line.Split(' ');
        if (!Methods.TryGetValue(words[0], out var command))
        {
            Log.Waring("无效命令:" + line);
            return;
        }

        var parameters = command.Method.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < args.Length && i + 1 < words.Length; i++)
        {
            args[i] = words[i + 1];
        }

        try
        {
            command.Method.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
