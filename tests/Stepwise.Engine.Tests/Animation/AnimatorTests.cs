/*
 * Drives an Animator over a small model in a windowless world and reads the resulting poses from
 * the transforms. Each frame lasts 0.05 s, so a number of frames stands for an exact clip time.
 * Most tests parse the Json controller, hang it on the tree from Model, fire a trigger and step
 * the host. The rest cover how malformed controllers are refused and how controllers are loaded
 * from files by path.
 */
using System.Numerics;
using Stepwise.Engine.Animation;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// A key is [time, x, y, z], and paths start below the object that holds the Animator. Each
    /// clip leaves some channels unkeyed, which lets the tests see them return to rest: only Walk
    /// turns the leg and only Fall scales the body. The "fade": 0 text makes switches immediate and
    /// is replaced word for word by the blending test, so its spelling and spacing matter.
    /// </summary>
    private const string Json = """
        {
          "idle": "Idle",
          "fade": 0,
          "triggers": { "IsWalk": "Walk", "IsDie2": "Fall" },
          "clips": [
            { "name": "Idle", "length": 1, "loop": true,
              "tracks": [ { "path": "Body", "property": "position", "keys": [[0, 0,1,0], [1, 0,1,0]] } ] },
            { "name": "Walk", "length": 0.5, "smooth": false,
              "tracks": [ { "path": "Body/Leg", "property": "rotation", "keys": [[0, 0,0,0], [0.25, 40,0,0], [0.5, 0,0,0]] },
                          { "path": "Body", "property": "position", "keys": [[0, 0,1,0], [0.5, 0,2,0]] } ] },
            { "name": "Fall", "length": 0.5, "hold": true, "smooth": false,
              "tracks": [ { "path": "Body", "property": "scale", "keys": [[0, 1,1,1], [0.5, 0.5,0.5,0.5]] } ] }
          ]
        }
        """;

    /// <summary>
    /// The test runner makes a new instance of the class for each test, so world, clock and
    /// messages start fresh.
    /// </summary>
    private readonly HeadlessHost _host = new(0.05f);

    /// <summary>
    /// The child names must match the track paths "Body" and "Body/Leg". The body rests at y = 1,
    /// the same height the idle clip keys, so going idle brings it back to where it was built.
    /// </summary>
    private (Animator Animator, GameObject Body, GameObject Leg) Model(AnimatorController controller)
    {
        var root = new GameObject(_host.World, "Model");
        var body = GameObject.CreateChild(root, "Body");
        body.Transform.LocalPosition = new Vec3(0, 1, 0);
        var leg = GameObject.CreateChild(body, "Leg");
        leg.Transform.LocalPosition = new Vec3(0.2f, -0.5f, 0);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, body, leg);
    }

    [Fact]
    public void A_trigger_plays_its_clip_from_keyframes_and_then_returns_to_idle()
    {
        var (animator, body, leg) = Model(AnimatorController.Parse(Json));
        _host.Frame();
        Assert.Equal("Idle", animator.CurrentClip);

        animator.SetTrigger("IsWalk");
        Assert.Equal("Walk", animator.CurrentClip);
        _host.Frames(5); // 0.25 s: the leg is at its key of 40 degrees
        Assert.Equal(40f, leg.Transform.LocalEulerAngles.X, 2);
        // Halfway through Walk's 0.5 s the body is halfway from y = 1 to y = 2.
        Assert.Equal(1.5f, body.Transform.LocalPosition.Y, 4);

        _host.Frames(5); // 0.5 s: the clip is over
        Assert.Equal("Idle", animator.CurrentClip);
        Assert.Equal(1f, body.Transform.LocalPosition.Y, 4);

        // A channel the idle clip does not key goes back to the authored pose.
        Assert.True(Quaternion.Dot(Quaternion.Identity, leg.Transform.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void A_holding_clip_keeps_its_last_pose_until_the_next_trigger()
    {
        var (animator, body, _) = Model(AnimatorController.Parse(Json));
        animator.SetTrigger("IsDie2");
        // 1.5 s, three times the length of Fall, so only holding can explain the clip still being
        // current.
        _host.Frames(30);
        Assert.Equal("Fall", animator.CurrentClip);
        Assert.Equal(0.5f, body.Transform.LocalScale.X, 4);

        animator.SetTrigger("IsWalk");
        // One second covers the whole 0.5 s of Walk and the return to idle; neither clip keys the
        // scale, so it goes back to 1.
        _host.Frames(20);
        Assert.Equal("Idle", animator.CurrentClip);
        Assert.Equal(1f, body.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Clip_time_follows_the_scaled_frame_time()
    {
        var (animator, _, _) = Model(AnimatorController.Parse(Json));
        _host.World.Clock.TimeScale = 2f;
        animator.SetTrigger("IsWalk");
        _host.Frames(2);
        // Two frames of 0.05 s at double speed make 0.2 s.
        Assert.Equal(0.2f, animator.ClipTime, 4);
    }

    [Fact]
    public void An_unknown_trigger_is_reported_once_and_changes_nothing()
    {
        var (animator, _, _) = Model(AnimatorController.Parse(Json));
        animator.SetTrigger("IsFly");
        animator.SetTrigger("IsFly");
        Assert.Equal("Idle", animator.CurrentClip);
        Assert.Single(_host.Messages, m => m.Text.Contains("IsFly", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f, 2, 0.7f, 0.8f)] // halfway through the fade from scale 0.5 back to the rest scale 1
    [InlineData(2f, 2, 0.6f, 0.66f)] // a quarter of the way through a fade twice as long
    [InlineData(2f, 4, 0.7f, 0.8f)]
    public void Switching_clips_blends_from_the_pose_shown_over_the_fade_time_its_scale_gives(float fadeScale, int frames, float low, float high)
    {
        var json = Json.Replace("\"fade\": 0", "\"fade\": 0.2", StringComparison.Ordinal);
        var (animator, body, _) = Model(AnimatorController.Parse(json));
        animator.FadeScale = fadeScale;
        animator.SetTrigger("IsDie2");
        // Half a second brings Fall to its end, well past its own fade, so the next blend starts
        // from a scale of exactly 0.5.
        _host.Frames(10);
        animator.SetTrigger("IsWalk");
        _host.Frames(frames);
        // The fade lasts 0.2 s times FadeScale and runs evenly from 0.5 to 1. After 0.1 s of 0.2
        // the scale is 0.75, after 0.1 s of 0.4 it is 0.625, and after 0.2 s of 0.4 it is 0.75
        // again. An eased curve would give about 0.58 in the second case and fall outside its
        // range.
        Assert.InRange(body.Transform.LocalScale.X, low, high);
    }

    [Fact]
    public void A_clone_animates_its_own_children()
    {
        var (animator, body, _) = Model(AnimatorController.Parse(Json));
        // The copy has to find its own Body: if it kept the first model's transforms, the fall
        // would shrink that body instead.
        var copy = GameObject.Instantiate(animator.GameObject);
        var copyAnimator = copy.GetComponent<Animator>()!;
        copyAnimator.SetTrigger("IsDie2");
        _host.Frames(10);
        Assert.Equal(0.5f, copy.Find("Body")!.Transform.LocalScale.X, 4);
        Assert.Equal(1f, body.Transform.LocalScale.X, 4);
        Assert.Equal("Idle", animator.CurrentClip);
    }

    /// <summary>
    /// Each row has a single thing wrong, in order: no idle clip named, an idle and a trigger
    /// naming clips that do not exist, a length of zero, an unknown property, a key one number
    /// short, key times running from 1 to 0, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"clips\": [] }", "idle")]
    [InlineData("{ \"idle\": \"Idle\", \"clips\": [] }", "Idle")]
    [InlineData("{ \"idle\": \"A\", \"clips\": [ { \"name\": \"A\", \"length\": 1 } ], \"triggers\": { \"T\": \"B\" } }", "\"B\"")]
    [InlineData("{ \"idle\": \"A\", \"clips\": [ { \"name\": \"A\", \"length\": 0 } ] }", "positive length")]
    [InlineData("{ \"idle\": \"A\", \"clips\": [ { \"name\": \"A\", \"length\": 1, \"tracks\": [ { \"property\": \"colour\", \"keys\": [[0,0,0,0]] } ] } ] }", "colour")]
    [InlineData("{ \"idle\": \"A\", \"clips\": [ { \"name\": \"A\", \"length\": 1, \"tracks\": [ { \"property\": \"scale\", \"keys\": [[0,0,0]] } ] } ] }", "[time, x, y, z]")]
    [InlineData("{ \"idle\": \"A\", \"clips\": [ { \"name\": \"A\", \"length\": 1, \"tracks\": [ { \"property\": \"scale\", \"keys\": [[1,0,0,0],[0,0,0,0]] } ] } ] }", "backwards")]
    [InlineData("not json", "controller")]
    public void Malformed_controllers_are_refused_with_a_message_saying_why(string json, string expected)
    {
        // Assert.Throws wants exactly this type, so a JSON parser's own exception must not come
        // through for the last row.
        var e = Assert.Throws<FormatException>(() => AnimatorController.Parse(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_controller_file_is_loaded_by_resource_path_and_a_broken_one_leaves_the_model_still()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stepwise-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Models"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Models", "Good.anim"), Json);
            File.WriteAllText(Path.Combine(dir, "Models", "Bad.anim"), "{ broken");
            // Set before the animators are made, since their paths are looked up under this
            // directory, with ".anim" added.
            _host.World.Resources = new Stepwise.Engine.Resources.ResourceLoader(dir);

            var good = new GameObject(_host.World, "Good");
            // There is no Leg here, so this also shows that a track without a target does not stop
            // Walk from playing.
            GameObject.CreateChild(good, "Body");
            var goodAnimator = new Animator { ControllerPath = "Models/Good" };
            good.AddComponent(goodAnimator);
            goodAnimator.SetTrigger("IsWalk");
            Assert.Equal("Walk", goodAnimator.CurrentClip);

            var bad = new GameObject(_host.World, "Bad");
            var badAnimator = new Animator { ControllerPath = "Models/Bad" };
            bad.AddComponent(badAnimator);
            badAnimator.SetTrigger("IsWalk");
            _host.Frame();
            // A trigger on a model whose controller failed to load neither throws nor starts a
            // clip; the failure shows only in the log.
            Assert.Null(badAnimator.CurrentClip);
            Assert.Contains(_host.Messages, m => m.Type == Logging.LogType.Error && m.Text.Contains("Bad", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
