namespace Stepwise.Game.Diagnostics;

/// <summary>
/// Declares a static method with string parameters as a debug command: the console's line
/// "name a b" calls it with "a" and "b".
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
[SuppressMessage("Naming", "CA1710", Justification = "The declaration keeps the game's name.")]
public sealed class CommandInfo : Attribute
{
    public CommandInfo(string name, string help)
    {
        Name = name;
        Help = help;
    }

    /// <summary>The command word.</summary>
    public string Name { get; }

    public string Help { get; }
}
