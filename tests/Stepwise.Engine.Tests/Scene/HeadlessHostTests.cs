/*
 * Checks both ways a real-time wait on the host can end: its condition comes true through another
 * thread, or its time runs out.
 */
using Stepwise.Engine.Hosting;

namespace Stepwise.Engine.Tests.Scene;

public class HeadlessHostTests
{
    [Fact]
    public void Waiting_in_real_time_runs_frames_until_work_off_the_main_thread_is_done_or_time_runs_out()
    {
        var host = new HeadlessHost();
        var done = 0;
        var worker = new Thread(() =>
        {
            // The delay keeps the condition false at first, so frames have to run before it is
            // met.
            System.Threading.Tasks.Task.Delay(100).Wait();
            Volatile.Write(ref done, 1);
        });
        worker.Start();
        var before = host.World.Clock.FrameCount;
        Assert.True(host.RunUntilRealTime(() => Volatile.Read(ref done) == 1, TimeSpan.FromSeconds(10)));
        Assert.True(host.World.Clock.FrameCount > before, "frames ran while it waited");

        var start = System.Diagnostics.Stopwatch.StartNew();
        // A condition that stays false must use up the whole timeout; the wide upper bound
        // tolerates slow machines.
        Assert.False(host.RunUntilRealTime(static () => false, TimeSpan.FromMilliseconds(200)));
        Assert.InRange(start.Elapsed, TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(10));
    }
}
