/*
 * Builds two small scenes in code, runs each in a RaylibHost for a fixed number of frames and lets
 * the host write the screenshot. Both scenes are driven from the FrameDrawn callback, so playing
 * and recording start only once the window is drawing. Each method returns the host's result,
 * which the bench's Main passes on as its exit code.
 */
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Engine.Video;
using Stepwise.Engine.Video.Ffmpeg;
using Stepwise.Game.Extras;
using Rec = Stepwise.Game.Extras.Record;

namespace Stepwise.Bench.Extras;

/// <summary>
/// Screenshots from a real window: a guide video mid-play on the video panel, and a replay
/// mid-rewind on the play view. Run under a display (xvfb-run).
/// </summary>
public static class WindowShots
{
    public static int Video(string clipPath, string shot)
    {
        var world = new World();
        world.VideoDecoder = new FfmpegVideoDecoder();
        var canvas = new GameObject(world, "Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var panel = GameObject.CreateChild(canvas, "VideoPanel", new RectTransform());
        ((RectTransform)panel.Transform).Stretch();
        var img = GameObject.CreateChild(panel, "VideoImg", new RectTransform());
        ((RectTransform)img.Transform).Stretch();
        var raw = img.AddComponent<RawImage>();
        // Root and VideoImg are set on the template only, so the instance made from it depends on
        // Instantiate to carry both references over.
        var template = GameObject.CreateTemplate(world, "VideoImage");
        template.AddComponent<VideoPlayer>();
        var v = template.AddComponent<VideoImage>();
        v.Root = panel;
        v.VideoImg = raw;
        var video = GameObject.Instantiate(template).GetComponent<VideoImage>()!;
        // FrameDrawn runs again and again; this flag, captured by the lambda, makes Play happen
        // only once.
        var asked = false;
        var host = new RaylibHost(world, new HostOptions { Frames = 150, ScreenshotPath = shot, Audio = false, Title = "guide video" })
        {
            FrameDrawn = _ =>
            {
                if (!asked)
                {
                    asked = true;
                    video.Play(new VideoClip("guide", clipPath), () => { });
                }
            },
        };
        return host.Run();
    }

    public static int Replay(string shot)
    {
        var world = new World();
        var main = new GameObject(world, "Main Camera");
        var cam = main.AddComponent<Camera>();
        cam.IsMain = true;
        cam.Orthographic = false;
        main.Transform.Position = new Vec3(0, 3, -8);
        main.Transform.LookAt(Vec3.Zero);
        var recObj = GameObject.CreateChild(main, "RecordCamera");
        var recordCamera = recObj.AddComponent<Camera>();
        recordCamera.Orthographic = false;
        // The camera object starts inactive, the same set-up ReplayMemory uses for its recorder.
        recObj.SetActive(false);
        var light = new GameObject(world, "Light");
        light.AddComponent<Light>();
        light.Transform.EulerAngles = new Vec3(50, 30, 0);
        var cube = new GameObject(world, "Runner");
        cube.AddComponent<MeshRenderer>();

        var canvas = new GameObject(world, "Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var view = GameObject.CreateChild(canvas, "PlayView", new RectTransform());
        ((RectTransform)view.Transform).Stretch();
        var raw = view.AddComponent<RawImage>();
        var record = new GameObject(world, "Record").AddComponent<Rec>();
        record.RecordEnabled = true;
        record.PlayView = raw;
        record.RecordCamera = recordCamera;

        var frame = 0;
        // The run has to outlast the recording: Play is called at frame 150, which leaves about 50
        // frames of replay before the limit of 200.
        var host = new RaylibHost(world, new HostOptions { Frames = 200, ScreenshotPath = shot, Audio = false, Title = "replay" })
        {
            FrameDrawn = _ =>
            {
                frame++;
                // Recording starts from the first drawn frame, after the old record has been
                // cleared.
                if (frame == 1)
                {
                    record.ClearRecord();
                    record.StartRecord();
                }

                // The position follows from the frame number, not from elapsed time: x goes from
                // -3.945 at frame 1 to 4.195 at frame 149. From frame 150 the cube is left alone,
                // so movement seen after that comes from the replay.
                if (frame < 150)
                {
                    // The runner walks to the right while it is recorded.
                    cube.Transform.Position = new Vec3(-4 + (frame * 0.055f), 0, 0);
                }

                if (frame == 150)
                {
                    record.Play(() => { });
                }
            },
        };
        return host.Run();
    }
}
