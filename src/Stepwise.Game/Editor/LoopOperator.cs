namespace Stepwise.Game.Editor;

/// <summary>
/// The loop block: a repeat count of 1 to 8, stepped by a tap, and a list of simple blocks that
/// a run repeats that many times. Blocks dropped over it go into its list; loops never nest.
/// </summary>
[FieldNames]
public sealed class LoopOperator : OperatorData
{
    /// <summary>The highest repeat count; a tap past it comes back to 1.</summary>
    public const int MaxLoopNum = 8;

    private int _loopNum = 2;

    [NonSerialized]
    private bool _hasDrag;

    /// <summary>The repeat count; set on a loop of the program, it changes the program.</summary>
    public int LoopNum
    {
        get => _loopNum;
        set => SetCount(value);
    }

    /// <summary>Parent of the nested blocks; their sibling order is the order they run in.</summary>
    public GameObject? ListParent { get; set; }

    /// <summary>The label that shows the count on the strip's loop.</summary>
    public Label? NumberText { get; set; }

    /// <summary>The placeholder shown while the loop holds nothing.</summary>
    public GameObject? Empty { get; set; }

    /// <summary>The loop's own icon, after the nested blocks.</summary>
    public GameObject? Icon { get; set; }

    public override void Initialize(int state)
    {
        base.Initialize(state);
        ShowLoopNum();

        // The blocks inside cover the loop's middle; the ring's press aims at its icon, as a finger would.
        if (GetComponent<Focusable>() is { } focus)
        {
            focus.AimAt = Icon?.Transform as RectTransform;
        }
    }

    /// <summary>Lays out the nested blocks and the icon after them and recomputes the slot counts.</summary>
    public override void RefreshUI()
    {
        base.RefreshUI();
        Icon?.SetAsLastSibling();
        var n = ListParent?.ChildCount ?? 0;
        Empty?.SetActive(n == 0);
        Length = n == 0 ? 1 : n;
        var l = Length;
        if (n == 0 && Empty?.Transform is RectTransform emptyRect)
        {
            emptyRect.AnchoredPosition = new Vec2(10f, -10f);
        }

        var space = ExecuteOperatorList.Instance?.Space ?? 0f;
        for (var i = 0; i < n; i++)
        {
            var child = ListParent!.GetChild(i);
            child.GetComponent<OperatorData>()?.RefreshUI();
            if (child.Transform is RectTransform rt)
            {
                rt.AnchoredPosition = new Vec2((space * (l - 1)) + 5f + (90f * i), 0f);
            }
        }

        if (Icon?.Transform is RectTransform iconRect)
        {
            iconRect.AnchoredPosition = new Vec2(l * ExecuteOperatorList.SlotSize, 0f);
        }

        Length = l + 1;
        RealLength = n + 1;
    }

    /// <summary>The base tap, then the count steps by one (8 comes back to 1) unless the press turned into a drag.</summary>
    public override void OnButtonClick()
    {
        base.OnButtonClick();
        if (_hasDrag || IsThrownAway)
        {
            return;
        }

        SetCount(_loopNum + 1 > MaxLoopNum ? 1 : _loopNum + 1);
    }

    public override ProgramBlock NewBlock() => new(Operator, _loopNum);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _hasDrag = false;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        _hasDrag = true;
    }

    /// <summary>Sets the count, kept within 1 to <see cref="MaxLoopNum"/>, and shows it.</summary>
    public void SetLoopNum(int count) => SetCount(Math.Clamp(count, 1, MaxLoopNum));

    /// <summary>Shows the program's count; the strip calls it when it puts the loop in place.</summary>
    public void ShowCount(int count)
    {
        if (_loopNum != count)
        {
            _loopNum = count;
            ShowLoopNum();
        }
    }

    /// <summary>Where a block released at <paramref name="pointer"/> goes: 0 into an empty loop, before the nested block under the pointer, or −1 for the end.</summary>
    public int FindIndex(Vec2 pointer)
    {
        if (ListParent is null || ListParent.ChildCount == 0)
        {
            return 0;
        }

        var camera = UiCamera;
        for (var i = 0; i < ListParent.ChildCount; i++)
        {
            if (ListParent.GetChild(i).Transform is RectTransform rt && ScreenSpace.RectangleContainsScreenPoint(rt, pointer, camera))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Moves <paramref name="block"/> into the loop, before the nested block at <paramref name="index"/> (−1: at the end), and lays the loop out.</summary>
    public void Insert(OperatorData block, int index)
    {
        if (ListParent is null)
        {
            throw new InvalidOperationException($"The loop \"{GameObject.Name}\" has no list for its nested blocks.");
        }

        block.GameObject.SetParent(ListParent, worldPositionStays: true);
        if (index != -1)
        {
            block.GameObject.SetSiblingIndex(index);
        }

        // In the program the strip puts the views in place after the edit; a loop outside it keeps its blocks in its own model.
        if (Block?.Strip is { } program && ExecuteOperatorList.For(Block) is { } strip && strip.Program == program)
        {
            program.InsertInto(Block, strip.Adopt(block), index);
        }
        else
        {
            Block ??= NewBlock();
            (block.Block ??= block.NewBlock()).Strip?.Remove(block.Block);
            Block.Nest(block.Block, index);
        }

        RefreshUI();
    }

    // In the program the count is the program's; the strip shows it back.
    private void SetCount(int count)
    {
        if (Block is { Strip: { } program } block && !IsThrownAway)
        {
            program.SetLoopNum(block, count);
        }

        if (Block is { } b)
        {
            b.LoopNum = count;
        }

        _loopNum = count;
        ShowLoopNum();
    }

    /// <summary>More labels that show the count (the palette icon's and the thumbnail's badges).</summary>
    public List<Label> MoreNumberTexts { get; set; } = [];

    private void ShowLoopNum()
    {
        var text = _loopNum.ToString(CultureInfo.InvariantCulture);
        if (NumberText is not null)
        {
            NumberText.Text = text;
        }

        for (var i = 0; i < MoreNumberTexts.Count; i++)
        {
            if (MoreNumberTexts[i] is { } label)
            {
                label.Text = text;
            }
        }
    }
}
