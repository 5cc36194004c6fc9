using System.Buffers.Binary;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Tests.Fixtures;
using Record = Stepwise.Game.Extras.Record;

namespace Stepwise.Game.Tests.Extras;

public sealed class RecordTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly TempWorld _w = new(Frame);
    private readonly Camera _mainCamera;
    private readonly Camera _recordCamera;
    private readonly GameObject _playView;
    private readonly RawImage _rawImage;
    private readonly Record _record;
    private readonly StampingReader _reader;

    public RecordTests()
    {
        var main = new GameObject(_w.World, "Main Camera");
        _mainCamera = main.AddComponent<Camera>();
        _mainCamera.IsMain = true;
        _mainCamera.OrthographicSize = 4.5f;
        var rec = GameObject.CreateChild(main, "RecordCamera");
        _recordCamera = rec.AddComponent<Camera>();
        rec.SetActive(false);
        var canvas = new GameObject(_w.World, "Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        _playView = GameObject.CreateChild(canvas, "PlayView", new RectTransform());
        _rawImage = _playView.AddComponent<RawImage>();

        _record = new GameObject(_w.World, "Record").AddComponent<Record>();
        _record.RecordEnabled = true;
        _record.PlayView = _rawImage;
        _record.RecordCamera = _recordCamera;
        _playView.SetActive(false);

        // Stands in for the backend: each read-back picture carries its capture number and time.
        _reader = new StampingReader(_w.World);
        _record.RenderTexture!.Reader = _reader;
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Recording_follows_the_main_camera_into_a_small_target_and_takes_a_picture_each_time_0_08_s_gathered()
    {
        _record.ClearRecord();
        _record.StartRecord();

        Assert.True(_recordCamera.GameObject.ActiveSelf);
        Assert.Equal(4.5f, _recordCamera.OrthographicSize);
        Assert.Equal((480, 270), (_record.RenderTexture!.Width, _record.RenderTexture.Height));

        // At 60 frames a second the timer passes 0.08 s after five frames; the sixth takes the picture.
        _w.Host.Frames(60);
        Assert.Equal(10, _record.PictureCount);
        Assert.Equal(Enumerable.Range(1, 10), Numbers());

        _record.EndRecord();
        _w.Host.Frames(30);
        Assert.False(_recordCamera.GameObject.ActiveSelf);
        Assert.Equal(10, _record.PictureCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Playback_shows_the_pictures_newest_first_and_calls_back_after_the_oldest(int count)
    {
        Capture(count);
        var calledAtFrame = -1;
        var calls = 0;
        var startFrame = (int)_w.World.Clock.FrameCount;

        _record.Play(() =>
        {
            calls++;
            calledAtFrame = (int)_w.World.Clock.FrameCount;
        });

        Assert.True(_playView.ActiveSelf);
        Assert.Same(_record.ShownImage, _rawImage.Texture);
        Assert.Equal(count - 1, _record.ShownIndex);
        Assert.False(_record.IsStartRecord);
        var shown = new List<int> { StampingReader.Number(_record.ShownImage!) };
        while (_record.IsPlaying && _w.World.Clock.FrameCount < 1000)
        {
            _w.Host.Frame();
            var n = StampingReader.Number(_record.ShownImage!);
            if (n != shown[^1])
            {
                shown.Add(n);
            }
        }

        // Capture numbers count from 1, oldest first; the view ran them backwards.
        Assert.Equal(Enumerable.Range(1, count).Reverse(), shown);
        Assert.Equal(1, calls);
        // A step comes once more than 0.02 s has gathered: every third frame at 60 a second.
        Assert.Equal(startFrame + (3 * count), calledAtFrame);
        Assert.False(_playView.ActiveSelf);
        Assert.False(_recordCamera.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_run_shorter_than_one_interval_captures_nothing_and_its_playback_calls_back_at_once()
    {
        _record.ClearRecord();
        _record.StartRecord();
        _w.Host.Frames(4);
        _record.EndRecord();

        Assert.Equal(0, _record.PictureCount);
        var calls = 0;
        _record.Play(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(_playView.ActiveSelf);
        Assert.False(_record.IsPlaying);
    }

    [Fact]
    public void Switched_off_it_records_nothing_changes_nothing_and_calls_back_at_once()
    {
        Capture(3);
        _record.RecordEnabled = false;

        _record.ClearRecord();
        _record.StartRecord();
        _w.Host.Frames(60);
        Assert.Equal(3, _record.PictureCount);
        Assert.False(_recordCamera.GameObject.ActiveSelf);

        var calls = 0;
        _record.Play(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(_playView.ActiveSelf);
        Assert.Equal(-1, _record.ShownIndex);
    }

    [Fact]
    public void A_new_run_starts_from_no_pictures_and_the_first_interval_again()
    {
        _record.ClearRecord();
        _record.MemoryBudget = 4 * 480 * 270 * 4;
        _record.StartRecord();
        _w.Host.Frames(120);
        Assert.True(_record.CaptureInterval > _record.RecordDuration);
        _record.EndRecord();

        _record.ClearRecord();

        Assert.Equal(0, _record.PictureCount);
        Assert.Equal(_record.RecordDuration, _record.CaptureInterval);
    }

    // Quiet: only the corner that carries the number changes (a still view). Busy: every pixel
    // changes from one picture to the next, the most the pictures can take.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ten_minutes_of_recording_stay_within_the_budget_and_still_span_the_whole_run(bool busy)
    {
        var picture = 480L * 270 * 4;
        _reader.Busy = busy;
        _record.ClearRecord();
        _record.StartRecord();
        long most = 0;
        var frames = 10 * 60 * 60;
        for (var i = 0; i < frames; i++)
        {
            _w.Host.Frame();
            most = Math.Max(most, _record.StoredBytes);

            // Spares that are reused and the play view's picture come on top of the stored ones.
            Assert.True(_record.HeldBytes <= Record.DefaultMemoryBudget + picture, $"frame {i}: {_record.HeldBytes} bytes held");
        }

        _record.EndRecord();
        Assert.True(most <= Record.DefaultMemoryBudget, $"{most} bytes stored at most");

        var count = _record.PictureCount;
        var interval = _record.CaptureInterval;
        var times = Numbers().Select(_reader.TimeOf).ToList();
        Assert.True(count >= Record.DefaultMemoryBudget / picture / 2, $"{count} pictures kept");
        // Close to evenly spaced: a capture lands a frame after its interval is full, so gaps
        // kept from before a thinning run a little longer than the newest ones.
        var gaps = times.Zip(times.Skip(1), static (a, b) => b - a).ToList();
        Assert.True(gaps.Min() >= interval, $"shortest gap {gaps.Min():0.00} s, interval {interval:0.00} s");
        Assert.True(gaps.Max() <= gaps.Min() * 1.3, $"gaps from {gaps.Min():0.00} s to {gaps.Max():0.00} s");

        // The rewind reaches from the run's end back to its start, within one gap at each end.
        Assert.True(times[0] <= gaps.Max() + Frame, $"oldest picture at {times[0]:0.00} s");
        Assert.True(times[^1] >= 600 - gaps.Max() - Frame, $"newest picture at {times[^1]:0.00} s");

        // The rewind still plays at one picture every three frames.
        var calls = 0;
        _record.Play(() => calls++);
        _w.Host.Frames((count * 3) + 2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Pictures_reserved_before_a_run_leave_its_frames_without_allocations_and_within_the_budget()
    {
        var picture = 480L * 270 * 4;
        _record.RenderTexture!.Reader = null;
        _record.ClearRecord();
        _record.StartRecord();
        _record.Reserve(12f);
        _w.Host.Frames(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _w.Host.Frames(10 * 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _record.EndRecord();

        Assert.True(_record.PictureCount >= 95, $"{_record.PictureCount} pictures taken");
        Assert.True(allocated < picture, $"{allocated} bytes allocated while recording, a picture is {picture}");

        // The rewind shows them through a picture reserved too.
        var ended = false;
        before = GC.GetAllocatedBytesForCurrentThread();
        _record.Play(() => ended = true);
        Assert.True(_w.Host.RunUntil(() => ended, maxSeconds: 30), "the rewind should end");
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 4096, $"{allocated} bytes allocated while rewinding");

        // However long the run is said to be, the reserve stays within the budget.
        _record.ClearRecord();
        _record.Reserve(3600f);
        Assert.True(_record.HeldBytes <= Record.DefaultMemoryBudget + picture, $"{_record.HeldBytes} bytes held");
    }

    private void Capture(int count)
    {
        _record.ClearRecord();
        _record.StartRecord();
        Assert.True(_w.Host.RunUntil(() => _record.PictureCount == count, maxSeconds: 10));
        _record.EndRecord();
    }

    // The capture number of every stored picture, oldest first, rebuilt newest first as the rewind does.
    private List<int> Numbers()
    {
        var numbers = new List<int>();
        if (_record.Pictures is not { Count: > 0 } pictures)
        {
            return numbers;
        }

        var rgba = new byte[pictures.FrameBytes];
        pictures.CopyNewest(rgba);
        numbers.Add(BinaryPrimitives.ReadInt32LittleEndian(rgba));
        for (var i = pictures.Count - 2; i >= 0; i--)
        {
            pictures.StepBack(rgba, i);
            numbers.Add(BinaryPrimitives.ReadInt32LittleEndian(rgba));
        }

        numbers.Reverse();
        return numbers;
    }

    private sealed class StampingReader(World world) : IRenderTargetReader
    {
        private readonly Dictionary<int, double> _times = [];
        private int _count;

        public static int Number(Texture2D picture) => BinaryPrimitives.ReadInt32LittleEndian(picture.Pixels);

        /// <summary>Every pixel changes from one picture to the next.</summary>
        public bool Busy { get; set; }

        public double TimeOf(int number) => _times[number];

        public void ReadPixels(RenderTexture target, byte[] rgba)
        {
            _count++;
            _times[_count] = world.Clock.Time;
            if (Busy)
            {
                Array.Fill(rgba, (byte)(_count % 251));
            }

            BinaryPrimitives.WriteInt32LittleEndian(rgba, _count);
        }
    }
}
