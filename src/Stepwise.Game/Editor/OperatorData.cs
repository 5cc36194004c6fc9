using Stepwise.Engine.Tweening;
using Stepwise.Game.Access;

namespace Stepwise.Game.Editor;

/// <summary>
/// One block of the player's program. The same component serves in four states: 1 in the
/// palette, 2 following the pointer, 3 in the program strip, 4 inside a loop. A tap on a palette
/// block appends a copy to the strip being filled (the program or "My block"); pressing and leaving a block drags it (a copy from the
/// palette, the block itself elsewhere); the release drops it into the slot row or a loop, or
/// throws it away; holding a strip block deletes it. Every block checks the pointer once a frame.
/// </summary>
[FieldNames]
public partial class OperatorData : Component, IPointerDownHandler, IPointerExitHandler, IOperatorStep
{
    /// <summary>Seconds a strip block must be held, without leaving it, to be deleted.</summary>
    public const float DeleteHoldSeconds = 0.3f;

    /// <summary>Seconds a thrown-away block takes to shrink out of sight before it is destroyed.</summary>
    public const float ThrowAwaySeconds = 0.2f;

    // Taps shorter than this show no delete feedback, so a quick tap does not flash red.
    private const float HoldFeedbackDelay = 0.06f;

    private int _curState;

    [NonSerialized]
    private bool _isDrag;

    [NonSerialized]
    private OperatorData? _dragObj;

    [NonSerialized]
    private RectTransform? _dragRect;

    [NonSerialized]
    private float _deleteTime;

    [NonSerialized]
    private float _throwAwayLeft = -1f;

    [NonSerialized]
    private ProgramBlock? _block;

    [NonSerialized]
    private Vec3 _throwAwayScale;

    public OperatorType Operator { get; set; }

    /// <summary>Program slots the block occupies in the strip.</summary>
    public int Length { get; set; } = 1;

    /// <summary>Slots the block counts for when something is dropped into a loop (an empty loop's placeholder not counted).</summary>
    public int RealLength { get; set; } = 1;

    /// <summary>The program block this view shows; null for a palette block and a fresh copy until it is dropped.</summary>
    public ProgramBlock? Block
    {
        get => _block;
        set => _block = value;
    }

    /// <summary>1 palette, 2 dragged, 3 in the strip, 4 in a loop.</summary>
    public int CurState => _curState;

    /// <summary>The view shown in the strip.</summary>
    public GameObject? MainObj { get; set; }

    /// <summary>The view shown while dragged ("_thumbanilObj" in files: the game's own spelling).</summary>
    public Image? ThumbanilObj { get; set; }

    /// <summary>The view shown in the palette and inside a loop.</summary>
    public Image? IconObj { get; set; }

    /// <summary>The hold-to-delete fill, when the block has one: it fills the block from the bottom while a hold runs.</summary>
    public Image? HoldMark { get; set; }

    /// <summary>True while the block shrinks away before it is destroyed.</summary>
    public bool IsThrownAway => _throwAwayLeft >= 0f;

    /// <summary>A press began on this block and has not been released.</summary>
    public bool IsDrag => _isDrag;

    /// <summary>The block following the pointer for the current press, if any.</summary>
    public OperatorData? DragObj => _dragObj;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The block \"{GameObject.Name}\" needs a RectTransform.");

    public virtual void SetState(int state) => _curState = state;

    /// <summary>Sets the state (values of 0 or less keep it) and the visuals, anchors and icon size that go with it.</summary>
    public virtual void RefreshState(int state)
    {
        var old = _curState;
        if (state >= 1)
        {
            SetState(state);
        }

        MainObj?.SetActive(_curState == 3);
        ThumbanilObj?.GameObject.SetActive(_curState == 2);
        IconObj?.GameObject.SetActive(_curState is 1 or 4);

        var rt = RectTransform;
        if (state is 3 or 4)
        {
            rt.SetAnchors(new Vec2(0f, 1f));
            rt.Pivot = new Vec2(0f, 1f);
        }
        else if (state == 2)
        {
            rt.SetAnchors(Vec2.Zero);
            rt.Pivot = new Vec2(0.5f, 0.5f);
        }

        if (IconObj is not null)
        {
            IconObj.RectTransform.Size = state == 4 ? new Vec2(80f, 80f) : new Vec2(100f, 100f);
        }

        if (_curState != old && _curState == 2 && ThumbanilObj is not null && !AccessSettings.Of(World).Calm)
        {
            ThumbanilObj.Transform.ShakeSize(0.3f, 1f, 10f, 90f, fadeOut: true);
        }
    }

    /// <summary>Resets the block's scale; the strip calls it on every layout.</summary>
    public virtual void RefreshUI() => Transform.LocalScale = Vec3.One;

    /// <summary>The tap: a palette block appends a copy of itself to the strip while there is room.</summary>
    public virtual void OnButtonClick()
    {
        if (_curState != 1 || IsThrownAway || MainGame.Instance is not { } game || ExecuteOperatorList.Target is not { } strip)
        {
            return;
        }

        if (AccessSettings.Of(World).Switch && World.FindComponent<KeyboardEditing>() is { } keys && keys.TakeSwitchPress(this))
        {
            return;
        }

        // The strip makes the new block's view from the template; "My block" refuses a star block as a full strip would.
        strip.Program.TryInsert(game.NewBlock(Operator));
    }

    /// <summary>A program block for this view: its operator (a loop with its count).</summary>
    public virtual ProgramBlock NewBlock() => new(Operator);

    /// <summary>Sets the first state and wires the tap; called once per block.</summary>
    public virtual void Initialize(int state)
    {
        RefreshState(state);
        GetComponent<Button>()?.OnClick.AddListener(OnButtonClick);
    }

    /// <summary>Takes the block out of the program at once; it shrinks away as a held-down block does.</summary>
    public void TakeAway()
    {
        if (ExecuteOperatorList.For(_block) is { } strip)
        {
            strip.Lift(this);
        }
        else if (MainUI.Instance is { } ui)
        {
            GameObject.SetParent(ui.GameObject, worldPositionStays: true);
        }
        else
        {
            GameObject.Detach();
        }

        ThrowAway();
    }

    /// <summary>
    /// Lets the block shrink away and then destroys it. It is already out of the program: it
    /// takes no pointer and is counted nowhere, it only stays in sight a moment longer.
    /// </summary>
    public void ThrowAway()
    {
        if (IsThrownAway)
        {
            return;
        }

        _isDrag = false;
        _dragObj = null;
        _dragRect = null;
        _throwAwayLeft = ThrowAwaySeconds;
        _throwAwayScale = Transform.LocalScale;
        foreach (var g in GameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            g.RaycastTarget = false;
        }

        foreach (var b in GameObject.GetComponentsInChildren<OperatorData>(includeInactive: true))
        {
            if (b != this)
            {
                b._throwAwayLeft = float.MaxValue;
            }
        }
    }

    protected override Component CloneShallow()
    {
        var c = (OperatorData)base.CloneShallow();
        c.RealLength = 1;
        c._isDrag = false;
        c._dragObj = null;
        c._dragRect = null;
        c._deleteTime = 0f;
        c._throwAwayLeft = -1f;
        c._block = null;
        return c;
    }

    /// <summary>The camera every hit test and pointer conversion of the editor goes through.</summary>
    protected static Camera? UiCamera => MainUI.Instance?.UiCamera;

    private void StepThrowAway()
    {
        if (_throwAwayLeft == float.MaxValue)
        {
            // A nested block goes with its loop; the loop's own shrink carries it.
            return;
        }

        _throwAwayLeft -= World.Clock.DeltaTime;
        if (_throwAwayLeft <= 0f)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        var t = _throwAwayLeft / ThrowAwaySeconds;
        Transform.LocalScale = _throwAwayScale * (t * t);
        Transform.LocalEulerAngles = new Vec3(0f, 0f, (1f - t) * 40f);
    }

}
