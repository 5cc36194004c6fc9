using Stepwise.Soak.Progress;

namespace Stepwise.Reliability.Tests;

public sealed class KillTests
{
    [Fact]
    public void Progress_survives_fifty_kills_at_random_moments()
    {
        var report = KillSoak.Run(50, seed: 13);
        Assert.Empty(report.Failures);
        Assert.Equal(50, report.Survived);

        // The kills must have landed among real writes, not only on a child that never started.
        Assert.True(report.ConfirmedWrites > 100, $"only {report.ConfirmedWrites} writes were confirmed");
        Assert.True(report.DuringStartUp < 25, $"{report.DuringStartUp} of 50 kills came before any write");
    }

    [Fact]
    public void The_check_after_a_kill_catches_lost_and_mixed_progress()
    {
        var store = new Stepwise.Engine.Storage.MemorySettingsStore();
        for (var n = 1; n <= 12; n++)
        {
            ProgressPlan.Write(store, n);
        }

        Assert.Null(ProgressPlan.Compare(store, 12));
        Assert.NotNull(ProgressPlan.Compare(store, 11));
        Assert.NotNull(ProgressPlan.Compare(store, 13));

        // A store that lost one key's last write, or got one from the future, is told apart.
        store.SetInt(ProgressPlan.WinIndex, 2);
        Assert.NotNull(ProgressPlan.Compare(store, 12));
        store.SetInt(ProgressPlan.WinIndex, 12);
        Assert.Null(ProgressPlan.Compare(store, 12));
        store.DeleteKey(ProgressPlan.GameTimer);
        Assert.Contains(ProgressPlan.GameTimer, ProgressPlan.Compare(store, 12), StringComparison.Ordinal);
    }
}
