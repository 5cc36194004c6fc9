/*
 * Turns the name of an input kind into a fresh target and runs it through FuzzRunner, disposing
 * the target afterwards.
 */
namespace Stepwise.Soak.Fuzz;

/// <summary>Every kind of damaged input the game must survive, by name.</summary>
public static class FuzzSuite
{
    /// <summary>
    /// Each name needs its own case in Create, which throws for any other and lists these names in
    /// the message.
    /// </summary>
    public static readonly string[] Kinds = ["settings", "config", "scene", "logsetting", "frames"];

    public static FuzzTarget Create(string kind) => kind switch
    {
        "settings" => new SettingsTarget(),
        "config" => new ConfigTarget(),
        "scene" => new SceneTarget(),
        "logsetting" => new LogSettingTarget(),
        "frames" => new FrameTarget(),
        _ => throw new ArgumentException($"unknown input kind \"{kind}\"; one of: {string.Join(", ", Kinds)}", nameof(kind)),
    };

    public static KindReport Run(string kind, int inputs, int seed)
    {
        using var target = Create(kind);
        return FuzzRunner.Run(target, inputs, seed);
    }
}
