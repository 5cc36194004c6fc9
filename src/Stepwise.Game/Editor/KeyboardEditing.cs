using Stepwise.Engine.Input;
using Stepwise.Game.Extras;

namespace Stepwise.Game.Editor;

/// <summary>
/// The level screen without a pointer: the arrow keys append blocks (up forward, down back,
/// right and left the turns), L appends a loop that the arrows then fill until L is pressed
/// again, plus and minus change the focused loop's count (or the one being filled, or the last
/// one), Backspace takes the last block away, Enter runs. On a level with "My block", M switches
/// the strip the keys fill (the program or "My block") and S adds a star block. Escape is the
/// home button's, through the focus navigator. The keys act only while a pointer could use the screen, and by the same
/// rules as the pointer: only blocks the palette offers, only while there are slots for them.
/// Block keys typed while a level is still opening (its start animation, a guide video getting
/// ready) are kept and count once the screen is free; a guide video on screen takes its own keys.
/// </summary>
public sealed class KeyboardEditing : Component
{
    /// <summary>Most keys kept from the moment a level is still opening.</summary>
    public const int MaxEarlyKeys = 32;

    private static readonly Key[] _blockKeys = [Key.Up, Key.Down, Key.Right, Key.Left, Key.L, Key.Equal, Key.Minus, Key.Backspace, Key.M, Key.S];

    [NonSerialized]
    private readonly List<Key> _early = [];

    [NonSerialized]
    private SceneSetting? _earlyLevel;

    [NonSerialized]
    private ProgramBlock? _filling;

    [NonSerialized]
    private bool _live;

    [NonSerialized]
    private bool _routing;

    /// <summary>The loop the arrow keys fill, or null when they append to the strip.</summary>
    public LoopOperator? Filling => StripView?.ViewOf(FillingBlock) as LoopOperator;

    private static ExecuteOperatorList? StripView => ExecuteOperatorList.Target;

    // The loop being filled while it is still a loop of the strip itself.
    private ProgramBlock? FillingBlock =>
        _filling is { Loop: null } l && StripView is { } strip && l.Strip == strip.Program ? l : null;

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
        var input = World.Input;
        if (!_live)
        {
            _filling = null;
            if (IsOpening())
            {
                KeepEarly(input);
            }
            else if (MainGame.Instance is not { IsLoadedScene: true, IsPlaying: false })
            {
                // Left or running: what was typed before is no longer for this screen.
                _early.Clear();
            }

            return;
        }

        // Keys typed while the level was still opening count now, in the order they came.
        if (_early.Count > 0)
        {
            if (_earlyLevel == MainGame.Instance?.CurrentSetting)
            {
                foreach (var key in _early)
                {
                    Apply(key);
                }
            }

            _early.Clear();
        }

        if (input.KeysPressed.Count == 0)
        {
            return;
        }

        foreach (var key in _blockKeys)
        {
            if (input.IsKeyPressed(key))
            {
                Apply(key);
            }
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

    // The keys that put a block in the strip.
    private static OperatorType? BlockOf(Key key) => key switch
    {
        Key.Up => OperatorType.Forward,
        Key.Down => OperatorType.Back,
        Key.Right => OperatorType.TrunRight,
        Key.Left => OperatorType.TrunLelt,
        Key.S => OperatorType.Call,
        _ => null,
    };

    private void Apply(Key key)
    {
        if (BlockOf(key) is { } block)
        {
            Append(block);
            return;
        }

        switch (key)
        {
            case Key.L:
                ToggleLoop();
                break;
            case Key.Equal:
                ChangeCount(1);
                break;
            case Key.Minus:
                ChangeCount(-1);
                break;
            case Key.Backspace:
                RemoveLast();
                break;
            case Key.M when RoutineDock.Instance is { IsOffered: true } dock:
                // The loop being filled stays in its strip; the arrows now go to the other one.
                _filling = null;
                dock.Toggle();
                break;
        }
    }

    // A child types on while the level's start animation plays or its guide video gets ready;
    // those keys are the level's, not the video screen's, and are kept (a bounded few) for it.
    private void KeepEarly(InputState input)
    {
        var level = MainGame.Instance?.CurrentSetting;
        if (level != _earlyLevel)
        {
            _early.Clear();
            _earlyLevel = level;
        }

        if (input.KeysPressed.Count == 0)
        {
            return;
        }

        foreach (var key in _blockKeys)
        {
            if (input.IsKeyPressed(key) && _early.Count < MaxEarlyKeys)
            {
                _early.Add(key);
            }
        }
    }

    // The level screen takes these keys while its run button could be clicked, and the block keys
    // also while the level is still opening behind the blocking panel.
    private bool Claims(Key key) =>
        ((key is Key.Up or Key.Down or Key.Left or Key.Right or Key.Enter) && IsLive())
        || (Array.IndexOf(_blockKeys, key) >= 0 && IsOpening());

    private bool IsLive() =>
        MainGame.Instance is { IsLoadedScene: true, IsPlaying: false }
        && MainUI.Instance?.ExecuteBtn is { } run
        && run.IsActiveAndEnabled
        && World.Focus.IsReachable(run.GameObject);

    // A level is open but the blocking panel still covers it, and no guide video is up yet.
    private static bool IsOpening() =>
        MainGame.Instance is { IsLoadedScene: true, IsPlaying: false, CurrentSetting: not null }
        && MainUI.Instance is { BlockPanel.ActiveInHierarchy: true }
        && VideoImage.Instance?.Root is not { ActiveInHierarchy: true };

    private void Append(OperatorType op)
    {
        if (Palette(op) is not { } source || StripView is not { } strip || MainGame.Instance is not { } game)
        {
            return;
        }

        // The same rules as a tap on the palette block, or as a drop into the loop.
        if (FillingBlock is { } loop)
        {
            strip.Program.TryInsertInto(loop, game.NewBlock(op));
        }
        else
        {
            source.OnButtonClick();
        }
    }

    private void ToggleLoop()
    {
        if (FillingBlock is not null)
        {
            _filling = null;
            return;
        }

        if (Palette(OperatorType.Loop) is not { } source || StripView is not { } strip)
        {
            return;
        }

        var version = strip.Program.Version;
        source.OnButtonClick();
        if (strip.Program.Version != version)
        {
            _filling = strip.Program.Last;
        }
    }

    private void ChangeCount(int by)
    {
        var program = StripView?.Program;
        var focused = World.Focus.Focused?.GameObject.GetComponent<LoopOperator>() is { CurState: 3, Block: { } b } ? b : null;
        if ((focused ?? FillingBlock ?? LastLoop(program)) is { } loop && program is not null)
        {
            program.SetLoopNum(loop, Math.Clamp(loop.LoopNum + by, 1, LoopOperator.MaxLoopNum));
        }
    }

    private void RemoveLast()
    {
        if (StripView is not { } strip)
        {
            return;
        }

        var last = FillingBlock is { Blocks.Count: > 0 } loop ? loop.Blocks[^1] : strip.Program.Last;
        if (last is null)
        {
            return;
        }

        if (last == FillingBlock)
        {
            _filling = null;
        }

        // Out of the program at once, then it shrinks away as a held-down block does.
        if (strip.ViewOf(last) is { } view)
        {
            view.TakeAway();
        }
        else
        {
            strip.Program.Remove(last);
        }
    }

    private static ProgramBlock? LastLoop(ProgramStrip? program)
    {
        for (var i = (program?.Blocks.Count ?? 0) - 1; i >= 0; i--)
        {
            if (program!.Blocks[i].IsLoop)
            {
                return program.Blocks[i];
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
