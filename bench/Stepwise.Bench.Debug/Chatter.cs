using Stepwise.Engine.Scene;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Bench.Debug;

/// <summary>A component that logs a number of lines every frame, the way a busy game does.</summary>
public sealed class Chatter : Component
{
    private long _n;

    public int LinesPerFrame { get; set; } = 20;

    protected override void Update()
    {
        for (var i = 0; i < LinesPerFrame; i++)
        {
            Log.Info("chatter line " + _n++);
        }
    }
}
