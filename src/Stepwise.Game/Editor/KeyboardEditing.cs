using Stepwise.Engine.Input;
using Stepwise.Engine.Scene;
using Stepwise.Game.Game;

namespace Stepwise.Game.Editor;

/// <summary>
/// The level screen without a pointer: the arrow keys append blocks (up forward, down back,
/// right and left the turns), L appends a loop that the arrows then fill until L is pressed
/// again, plus and minus change the focused loop's count (or the one being filled, or the last
/// one), Backspace takes the last block away, Enter runs. Escape is the home button's, through
/// the focus navigator. The keys act only while a pointer could use the screen, and by the same
/// rules as the pointer: only blocks the palette offers, only while there are slots for them.
/// </summary>
public sealed class KeyboardEditing : Component
{
    [NonSerialized]
    private LoopOperator? _filling;

    [NonSerialized]
    private bool _live;

    [NonSerialized]
    private bool _routing;

    /// <summary>The loop the arrow keys fill, or null when they append to the strip.</summary>
    public LoopOperator? Filling => _filling is { GameObject.IsDestroyed: false } l && l.GameObject.Parent == Strip ? l : null;

    private static GameObject? Strip => ExecuteOperatorList.Instance?.GameObject;

    protected override void Created() => World.Focus.Claims = Claims;

    protected override void Destroyed()
    {
        if (World.Focus.Claims == Claims)
        {
            World.Focus.Claims = null;
        }
    }

    protected override void Update()
    {
        _live = IsLive();
        if (!_live)
        {
            _filling = null;
            return;
        }

        var input = World.Input;
        if (input.KeysPressed.Count == 0)
        {
            return;
        }

        if (input.IsKeyPressed(Key.Up))
        {
            Append(OperatorType.Forward);
        }

        if (input.IsKeyPressed(Key.Down))
        {
            Append(OperatorType.Back);
        }

        if (input.IsKeyPressed(Key.Right))
        {
            Append(OperatorType.TrunRight);
        }

        if (input.IsKeyPressed(Key.Left))
        {
            Append(OperatorType.TrunLelt);
        }

        if (input.IsKeyPressed(Key.L))
        {
            ToggleLoop();
        }

        if (input.IsKeyPressed(Key.Equal))
        {
            ChangeCount(1);
        }

        if (input.IsKeyPressed(Key.Minus))
        {
            ChangeCount(-1);
        }

        if (input.IsKeyPressed(Key.Backspace))
        {
            RemoveLast();
        }

        if (input.IsKeyPressed(Key.Enter) && MainUI.Instance?.ExecuteBtn is { } run)
        {
            World.Focus.Press(run.GameObject);
        }
    }

    /// <summary>
    /// One-switch play has no L key: a press on the palette's loop opens a loop to fill (or closes
    /// the one being filled), and while one is open the other palette blocks go into it. True when
    /// the press was taken here; false leaves it an ordinary tap.
    /// </summary>
    public bool TakeSwitchPress(OperatorData paletteBlock)
    {
        if (_routing || !IsLive())
        {
            return false;
        }

        _routing = true;
        try
        {
            if (paletteBlock.Operator == OperatorType.Loop)
            {
                ToggleLoop();
                return true;
            }

            if (Filling is not null)
            {
                Append(paletteBlock.Operator);
                return true;
            }

            return false;
        }
        finally
        {
            _routing = false;
        }
    }

    // The level screen takes these keys while its run button could be clicked.
    private bool Claims(Key key) =>
        (key is Key.Up or Key.Down or Key.Left or Key.Right or Key.Enter) && IsLive();

    private bool IsLive() =>
        MainGame.Instance is { IsLoadedScene: true, IsPlaying: false }
        && MainUI.Instance?.ExecuteBtn is { } run
        && run.IsActiveAndEnabled
        && World.Focus.IsReachable(run.GameObject);

    private void Append(OperatorType op)
    {
        if (Palette(op) is not { } source)
        {
            return;
        }

        if (Filling is not { } loop)
        {
            // The same rule as a tap on the palette block.
            source.OnButtonClick();
            return;
        }

        if (MainGame.Instance is not { } game || game.CurrentSetting is not { } level || loop.ListParent is null)
        {
            return;
        }

        // A loop's first block fills its placeholder slot; every later one takes a new slot.
        var extra = loop.ListParent.ChildCount == 0 ? 0 : 1;
        if (level.MaxStep - game.GetAllOperatorLength() - extra < 0)
        {
            return;
        }

        var block = MainGame.InstantiateOperator(op, loop.ListParent).GetComponent<OperatorData>()!;
        block.Initialize(4);
        loop.Insert(block, -1);
        ExecuteOperatorList.Instance?.RefreshUI();
    }

    private void ToggleLoop()
    {
        if (Filling is not null)
        {
            _filling = null;
            return;
        }

        var strip = Strip;
        if (Palette(OperatorType.Loop) is not { } source || strip is null)
        {
            return;
        }

        var before = strip.ChildCount;
        source.OnButtonClick();
        if (strip.ChildCount > before)
        {
            _filling = strip.GetChild(strip.ChildCount - 1).GetComponent<LoopOperator>();
        }
    }

    private void ChangeCount(int by)
    {
        var loop = World.Focus.Focused?.GameObject.GetComponent<LoopOperator>() is { CurState: 3 } focused ? focused : Filling ?? LastLoop();
        loop?.SetLoopNum(loop.LoopNum + by);
    }

    private void RemoveLast()
    {
        var strip = Strip;
        if (strip is null)
        {
            return;
        }

        if (Filling is { ListParent: { ChildCount: > 0 } list })
        {
            ThrowAway(list.GetChild(list.ChildCount - 1));
            return;
        }

        if (strip.ChildCount == 0)
        {
            return;
        }

        var last = strip.GetChild(strip.ChildCount - 1);
        if (Filling is { } loop && loop.GameObject == last)
        {
            _filling = null;
        }

        ThrowAway(last);
    }

    // Out of the program at once, then it shrinks away as a held-down block does.
    private static void ThrowAway(GameObject block)
    {
        if (block.GetComponent<OperatorData>() is not { } od)
        {
            return;
        }

        if (MainUI.Instance is { } ui)
        {
            block.SetParent(ui.GameObject, worldPositionStays: true);
        }
        else
        {
            block.Detach();
        }

        od.ThrowAway();
        ExecuteOperatorList.Instance?.RefreshUI();
    }

    private static LoopOperator? LastLoop()
    {
        var strip = Strip;
        for (var i = (strip?.ChildCount ?? 0) - 1; i >= 0; i--)
        {
            if (strip!.GetChild(i).GetComponent<LoopOperator>() is { } loop)
            {
                return loop;
            }
        }

        return null;
    }

    private static OperatorData? Palette(OperatorType op)
    {
        var palette = MainUI.Instance?.OperatorList;
        for (var i = 0; i < (palette?.ChildCount ?? 0); i++)
        {
            if (palette!.GetChild(i).GetComponent<OperatorData>() is { CurState: 1 } od && od.Operator == op)
            {
                return od;
            }
        }

        return null;
    }
}
