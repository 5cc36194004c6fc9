using Stepwise.Soak.Programs;

namespace Stepwise.Reliability.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void Random_programs_through_the_real_game_raise_nothing_and_leave_nothing_behind()
    {
        var report = ProgramSoak.Run(400, seed: 5);
        Assert.True(report.Faults.Count == 0, string.Join("\n", report.Faults));
        Assert.Equal(400, report.Programs);
        Assert.True(report.Failures > 50, $"only {report.Failures} runs reached the failure panel");

        // The soak drives the game as a player does: its taps land, every pick opens its level.
        Assert.True(report.NotStarted <= report.Programs / 50, $"{report.NotStarted} programs never started");
        Assert.True(report.UnavailableOpens <= report.LevelLoads / 50, $"{report.UnavailableOpens} picks opened no level");
        Assert.True(report.LevelLoads >= 40, $"only {report.LevelLoads} level loads");
        Assert.Equal(0, report.ErrorsLogged);
        foreach (var (level, (first, last)) in report.ObjectsAtLoad)
        {
            Assert.True(first == last, $"level {level}: {first} scene objects at its first load, {last} at its last");
        }

        // A level's worth of objects kept per load would show here; caches warming up do not.
        Assert.True(report.HeapLate - report.HeapEarly < 4 * 1024 * 1024, $"the heap grew from {report.HeapEarly} to {report.HeapLate} bytes");
    }
}
