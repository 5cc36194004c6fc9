/*
 * Breaks a valid Start-and-End level in one of six ways and checks that initializing a clone of it
 * fails with exactly one logged error. Each case edits the template's object tree before it is
 * cloned, so the clone inherits the damage. The error must contain the level name, the number 7
 * passed to Initialize and the quoted name of the offending object.
 */
using Stepwise.Engine.Scene;
using Stepwise.Game.Level;

namespace Stepwise.Game.Tests.Level;

public sealed class MalformedLevelTests : IDisposable
{
    private readonly Game.RunFixture _f = new();
    private readonly LogCapture _log;

    public MalformedLevelTests() => _log = new LogCapture(_f.World);

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The expected names carry their quotation marks, so an error that quotes "Node,Plus2" could
    /// not pass for the "Node," case.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "no-player", "\"Player\"" },
        { "no-ufo", "\"UFO\"" },
        { "empty-player", "\"Player\"" },
        { "empty-ufo", "\"UFO\"" },
        { "part-without-value", "\"Node,Plus2\"" },
        { "trailing-comma", "\"Node,\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_level_logs_one_error_naming_level_and_object_and_does_not_open(string kind, string named)
    {
        var level = TestLevel.Create(_f.World, ("Start", new Vec3(0, 0, 0)), ("End", new Vec3(0, 0, 1)));
        var root = level.Template;
        switch (kind)
        {
            case "no-player":
                root.Find("Player")!.Name = "Hero";
                break;
            case "no-ufo":
                root.Find("UFO")!.Name = "Saucer";
                break;
            case "empty-player":
                // The holder still exists and is found by name, but its first child now sits under
                // the other holder, unlike the renamed cases, where the lookup itself fails.
                root.Find("Player")!.GetChild(0).SetParent(root.Find("UFO"));
                break;
            case "empty-ufo":
                root.Find("UFO")!.GetChild(0).SetParent(root.Find("Player"));
                break;
            case "part-without-value":
                TestLevel.AddNode(root, "Node,Plus2", new Vec3(1, 0, 0));
                break;
            case "trailing-comma":
                TestLevel.AddNode(root, "Node,", new Vec3(1, 0, 0));
                break;
        }

        var setting = GameObject.Instantiate(root).GetComponent<SceneSetting>()!;
        Assert.False(setting.Initialize(7));
        Assert.False(setting.IsInitialized);
        // Single also fails on a second error, so one defect must not be reported twice.
        var error = Assert.Single(_log.Errors);
        Assert.Contains("TestLevel", error, StringComparison.Ordinal);
        Assert.Contains("7", error, StringComparison.Ordinal);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }
}
