/*
 * Compares the world matrix a transform hands out with one multiplied afresh from the local
 * matrices. The first test applies one named change to a three-level chain, the second moves a UI
 * panel through its layout. Both read a world value before the change, because a matrix that was
 * never worked out could not be stale.
 */
using System.Numerics;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Tests.UI;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.Scene;

/// <summary>A kept world matrix is never stale: after any change anywhere it is worked out afresh.</summary>
public class TransformTests
{
    /// <summary>
    /// These names must match the case labels below exactly: a name without a case changes nothing
    /// and would pass unnoticed, as "nothing" does on purpose.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "move the root", "turn the middle", "scale the leaf", "move the leaf by its world position",
        "move the leaf under another parent", "lift the middle to the top", "clone the root", "nothing",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_world_matrix_follows_every_change_up_its_chain(string change)
    {
        var world = new HeadlessHost().World;
        var root = new GameObject(world, "Root");
        var middle = GameObject.CreateChild(root, "Middle");
        var leaf = GameObject.CreateChild(middle, "Leaf");
        var other = new GameObject(world, "Other");
        root.Transform.LocalPosition = new Vec3(1f, 2f, 3f);
        middle.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        middle.Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        leaf.Transform.LocalPosition = new Vec3(2f, 0f, 0f);
        // The other parent has its own offset and a scale of 2, so a leaf or clone placed under it
        // gets a visibly different world matrix.
        other.Transform.LocalPosition = new Vec3(-5f, 0f, 0f);
        other.Transform.LocalScale = new Vec3(2f);

        // Read once, so there is a kept matrix to go stale.
        _ = leaf.Transform.LocalToWorldMatrix;
        // The object to check, replaced when the change makes a new one.
        var target = leaf;
        switch (change)
        {
            case "move the root":
                root.Transform.LocalPosition = new Vec3(-4f, 0f, 1f);
                break;
            case "turn the middle":
                middle.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
                break;
            case "scale the leaf":
                leaf.Transform.LocalScale = new Vec3(3f, 1f, 1f);
                break;
            case "move the leaf by its world position":
                leaf.Transform.Position = new Vec3(7f, 7f, 7f);
                break;
            case "move the leaf under another parent":
                // Whether the local or the world placement is kept does not matter here, as the
                // expected matrix is built from the local values after the move.
                leaf.SetParent(other);
                break;
            case "lift the middle to the top":
                middle.SetParent(null);
                break;
            case "clone the root":
                // The clone's own leaf is checked, under its new parent, so a matrix carried over
                // from the source would show.
                target = GameObject.Instantiate(root, other).Find("Middle/Leaf")!;
                break;
        }

        // Equality is exact, so the product must be formed in the same order as in Chain: leaf,
        // then middle, then root.
        Assert.Equal(Chain(target.Transform), target.Transform.LocalToWorldMatrix);
        // Read again, since the first read may work the matrix out and this one may return what
        // was kept.
        Assert.Equal(Chain(target.Transform), target.Transform.LocalToWorldMatrix);
        // The position must agree with the matrix: it is where the local origin lands.
        Assert.Equal(Vector3.Transform(Vec3.Zero, Chain(target.Transform)), target.Transform.Position);
        if (change == "move the leaf by its world position")
        {
            Assert.True(Vector3.Distance(new Vec3(7f, 7f, 7f), leaf.Transform.Position) < 1e-4f);
        }
    }

    // A UI rectangle moves with its layout, no setter called: what hangs below it follows anyway.
    [Fact]
    public void An_object_under_a_ui_rectangle_follows_the_rectangle_s_layout()
    {
        var (_, canvas) = UiBuilder.NewScreen();
        var panel = GameObject.CreateChild(canvas, "Panel", new RectTransform { SizeDelta = new Vec2(100, 100) });
        var mark = GameObject.CreateChild(panel, "Mark");
        // Reading the position here gives both the starting x and a world value that could go
        // stale.
        var before = mark.Transform.Position;
        ((RectTransform)panel.Transform).AnchoredPosition = new Vec2(40f, 0f);
        // Nothing on the mark was set; its x has to grow by the 40 its panel moved.
        Assert.Equal(before.X + 40f, mark.Transform.Position.X, 3);
        Assert.Equal(Chain(mark.Transform), mark.Transform.LocalToWorldMatrix);
    }

    // The world matrix worked out from the local ones, with nothing kept.
    private static Matrix4x4 Chain(Transform t) => t.Parent is { } p ? t.LocalMatrix * Chain(p) : t.LocalMatrix;
}
