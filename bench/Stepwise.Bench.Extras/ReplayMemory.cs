using System.Globalization;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Extras;

namespace Stepwise.Bench.Extras;

/// <summary>
/// Records runs of given lengths at 60 frames a second through the real recorder and reports
/// what its pictures hold, next to what the same run would hold without the memory budget.
/// </summary>
public static class ReplayMemory
{
    private const float Frame = 1f / 60f;

    public readonly record struct Result(
        string Name,
        double RunSeconds,
        int Width,
        int Height,
        int Pictures,
        double Interval,
        long PeakStoredBytes,
        long PeakHeldBytes,
        long UncappedBytes,
        long ManagedHeapBytes,
        double SteadyBytesPerFrame,
        double PlaybackSeconds);

    public static Result Measure(string name, double runSeconds, int width = 480, int height = 270, long budget = Record.DefaultMemoryBudget)
    {
        // A new world replaces the last one as the current world and the recorder's instance is
        // cleared, letting the last run's pictures go before the heap is measured.
        var host = new HeadlessHost(Frame);
        Record.Instance = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);

        var main = new GameObject(host.World, "Main Camera");
        main.AddComponent<Camera>().IsMain = true;
        var recObj = GameObject.CreateChild(main, "RecordCamera");
        var recordCamera = recObj.AddComponent<Camera>();
        recordCamera.TargetTexture = new RenderTexture(width, height);
        recObj.SetActive(false);
        var canvas = new GameObject(host.World, "Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var view = GameObject.CreateChild(canvas, "PlayView", new RectTransform()).AddComponent<RawImage>();
        var record = new GameObject(host.World, "Record").AddComponent<Record>();
        record.RecordEnabled = true;
        record.MemoryBudget = budget;
        record.RecordCamera = recordCamera;
        record.PlayView = view;
        recordCamera.TargetTexture.Reader = new CopyingReader();

        record.ClearRecord();
        record.StartRecord();
        var frames = (int)Math.Ceiling(runSeconds / Frame);
        long peakStored = 0, peakHeld = 0;
        var captures = 0;
        var lastCount = 0;
        long steadyAllocated = 0;
        var steadyFrames = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            var after = GC.GetAllocatedBytesForCurrentThread();
            if (record.PictureCount != lastCount)
            {
                captures++;
                lastCount = record.PictureCount;
            }

            // Once the budget has been reached every capture reuses a dropped picture.
            if (record.CaptureInterval > record.RecordDuration)
            {
                steadyAllocated += after - before;
                steadyFrames++;
            }

            peakStored = Math.Max(peakStored, record.StoredBytes);
            peakHeld = Math.Max(peakHeld, record.HeldBytes);
        }

        record.EndRecord();
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        var picture = (long)width * height * 4;

        // Without the budget one picture is kept for every capture of the run: six frames at 60 a second.
        var uncapped = (long)(frames / 6) * picture;
        var pictures = record.PictureCount;
        var interval = record.CaptureInterval;
        var playFrames = 0;
        record.Play(() => { });
        while (record.IsPlaying)
        {
            host.Frame();
            playFrames++;
        }

        GC.KeepAlive(record);
        return new Result(
            name,
            runSeconds,
            width,
            height,
            pictures,
            interval,
            peakStored,
            peakHeld,
            uncapped,
            heapAfter - heapBefore,
            steadyFrames == 0 ? double.NaN : (double)steadyAllocated / steadyFrames,
            playFrames * Frame);
    }

    public static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Stands in for the GPU read-back: writes every byte, as the real one does.</summary>
    private sealed class CopyingReader : IRenderTargetReader
    {
        private byte _n;

        public void ReadPixels(RenderTexture target, byte[] rgba) => Array.Fill(rgba, ++_n);
    }
}
