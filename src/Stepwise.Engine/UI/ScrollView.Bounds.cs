/*
 * Measures the content against the viewport in the viewport's local space and turns the result
 * into corrections, spring steps and scroll positions. ContentBounds is recomputed on each call
 * and feeds both CalculateOffset and the normalised position. OnDrag adds the offset and, when
 * elastic, gives part of it back through RubberDelta; AfterUpdate feeds the offset to SmoothDamp
 * to spring back. ContentBounds needs a Content, so its callers here test for null first.
 */
namespace Stepwise.Engine.UI;

/// <summary>The scroll view's geometry: where the content may go, how far past an edge it stretches, and the normalised position.</summary>
public partial class ScrollView
{
    /// <summary>The standard critically damped spring (Game Programming Gems 4, 1.10).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // A smooth time of zero would make omega infinite, so Elasticity = 0 becomes a very fast
        // spring instead.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        if (originalTo - current > 0f == output > originalTo)
        {
            // The step passed the target, so it lands exactly there and the speed becomes zero.
            // The division needs a non-zero dt; AfterUpdate returns early when no time has passed.
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }

        return output;
    }

    /// <summary>
    /// Growing resistance: the result keeps the sign of the pull but stays below viewSize however
    /// far it goes. With a view of 100, a pull of 100 shows as about 35 and a pull of 200 as about
    /// 52.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private LocalRect ViewBounds() => ViewRect.Rect;

    // The content's rectangle in the viewport's space; a content smaller than the view counts as
    // the view's size, placed by its pivot, so it rests against the right edge.
    private LocalRect ContentBounds()
    {
        var view = ViewRect;
        var content = Content!;
        Span<Vec3> corners = stackalloc Vec3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        // Starting from the extremes lets the first corner set both; taking min and max of all
        // four gives the enclosing box even if the content is rotated.
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vec3.Transform(corners[i], toView);
            min = Vec2.Min(min, new Vec2(p.X, p.Y));
            max = Vec2.Max(max, new Vec2(p.X, p.Y));
        }

        var viewBounds = view.Rect;
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = viewBounds.Size - size;
        if (excess.X > 0f)
        {
            // With a view of 0..100, content at 0..40 and pivot 0, the centre moves from 20 to 50
            // and the box becomes 0..100, so the content counts as resting at the left edge. Pivot
            // 1 keeps the right edge instead.
            center.X -= excess.X * (content.Pivot.X - 0.5f);
            size.X = viewBounds.Width;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (content.Pivot.Y - 0.5f);
            size.Y = viewBounds.Height;
        }

        return new LocalRect(center.X - (size.X * 0.5f), center.Y - (size.Y * 0.5f), size.X, size.Y);
    }

    // How far the content, moved by delta, must move back to sit inside the view.
    private Vec2 CalculateOffset(Vec2 delta)
    {
        // A zero offset tells callers there is nothing to correct, so unrestricted content neither
        // stretches nor springs back.
        if (MovementType == ScrollMovement.Unrestricted || Content is null)
        {
            return Vec2.Zero;
        }

        var view = ViewBounds();
        var content = ContentBounds();
        var offset = Vec2.Zero;
        if (Horizontal)
        {
            var min = content.X + delta.X;
            var max = content.XMax + delta.X;
            var maxOffset = view.XMax - max;
            var minOffset = view.X - min;
            // A gap on the left: with a view of 0..100 and content of 0..300 moved by 20, the
            // offset is -20. ContentBounds is never narrower than the view, so there cannot be a
            // real gap on both sides.
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            var min = content.Y + delta.Y;
            var max = content.YMax + delta.Y;
            var maxOffset = view.YMax - max;
            var minOffset = view.Y - min;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        var view = ViewBounds();
        var content = ContentBounds();
        var contentMin = axis == 0 ? content.X : content.Y;
        var viewMin = axis == 0 ? view.X : view.Y;
        var hidden = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        if (hidden <= 0.001f)
        {
            // Nothing is hidden, so dividing would be meaningless; the answer is just one end or
            // the other.
            return viewMin > contentMin + 0.001f ? 1f : 0f;
        }

        // With a view of 0..100 and content of -50..250, 200 units are hidden and the position is
        // 50 / 200 = 0.25. It is not clamped, so stretched content reads below 0 or above 1.
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        var view = ViewBounds();
        var content = ContentBounds();
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        var contentMin = axis == 0 ? content.X : content.Y;
        var viewMin = axis == 0 ? view.X : view.Y;
        // The inverse of GetNormalized: 0.25 with 200 hidden puts the content's low edge 50 before
        // the view's.
        var newMin = viewMin - (value * hidden);
        var move = newMin - contentMin;
        if (MathF.Abs(move) < 0.001f)
        {
            return;
        }

        // The content's parent is normally the viewport, so a move in view space is a move of the anchored position.
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? new Vec2(p.X + move, p.Y) : new Vec2(p.X, p.Y + move);
        // Speed on this axis is dropped so that coasting does not carry the content off the
        // position just set; the other axis keeps its own.
        _velocity = axis == 0 ? new Vec2(0f, _velocity.Y) : new Vec2(_velocity.X, 0f);
    }
}
