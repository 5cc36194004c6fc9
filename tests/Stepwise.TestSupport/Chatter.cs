using Stepwise.Engine.Scene;
using Stepwise.Game.Diagnostics;

namespace Stepwise.TestSupport;

/// <summary>Logs a few lines every frame, like a game mid-run, so the channel has something to send.</summary>
public sealed class Chatter : Component
{
    private int _frame;

    public int LinesPerFrame { get; set; } = 4;

    protected override void Update()
    {
        _frame++;
        for (var i = 0; i < LinesPerFrame; i++)
        {
            Log.Info("frame line");
        }
    }
}
