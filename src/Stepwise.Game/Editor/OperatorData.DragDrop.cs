namespace Stepwise.Game.Editor;

/// <summary>A block's drag and drop: the press, following the pointer, the hold that deletes, and the drop into a slot row (the program's or "My block") or a loop.</summary>
public partial class OperatorData
{
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsThrownAway)
        {
            return;
        }

        _deleteTime = 0f;
        if (_curState is 1 or 3 or 4)
        {
            _isDrag = true;
        }
    }

    /// <summary>The pointer left the block during a press: start following it (a copy from the palette, the block itself elsewhere).</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        if (!_isDrag || MainUI.Instance is not { } ui)
        {
            return;
        }

        if (_dragObj is null && _curState == 1)
        {
            var clone = MainGame.InstantiateOperator(Operator, ui.GameObject);
            _dragObj = clone.GetComponent<OperatorData>()!;
            _dragObj.Initialize(2);
        }

        if (_curState is 3 or 4 && _dragObj is null)
        {
            _dragObj = this;
            ShowHold(0f);
            if (ExecuteOperatorList.For(Block) is { } strip)
            {
                strip.Lift(this);
            }
            else
            {
                GameObject.SetParent(ui.GameObject, worldPositionStays: true);
            }

            RefreshState(2);
        }
    }

    protected override void Update()
    {
        if (IsThrownAway)
        {
            StepThrowAway();
            return;
        }

        var input = World.Input;
        if (input.PrimaryReleased)
        {
            var drop = _isDrag ? _dragObj : null;
            _dragObj = null;
            _dragRect = null;
            _isDrag = false;
            ShowHold(0f);
            if (drop is not null && !drop.GameObject.IsDestroyed)
            {
                Drop(drop, input.PointerPosition);
            }

            return;
        }

        if (!_isDrag)
        {
            return;
        }

        if (_dragObj is not null)
        {
            if (_dragObj.GameObject.IsDestroyed || _dragObj.IsThrownAway)
            {
                _dragObj = null;
                _dragRect = null;
                _isDrag = false;
                return;
            }

            _dragRect ??= _dragObj.RectTransform;
            if (ScreenSpace.ScreenPointToWorldPointInRectangle(_dragRect, input.PointerPosition, UiCamera, out var world))
            {
                _dragRect.Position = world;
            }
        }

        if (_dragObj is null && _curState == 3)
        {
            if (_deleteTime < DeleteHoldSeconds)
            {
                _deleteTime += World.Clock.DeltaTime;
                ShowHold(_deleteTime < HoldFeedbackDelay ? 0f : Math.Min(1f, _deleteTime / DeleteHoldSeconds));
            }
            else
            {
                _isDrag = false;
                ShowHold(0f);
                TakeAway();
            }
        }
    }

    /// <summary>The drop of <paramref name="block"/> released at screen point <paramref name="pointer"/>: into a loop, into the strip, or thrown away.</summary>
    protected virtual void Drop(OperatorData block, Vec2 pointer)
    {
        var ui = MainUI.Instance;
        var strip = ExecuteOperatorList.Instance;
        var game = MainGame.Instance;
        if (ui is null || strip is null || game is null)
        {
            block.ThrowAway();
            return;
        }

        var camera = ui.UiCamera;
        var slot = SlotUnder(ui.EmptyList, pointer, camera);
        if (slot < 0 && RoutineDock.Instance is { IsOffered: true, Strip: { } routine } dock)
        {
            // Over the "My block" row the drop goes there; it refuses a star block as a full strip does.
            slot = SlotUnder(dock.Slots, pointer, camera);
            strip = routine;
        }

        var target = LoopUnder(strip.GameObject, pointer, camera);

        // A loop dropped over another loop lands in the strip: loops never nest.
        var into = target is not null && block.Operator != OperatorType.Loop ? target : null;
        if (slot < 0 || !strip.TryPlace(block, into, into is null ? strip.IndexForSlot(slot) : into.FindIndex(pointer)))
        {
            block.ThrowAway();
        }
    }

    // The first slot of the slot row under the pointer, or −1.
    private static int SlotUnder(GameObject? row, Vec2 pointer, Camera? camera)
    {
        if (row is null)
        {
            return -1;
        }

        for (var i = 0; i < row.ChildCount; i++)
        {
            if (row.GetChild(i).Transform is RectTransform rt && ScreenSpace.RectangleContainsScreenPoint(rt, pointer, camera))
            {
                return i;
            }
        }

        return -1;
    }

    // Only the first strip block under the pointer counts; it is a target only if it is a loop.
    private static LoopOperator? LoopUnder(GameObject strip, Vec2 pointer, Camera? camera)
    {
        for (var i = 0; i < strip.ChildCount; i++)
        {
            var child = strip.GetChild(i);
            if (child.Transform is RectTransform rt && ScreenSpace.RectangleContainsScreenPoint(rt, pointer, camera))
            {
                return child.GetComponent<LoopOperator>();
            }
        }

        return null;
    }

    // Shows how far a hold-to-delete has run: a red fill rising from the bottom, the block
    // sinking a little; 0 hides it.
    private void ShowHold(float progress)
    {
        if (MainObj is not null)
        {
            MainObj.Transform.LocalScale = new Vec3(1f - (0.15f * progress), 1f - (0.15f * progress), 1f);
        }

        if (HoldMark is null)
        {
            return;
        }

        HoldMark.GameObject.SetActive(progress > 0f);
        var rt = HoldMark.RectTransform;
        rt.AnchorMin = Vec2.Zero;
        rt.AnchorMax = new Vec2(1f, progress);
        rt.SizeDelta = Vec2.Zero;
        rt.AnchoredPosition = Vec2.Zero;
    }
}
