using Stepwise.Soak.Channel;

namespace Stepwise.Reliability.Tests;

public sealed class ChannelTests
{
    [Fact]
    public void Flooding_stalling_and_vanishing_consoles_leave_the_game_running_and_the_channel_answering()
    {
        var report = ChannelSoak.Run(600);
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        Assert.Equal(["none", "flooding commands", "stalled mid-frame", "vanishing mid-frame"], report.Cases.Select(c => c.Console));

        // Frame times are the soak tool's figures; here only a frame held up for good counts.
        foreach (var c in report.Cases)
        {
            Assert.True(c.MaxMs < 1000, $"{c.Console}: a frame took {c.MaxMs} ms");
        }
    }
}
