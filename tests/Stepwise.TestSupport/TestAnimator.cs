using Stepwise.Engine.Animation;

namespace Stepwise.TestSupport;

/// <summary>An animation controller that answers every trigger a run fires with one idle clip, for characters built in code.</summary>
public static class TestAnimator
{
    public static AnimatorController Controller { get; } = AnimatorController.Parse("""
        { "idle": "Idle", "clips": [ { "name": "Idle", "length": 1, "loop": true } ],
          "triggers": { "IsIdle1": "Idle", "IsWalk": "Idle", "IsBack": "Idle", "IsRight": "Idle", "IsLeft": "Idle",
                        "IsSmile": "Idle", "IsDie1": "Idle", "IsDie2": "Idle" } }
        """);
}
