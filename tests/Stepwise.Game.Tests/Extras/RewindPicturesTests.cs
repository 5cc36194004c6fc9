/*
 * Checks a store that keeps a run of pictures as differences and gives each back byte for byte. A
 * picture goes in by filling CaptureBuffer and calling Add; it comes out by index with
 * CopyPicture, or newest first with CopyNewest and then StepBack. The tests keep their own copies
 * from Picture and compare them after adding, thinning and running against a byte budget. The
 * store does not thin itself in these tests: the caller asks HasRoomForNext, calls Thin and then
 * spaces its pictures twice as far apart.
 */
using Stepwise.Game.Extras;

namespace Stepwise.Game.Tests.Extras;

public sealed class RewindPicturesTests
{
    // An odd size, so the last block is a short one.
    private const int Width = 37;
    private const int Height = 23;

    /// <summary>
    /// Public because the public test methods take it as a parameter.
    /// </summary>
    public enum Change
    {
        // Nothing moves.
        Still,
        // A small square walks across a fixed background.
        Walker,
        // Every pixel is new.
        Noise,
    }

    [Theory]
    [InlineData(Change.Still)]
    [InlineData(Change.Walker)]
    [InlineData(Change.Noise)]
    public void Every_picture_comes_back_exactly_as_it_was_added(Change change)
    {
        // 30 pictures of 37 x 23 x 4 = 3404 bytes come nowhere near 64 MiB, so the budget plays no
        // part here.
        var store = new RewindPictures(Width, Height, 64L * 1024 * 1024);
        var added = AddPictures(store, change, 30);

        Assert.Equal(30, store.Count);
        var rgba = new byte[store.FrameBytes];
        for (var i = 0; i < added.Count; i++)
        {
            store.CopyPicture(i, rgba);
            Assert.True(added[i].AsSpan().SequenceEqual(rgba), $"picture {i} differs");
        }

        // Newest first, each one patched from the one after it, as the rewind shows them.
        store.CopyNewest(rgba);
        // StepBack needs the buffer to hold picture i + 1 when it makes picture i, so the loop may
        // not skip or reorder an index.
        for (var i = added.Count - 2; i >= 0; i--)
        {
            store.StepBack(rgba, i);
            Assert.True(added[i].AsSpan().SequenceEqual(rgba), $"picture {i} differs stepping back");
        }
    }

    [Fact]
    public void A_walker_takes_a_small_part_of_what_full_pictures_would()
    {
        var store = new RewindPictures(480, 270, 64L * 1024 * 1024);
        AddPictures(store, Change.Walker, 70);

        // The limit equals seven full pictures of 518,400 bytes, for 70 pictures added.
        Assert.True(store.StoredBytes < 70L * store.FrameBytes / 10, $"{store.StoredBytes} bytes stored for 70 pictures of {store.FrameBytes}");
    }

    [Theory]
    [InlineData(Change.Walker)]
    [InlineData(Change.Noise)]
    public void Thinning_keeps_every_second_picture_counted_back_from_the_next_exactly(Change change)
    {
        // Even and odd counts differ in what happens to the oldest: 8 pictures leave 0, 2, 4, 6,
        // and 9 leave 1, 3, 5, 7. The newest is dropped in both cases.
        foreach (var count in new[] { 2, 3, 8, 9 })
        {
            var store = new RewindPictures(Width, Height, 64L * 1024 * 1024);
            var added = AddPictures(store, change, count);

            store.Thin();

            // The next picture would be number count: kept are those an even distance from it.
            var kept = Enumerable.Range(0, count).Where(i => (count - i) % 2 == 0).ToList();
            Assert.Equal(kept.Count, store.Count);
            var rgba = new byte[store.FrameBytes];
            for (var i = 0; i < kept.Count; i++)
            {
                store.CopyPicture(i, rgba);
                Assert.True(added[kept[i]].AsSpan().SequenceEqual(rgba), $"{count} pictures: kept picture {i} is not picture {kept[i]}");
            }

            // More pictures go on after the merged ones.
            var more = Picture(change, 100);
            more.CopyTo(store.CaptureBuffer, 0);
            store.Add();
            store.CopyPicture(store.Count - 1, rgba);
            Assert.Equal(more, rgba);
            // The picture that was newest until this Add must still come back exactly, now that
            // another follows it.
            store.CopyPicture(store.Count - 2, rgba);
            Assert.Equal(added[kept[^1]], rgba);
        }
    }

    [Theory]
    [InlineData(Change.Walker)]
    [InlineData(Change.Noise)]
    public void Within_the_budget_pictures_keep_coming_evenly_spaced_from_the_start(Change change)
    {
        // The budget starts at 0 because the frame and chunk sizes it is worked out from are read
        // from the store itself.
        var store = new RewindPictures(Width, Height, 0);
        store.Budget = (2L * store.FrameBytes) + (3L * store.ChunkBytes);
        var added = new Dictionary<int, byte[]>();
        var numbers = new List<int>();

        // As the recorder does: after each thinning a picture is taken half as often.
        var step = 1;
        for (var n = 0; n < 2000; n += step)
        {
            if (!store.HasRoomForNext)
            {
                store.Thin();
                var count = numbers.Count;
                numbers = [.. numbers.Where((_, i) => (count - i) % 2 == 0)];
                step *= 2;
                // This gives the same n as before. After 0 to 7 the next is 8; thinning leaves 6
                // as the last, and 6 + 2 is 8 again, so the spacing stays even across the
                // thinning.
                n = numbers[^1] + step;
            }

            var p = Picture(change, n);
            p.CopyTo(store.CaptureBuffer, 0);
            store.Add();
            added[n] = p;
            numbers.Add(n);
            Assert.True(store.HeldBytes <= store.Budget, $"picture {n}: {store.HeldBytes} bytes held, budget {store.Budget}");
        }

        // Without this the test could pass with no thinning at all.
        Assert.True(step > 1, "the budget was reached");
        Assert.Equal(numbers.Count, store.Count);
        // The oldest picture may go when an odd number is thinned, but the start moves by less
        // than one step: 0 to 8 leaves 1 as the oldest, with step 2.
        Assert.True(numbers[0] < step, $"the oldest kept is picture {numbers[0]}, one every {step} are kept");
        Assert.All(numbers.Zip(numbers.Skip(1), static (a, b) => b - a), gap => Assert.Equal(step, gap));
        var rgba = new byte[store.FrameBytes];
        for (var i = 0; i < numbers.Count; i++)
        {
            store.CopyPicture(i, rgba);
            Assert.True(added[numbers[i]].AsSpan().SequenceEqual(rgba), $"kept picture {i} is not picture {numbers[i]}");
        }
    }

    [Fact]
    public void A_reserve_makes_room_before_the_run_and_a_smaller_one_lets_the_rest_go()
    {
        var store = new RewindPictures(480, 270, 64L * 1024 * 1024);
        store.Reserve(100, store.FrameBytes);
        var big = store.HeldBytes;
        // 99 and not 100, since a run of 100 pictures has only 99 differences between neighbours.
        Assert.True(big >= 99L * store.FrameBytes, $"{big} bytes reserved for 100 full differences");

        // Adding the reserved pictures allocates nothing on this thread.
        var pictures = Enumerable.Range(0, 100).Select(n => Picture(Change.Noise, n, 480, 270)).ToList();
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in pictures)
        {
            p.CopyTo(store.CaptureBuffer, 0);
            store.Add();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An unchanged total shows that the added pictures went into the reserved memory.
        Assert.Equal(big, store.HeldBytes);

        store.Clear();
        store.Reserve(70, 8 * 1024);
        // 70 differences of 8 KiB come to 573,440 bytes, little more than one picture, so the
        // large reserve must have been let go.
        Assert.True(store.HeldBytes <= (2L * store.FrameBytes) + (2L * store.ChunkBytes), $"{store.HeldBytes} bytes held after a small reserve");
        Assert.Equal(0, store.Count);
    }

    private static List<byte[]> AddPictures(RewindPictures store, Change change, int count)
    {
        var added = new List<byte[]>();
        for (var n = 0; n < count; n++)
        {
            var p = Picture(change, n, store.Width, store.Height);
            // The bytes are copied into the store's buffer, so the array kept in the list stays a
            // separate record to compare with.
            p.CopyTo(store.CaptureBuffer, 0);
            store.Add();
            added.Add(p);
        }

        return added;
    }

    private static byte[] Picture(Change change, int n, int width = Width, int height = Height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // The background depends on i alone and is the same in each picture. For Noise every
            // byte moves by 97, modulo 256, from one picture to the next, so none stays equal.
            rgba[i] = (byte)((i * 31 / 7) + (change == Change.Noise ? n * 97 : 0));
        }

        if (change == Change.Walker)
        {
            var size = Math.Max(2, height / 6);
            // The remainder keeps the whole square inside the picture: at width 37 and size 3, x0
            // runs from 0 to 33, and n = 12 gives 36 % 34 = 2.
            var x0 = (n * 3) % (width - size);
            var y0 = (n * 2) % (height - size);
            for (var y = y0; y < y0 + size; y++)
            {
                for (var x = x0; x < x0 + size; x++)
                {
                    var i = ((y * width) + x) * 4;
                    rgba[i] = 250;
                    // Green changes with n, so pixels that the old and new squares share differ as
                    // well.
                    rgba[i + 1] = (byte)(n * 5);
                    rgba[i + 2] = 20;
                    rgba[i + 3] = 255;
                }
            }
        }

        return rgba;
    }
}
