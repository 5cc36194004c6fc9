/*
 * Exercises the object tree: parents and children, lookup by path, sibling order, inherited
 * activity and positions composed through parents. Each test builds its own HeadlessHost and a
 * small tree in that host's world, so tests share no state and can run in any order. The checks
 * read the tree directly after each change, with no frame run in between.
 */
using System.Numerics;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Tests.Scene;

public class GameObjectTests
{
    [Fact]
    public void A_parent_with_room_made_takes_a_moved_child_without_allocating()
    {
        var host = new HeadlessHost();
        var root = new GameObject(host.World, "Strip");
        var blocks = Enumerable.Range(0, 4).Select(i => GameObject.CreateChild(root, "Block" + i)).ToList();
        foreach (var b in blocks)
        {
            for (var k = 0; k < 4; k++)
            {
                GameObject.CreateChild(b, "Part" + k);
            }

            // Makes room for a fifth child beside the four parts, so that adding the ring later
            // need not grow the list inside the measured stretch.
            b.EnsureChildCapacity(b.ChildCount + 1);
        }

        var ring = GameObject.CreateChild(root, "Ring");
        // One move ahead of the measurement keeps first-call costs out of it. The loop then starts
        // with the parent the ring already has and makes three real moves after that.
        ring.SetParent(blocks[0], worldPositionStays: false);
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var b in blocks)
        {
            ring.SetParent(b, worldPositionStays: false);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(blocks[^1], ring.Parent);
        // Four parts plus the ring, which has left the other blocks behind.
        Assert.Equal(5, blocks[^1].ChildCount);
    }

    [Fact]
    public void Children_are_found_by_path_and_keep_their_sibling_order()
    {
        var host = new HeadlessHost();
        var root = new GameObject(host.World, "Canvas");
        var face = GameObject.CreateChild(root, "Face");
        var count = GameObject.CreateChild(face, "count");
        var num = GameObject.CreateChild(count, "num");
        var b = GameObject.CreateChild(root, "B");
        var c = GameObject.CreateChild(root, "C");

        Assert.Same(num, root.Find("Face/count/num"));
        Assert.Same(num, host.World.Find("Canvas/Face/count/num"));
        Assert.Null(root.Find("Face/missing/num"));
        Assert.Same(num, root.FindDeep("num"));

        c.SetAsFirstSibling();
        Assert.Equal(["C", "Face", "B"], root.Children.Select(x => x.Name));
        // The index is the place after the move: Face goes from 1 to 2, and B slides down to 1.
        face.SetSiblingIndex(2);
        Assert.Equal(["C", "B", "Face"], root.Children.Select(x => x.Name));
        Assert.Equal(1, b.GetSiblingIndex());

        // Detaching makes B a root of the world rather than destroying it, leaving C and Face
        // under the canvas.
        b.Detach();
        Assert.Null(b.Parent);
        Assert.Contains(b, host.World.Roots);
        Assert.Equal(2, root.ChildCount);
    }

    [Fact]
    public void Active_in_hierarchy_follows_the_parents()
    {
        var host = new HeadlessHost();
        var root = new GameObject(host.World, "root");
        var child = GameObject.CreateChild(root, "child");
        root.SetActive(false);
        // The child's own flag is untouched by the parent, so switching the parent back on
        // restores it without a call on the child.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void World_position_goes_through_the_parent_chain()
    {
        var host = new HeadlessHost();
        var root = new GameObject(host.World, "root");
        root.Transform.LocalPosition = new Vec3(10f, 0f, 0f);
        root.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
        root.Transform.LocalScale = new Vec3(2f);
        var child = GameObject.CreateChild(root, "child");
        child.Transform.LocalPosition = new Vec3(0f, 0f, 1f);

        // +90 about y turns forward (z) into right (x); the parent's scale doubles the offset.
        Assert.True(Vector3.Distance(new Vec3(12f, 0f, 0f), child.Transform.Position) < 1e-4f);
        // Setting a world position solves for the local one: the offset from the root is (0, 4,
        // 0), the turn about y leaves it alone, and the scale of 2 halves it to (0, 2, 0).
        child.Transform.Position = new Vec3(10f, 4f, 0f);
        Assert.True(Vector3.Distance(new Vec3(0f, 2f, 0f), child.Transform.LocalPosition) < 1e-4f);

        // The parent already supplies 90 of the 180 degrees, so 90 remain local.
        child.Transform.EulerAngles = new Vec3(0f, 180f, 0f);
        Assert.Equal(90f, child.Transform.LocalEulerAngles.Y, 3);

        var looker = new GameObject(host.World, "looker");
        looker.Transform.LookAt(new Vec3(5f, 0f, 0f));
        Assert.Equal(90f, looker.Transform.EulerAngles.Y, 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, looker.Transform.Forward) < 1e-4f);
    }
}
