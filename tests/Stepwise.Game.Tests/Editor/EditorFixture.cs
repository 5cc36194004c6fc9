using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.Game.Tests.Editor;

/// <summary>
/// The level screen's editor area on a headless host at 1/60 s frames: a canvas with the UI
/// registry, a palette of the five real blocks (loaded from their scene files), the slot row
/// with one real empty slot per program slot and the program strip over it, and a controller
/// with a level of that many slots. The canvas is 1920×1080 at scale one, so canvas units are
/// pixels. Pointer helpers aim at the centre of what a player would touch.
/// </summary>
public sealed class EditorFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>Top-left corner of the slot row and the strip, in screen pixels.</summary>
    public static readonly Vec2 RowTopLeft = new(200f, 500f);

    private static readonly OperatorType[] _all = [OperatorType.Forward, OperatorType.Back, OperatorType.TrunRight, OperatorType.TrunLelt, OperatorType.Loop];

    public EditorFixture(int maxStep = 8, float space = 0f)
    {
        ComponentRegistry.RegisterAssembly(typeof(OperatorData).Assembly);
        Host = new HeadlessHost(Frame);
        World.MakeCurrent();

        var canvasObj = new GameObject(World, "Canvas", new RectTransform());
        canvasObj.AddComponent<Canvas>();
        Ui = canvasObj.AddComponent<MainUI>();

        Ui.OperatorList = Child(canvasObj, "Palette", new Vec2(200f, 200f), new Vec2(700f, 100f));
        Ui.EmptyList = Child(canvasObj, "Slots", RowTopLeft, new Vec2(1200f, 100f));
        Ui.EmptyList.AddComponent<SlotRow>();
        Ui.ExecuteOperatorList = Child(canvasObj, "Strip", RowTopLeft, new Vec2(1200f, 100f));
        Strip = Ui.ExecuteOperatorList.AddComponent<ExecuteOperatorList>();
        Strip.Space = space;

        var gameObj = new GameObject(World, "Game");
        Game = gameObj.AddComponent<MainGame>();
        Game.MainUi = Ui;
        foreach (var op in _all)
        {
            Game.OperatorButtons.Add(LoadTemplate(op).GetComponent<OperatorData>()!);
        }

        Game.EmptySlotTemplate = World.Resources.Load<GameObject>("Prefabs/UI/EmptySlot");
        var level = new GameObject(World, "Level");
        Level = level.AddComponent<SceneSetting>();
        Game.CurrentSetting = Level;
        SetMaxStep(maxStep);

        // The palette as the controller fills it for a level: one block per operator, 120 apart.
        for (var i = 0; i < _all.Length; i++)
        {
            var block = MainGame.InstantiateOperator(_all[i], Ui.OperatorList).GetComponent<OperatorData>()!;
            block.Initialize(1);
            block.RectTransform.AnchoredPosition = new Vec2(i * 120f, 0f);
        }

        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public MainUI Ui { get; }

    public MainGame Game { get; }

    public SceneSetting Level { get; }

    public ExecuteOperatorList Strip { get; }

    public GameObject StripObj => Strip.GameObject;

    /// <summary>The strip's blocks in sibling order.</summary>
    public List<OperatorData> Blocks
    {
        get
        {
            var list = new List<OperatorData>();
            for (var i = 0; i < StripObj.ChildCount; i++)
            {
                list.Add(StripObj.GetChild(i).GetComponent<OperatorData>()!);
            }

            return list;
        }
    }

    public static GameObject LoadTemplate(OperatorType op)
    {
        var world = World.Current ?? throw new InvalidOperationException("No world.");
        return SceneLoader.LoadTemplate(world, "Prefabs/UI/Block" + op);
    }

    /// <summary>Gives the level <paramref name="maxStep"/> slots and the slot row as many empty slots.</summary>
    public void SetMaxStep(int maxStep)
    {
        Level.MaxStep = maxStep;
        var row = Ui.EmptyList!;
        for (var i = row.ChildCount - 1; i >= 0; i--)
        {
            var slot = row.GetChild(i);
            slot.Detach();
            GameObject.Destroy(slot);
        }

        for (var i = 0; i < maxStep; i++)
        {
            MainGame.Instantiate2(Game.EmptySlotTemplate!, row);
        }

        row.GetComponent<SlotRow>()!.Layout();
    }

    public OperatorData PaletteBlock(OperatorType op)
    {
        var palette = Ui.OperatorList!;
        for (var i = 0; i < palette.ChildCount; i++)
        {
            if (palette.GetChild(i).GetComponent<OperatorData>() is { } od && od.Operator == op)
            {
                return od;
            }
        }

        throw new InvalidOperationException($"No {op} in the palette.");
    }

    /// <summary>The screen centre of a rectangle.</summary>
    public static Vec2 Centre(RectTransform rt)
    {
        Span<Vec2> c = stackalloc Vec2[4];
        rt.GetScreenCorners(null, c);
        return (c[0] + c[1] + c[2] + c[3]) * 0.25f;
    }

    public static Vec2 Centre(OperatorData block) => Centre(block.RectTransform);

    /// <summary>The screen centre of slot <paramref name="index"/> of the slot row.</summary>
    public Vec2 Slot(int index) => Centre((RectTransform)Ui.EmptyList!.GetChild(index).Transform);

    /// <summary>A point on the screen where no slot and no block is.</summary>
    public static Vec2 Nowhere => new(1700f, 950f);

    /// <summary>Press on <paramref name="from"/>, move to <paramref name="to"/> over a few frames, release.</summary>
    public void Drag(Vec2 from, Vec2 to) => Host.Drag(from, to, frames: 6);

    public void Tap(OperatorData block) => Host.Tap(Centre(block));

    /// <summary>Runs frames until every thrown-away block has gone.</summary>
    public void Settle() => Host.RunSeconds(OperatorData.ThrowAwaySeconds + 0.05);

    /// <summary>Every block under the UI root: dragged ones and ones being thrown away.</summary>
    public List<OperatorData> Loose()
    {
        var list = new List<OperatorData>();
        foreach (var child in Ui.GameObject.Children)
        {
            if (child.GetComponent<OperatorData>() is { } od)
            {
                list.Add(od);
            }
        }

        return list;
    }

    /// <summary>The strip's program as a run gathers it: loops expanded, in order.</summary>
    public List<OperatorType> Gathered()
    {
        var ops = new List<OperatorType>();
        foreach (var block in Blocks)
        {
            if (block is LoopOperator loop)
            {
                for (var n = 0; n < loop.LoopNum; n++)
                {
                    for (var i = 0; i < loop.ListParent!.ChildCount; i++)
                    {
                        ops.Add(loop.ListParent.GetChild(i).GetComponent<OperatorData>()!.Operator);
                    }
                }
            }
            else
            {
                ops.Add(block.Operator);
            }
        }

        return ops;
    }

    /// <summary>The strip as text: "Forward, Loop×3(Forward, TrunRight), Back".</summary>
    public string Describe()
    {
        var parts = new List<string>();
        foreach (var block in Blocks)
        {
            if (block is LoopOperator loop)
            {
                var inner = new List<string>();
                for (var i = 0; i < loop.ListParent!.ChildCount; i++)
                {
                    inner.Add(loop.ListParent.GetChild(i).GetComponent<OperatorData>()!.Operator.ToString());
                }

                parts.Add($"Loop×{loop.LoopNum}({string.Join(", ", inner)})");
            }
            else
            {
                parts.Add(block.Operator.ToString());
            }
        }

        return string.Join(", ", parts);
    }

    public void Dispose()
    {
        MainGame.Instance = null;
        MainUI.Instance = null;
        ExecuteOperatorList.Instance = null;
    }

    private static GameObject Child(GameObject parent, string name, Vec2 topLeft, Vec2 size)
    {
        var obj = GameObject.CreateChild(parent, name, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SetAnchors(new Vec2(0f, 1f));
        rt.Pivot = new Vec2(0f, 1f);
        rt.AnchoredPosition = new Vec2(topLeft.X, -topLeft.Y);
        rt.SizeDelta = size;
        return obj;
    }
}
