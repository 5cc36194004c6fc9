using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Tests.Scene;

public class ClonerTests
{
    [Serializable]
    public sealed class Slot
    {
        public GameObject? Target;
        public int Count;
    }

    [Serializable]
    public struct Pair
    {
        public Transform? Inside;
        public Transform? Outside;
    }

    // Nothing in it to point elsewhere: copied as it is, never boxed and walked.
    [Serializable]
    public struct Plain
    {
        public int Count;
        public Vec3 Size;
    }

    private sealed class Wiring : Component
    {
        public GameObject? Self;
        public GameObject? Child;
        public Transform? ChildTransform;
        public Wiring? ChildWiring;
        public GameObject? Outside;
        public List<GameObject> Items = [];
        public GameObject[] Array = [];
        public Slot Slot = new();
        public Pair Pair;
        public Plain Plain;
        public List<int> Numbers = [];
        public string Label = "";
    }

    [Fact]
    public void References_inside_the_tree_point_at_the_copy_and_outside_ones_are_kept()
    {
        var host = new HeadlessHost();
        var outside = new GameObject(host.World, "outside");
        var template = GameObject.CreateTemplate(host.World, "template");
        var child = GameObject.CreateChild(template, "child");
        var deep = GameObject.CreateChild(child, "deep");
        var childWiring = child.AddComponent<Wiring>();
        var w = template.AddComponent<Wiring>();
        w.Self = template;
        w.Child = child;
        w.ChildTransform = child.Transform;
        w.ChildWiring = childWiring;
        w.Outside = outside;
        w.Items = [deep, outside];
        w.Array = [child, outside];
        w.Slot = new Slot { Target = deep, Count = 3 };
        w.Pair = new Pair { Inside = deep.Transform, Outside = outside.Transform };
        w.Numbers = [1, 2];
        w.Plain = new Plain { Count = 7, Size = new Vec3(0.5f, 1f, 2f) };
        w.Label = "kept";
        childWiring.Self = template;
        template.Transform.LocalPosition = new Vec3(1f, 2f, 3f);
        deep.SetActive(false);

        var parent = new GameObject(host.World, "parent");
        var clone = GameObject.Instantiate(template, parent);

        var cw = clone.GetComponent<Wiring>()!;
        var cChild = clone.Find("child")!;
        var cDeep = clone.Find("child/deep")!;
        Assert.NotSame(w, cw);
        Assert.Same(parent, clone.Parent);
        Assert.Same(clone, cw.Self);
        Assert.Same(cChild, cw.Child);
        Assert.Same(cChild.Transform, cw.ChildTransform);
        Assert.Same(cChild.GetComponent<Wiring>(), cw.ChildWiring);
        Assert.Same(clone, cChild.GetComponent<Wiring>()!.Self);
        Assert.Same(outside, cw.Outside);
        Assert.Equal([cDeep, outside], cw.Items);
        Assert.NotSame(w.Items, cw.Items);
        Assert.Equal([cChild, outside], cw.Array);
        Assert.NotSame(w.Array, cw.Array);
        Assert.NotSame(w.Slot, cw.Slot);
        Assert.Same(cDeep, cw.Slot.Target);
        Assert.Equal(3, cw.Slot.Count);
        Assert.Same(cDeep.Transform, cw.Pair.Inside);
        Assert.Same(outside.Transform, cw.Pair.Outside);
        Assert.Equal([1, 2], cw.Numbers);
        Assert.NotSame(w.Numbers, cw.Numbers);
        Assert.Equal("kept", cw.Label);
        Assert.Equal(w.Plain, cw.Plain);
        Assert.Equal(new Vec3(1f, 2f, 3f), clone.Transform.LocalPosition);
        Assert.False(cDeep.ActiveSelf);

        // The template is untouched and the two never share a mutable list.
        cw.Items.Add(clone);
        Assert.Equal(2, w.Items.Count);
        Assert.Same(deep, w.Slot.Target);
        Assert.Same(template, w.Self);
        Assert.False(template.IsInScene);
        Assert.True(clone.IsInScene);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copys_component()
    {
        var host = new HeadlessHost();
        var template = GameObject.CreateTemplate(host.World, "t");
        template.AddComponent<Wiring>();
        var second = template.AddComponent<Wiring>();
        var copy = GameObject.Instantiate(second);
        Assert.Same(copy.GameObject.Components[1], copy);
        Assert.NotSame(second, copy);
    }
}
