using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Game.Editor;

/// <summary>
/// The program strip: its children, in sibling order, are the program. It lines the blocks up
/// by the slots the blocks before them take and sizes each by its own slot count, so they sit
/// over the slot row behind it (slot pitch = <see cref="Width"/> + <see cref="Space"/>).
/// </summary>
public sealed class ExecuteOperatorList : Component
{
    /// <summary>Width of one slot's block; the layout's constant, independent of <see cref="Width"/>.</summary>
    public const float SlotSize = 100f;

    private static ExecuteOperatorList? _instance;

    private float _width = 100f;
    private float _space;

    /// <summary>The single strip, set when it is created.</summary>
    public static ExecuteOperatorList? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>Horizontal pitch of one slot, in UI units.</summary>
    public float Width
    {
        get => _width;
        set => _width = value;
    }

    /// <summary>Gap added per slot; loops read it for their nested layout.</summary>
    public float Space
    {
        get => _space;
        set => _space = value;
    }

    /// <summary>The distance from one slot to the next.</summary>
    public float Pitch => _width + _space;

    /// <summary>The width the strip gives a block of <paramref name="length"/> slots.</summary>
    public float BlockWidth(int length) => (_space * (length - 2) * 0.5f) + (length * SlotSize);

    /// <summary>Moves <paramref name="ob"/> into the strip, at sibling position <paramref name="insertIndex"/> (negative or past the end: last), and lays out.</summary>
    public void AddOperator(OperatorData ob, int insertIndex)
    {
        ob.GameObject.SetParent(GameObject, worldPositionStays: true);
        if (insertIndex >= 0)
        {
            ob.GameObject.SetSiblingIndex(insertIndex);
        }

        RefreshUI();
    }

    /// <summary>Places every block after the slots of the ones before it and sizes it by its slot count.</summary>
    public void RefreshUI()
    {
        var a = 0;
        for (var i = 0; i < GameObject.ChildCount; i++)
        {
            var child = GameObject.GetChild(i);
            if (child.GetComponent<OperatorData>() is not { } od || child.Transform is not RectTransform rt)
            {
                continue;
            }

            od.RefreshUI();
            rt.AnchoredPosition = new Vec2((_width * a) + (_space * a), 0f);
            rt.Size = new Vec2(BlockWidth(od.Length), SlotSize);
            var length = od.Length;
            od.RefreshUI();
            a += length;
        }
    }

    /// <summary>
    /// The sibling position a block dropped over slot <paramref name="slot"/> takes: before the
    /// first block that starts at or after that slot. With one-slot blocks it is the slot index
    /// itself; past a loop, which spans several slots, it is the block the child sees there.
    /// </summary>
    public int IndexForSlot(int slot)
    {
        var a = 0;
        for (var i = 0; i < GameObject.ChildCount; i++)
        {
            if (a >= slot)
            {
                return i;
            }

            a += GameObject.GetChild(i).GetComponent<OperatorData>()?.Length ?? 0;
        }

        return GameObject.ChildCount;
    }

    protected override void Created() => _instance = this;

    protected override void Destroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
