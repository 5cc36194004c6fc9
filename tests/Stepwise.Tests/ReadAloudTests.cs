using Stepwise.Engine.Audio;
using Stepwise.Engine.Input;
using Stepwise.Game.Access;

namespace Stepwise.Tests;

/// <summary>
/// Read aloud on the shipped game: which voice clips play, in what order, through the recording
/// audio device, while a program with a loop is built with the keys and run at 1×.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ReadAloudTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-voice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    // Level 7 wins with one loop of eight forwards: L opens the loop, Up fills it, L closes it,
    // "=" six times takes its count from 2 to 8, Enter runs it.
    [Theory]
    [InlineData("en", "loop forward | n3 times_1 n4 times_1 n5 times_1 n6 times_1 n7 times_1 n8 times_1 | n8 loop_times_1 forward | forward forward forward forward forward forward forward forward | win")]
    [InlineData("zh", "loop forward | n3 times_1 n4 times_1 n5 times_1 n6 times_1 n7 times_1 n8 times_1 | loop_times_0 n8 loop_times_1 forward | forward forward forward forward forward forward forward forward | win")]
    public void A_loop_program_is_spoken_block_by_block_then_whole_then_step_by_step_then_its_result(string language, string expected)
    {
        using var s = new GameSession(_data, level: ShippedLevel.Position(7), language: language);
        var voice = Voice(s);
        AccessSettings.Of(s.World).SetReadAloud(true);
        var said = new List<string>();

        Keys(s, voice, said, Key.L, Key.Up, Key.L);
        said.Add("|");
        for (var i = 0; i < 6; i++)
        {
            Keys(s, voice, said, Key.Equal);
        }

        said.Add("|");
        s.Host.PressKey(Key.Enter);
        Assert.True(Run(s, voice, said, () => s.Ui.EndPanel!.ActiveSelf && !s.Game.IsPlaying, 60), "the win panel opens");
        Run(s, voice, said, () => false, 1);

        // The program as a whole ends where the first step begins: its last clip is the loop's one block.
        var text = string.Join(' ', said);
        var program = language == "en" ? "n8 loop_times_1 forward" : "loop_times_0 n8 loop_times_1 forward";
        text = text.Replace(program + " forward", program + " | forward", StringComparison.Ordinal).Replace(" win", " | win", StringComparison.Ordinal);
        Assert.Equal(expected, text);
        Assert.DoesNotContain(s.Host.Messages, m => m.Text.Contains("voice clip", StringComparison.Ordinal));
    }

    [Fact]
    public void Off_by_default_the_game_says_nothing_and_a_missing_clip_is_skipped_with_one_warning()
    {
        using var s = new GameSession(_data, level: ShippedLevel.Position(7));
        var voice = Voice(s);
        var said = new List<string>();
        Keys(s, voice, said, Key.L, Key.Up);
        Assert.Empty(said);

        // With no clip for the loop's count the rest is still said, and the warning comes once.
        AccessSettings.Of(s.World).SetReadAloud(true);
        s.World.Texts.Use("en");
        Keys(s, voice, said, Key.L);
        for (var i = 0; i < 2; i++)
        {
            Keys(s, voice, said, Key.Equal);
        }

        Assert.Equal(["n3", "times_1", "n4", "times_1"], said);
        File.Move(Path.Combine(s.World.App.ResourcesPath, "Audio", "Voice", "en", "n5.wav"), Path.Combine(_data, "n5.wav"));
        try
        {
            s.World.Resources = new Engine.Resources.ResourceLoader(s.World.App.ResourcesPath);
            Keys(s, voice, said, Key.Equal, Key.Minus, Key.Equal);
            Assert.Equal(["times_1", "n4", "times_1", "times_1"], said.Skip(4));
            Assert.Single(s.Host.Messages, m => m.Text.Contains("no voice clip", StringComparison.Ordinal));
        }
        finally
        {
            File.Move(Path.Combine(_data, "n5.wav"), Path.Combine(s.World.App.ResourcesPath, "Audio", "Voice", "en", "n5.wav"));
        }
    }

    private static RecordingAudioDevice Voice(GameSession s)
    {
        var device = new RecordingAudioDevice();
        s.World.AudioDevice = device;
        return device;
    }

    private static void Keys(GameSession s, RecordingAudioDevice voice, List<string> said, params Key[] keys)
    {
        foreach (var k in keys)
        {
            s.Host.PressKey(k);
            Run(s, voice, said, () => false, 0.4);
        }
    }

    // Frames with every clip heard to its end at once, so the next one starts on the next frame;
    // the voice clips played since the last call are added to what was said.
    private static bool Run(GameSession s, RecordingAudioDevice voice, List<string> said, Func<bool> until, double seconds)
    {
        var frames = (int)(seconds / s.Host.FrameSeconds);
        var done = false;
        for (var i = 0; i < frames && !done; i++)
        {
            voice.FinishAll();
            s.Host.Frame();
            done = until();
        }

        var heard = said.Count(w => w != "|");
        var clips = voice.Events.Where(e => e.Kind == "Play" && e.Clip.Contains("/Voice/", StringComparison.Ordinal)).Select(e => e.Clip[(e.Clip.LastIndexOf('/') + 1)..]).ToList();
        said.AddRange(clips.Skip(heard));
        return done;
    }
}
