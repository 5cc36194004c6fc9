using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

/// <summary>Small screens made in code for UI tests. At the default 1920×1080 one canvas unit is one pixel.</summary>
internal static class UiBuilder
{
    public static (HeadlessHost Host, GameObject Canvas) NewScreen(float width = 1920, float height = 1080)
    {
        var host = new HeadlessHost();
        host.World.ScreenSize = new Vec2(width, height);
        var canvas = new GameObject(host.World, "Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        return (host, canvas);
    }

    /// <summary>A box centred at a screen point (y down) on a full-screen 1920×1080 canvas.</summary>
    public static GameObject Box(GameObject parent, string name, Vec2 screenCenter, Vec2 size, Color? color = null)
    {
        var o = GameObject.CreateChild(parent, name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = ParentIsCanvas(parent) ? new Vec2(screenCenter.X - 960f, 540f - screenCenter.Y) : screenCenter;
        o.AddComponent<Image>().Color = color ?? Color.White;
        return o;
    }

    public static T Add<T>(this GameObject o)
        where T : Component, new() => o.AddComponent<T>();

    public static RectTransform Rect(this GameObject o) => (RectTransform)o.Transform;

    private static bool ParentIsCanvas(GameObject parent) => parent.GetComponent<Canvas>() is not null;
}
