/*
 * Checks what GameObject.Instantiate copies, what it shares and where the copy's references point.
 * A reference to an object or component inside the cloned tree must lead to its counterpart in the
 * copy, and one to anything outside is kept. Lists, arrays and serializable values become the
 * copy's own, while textures are shared as assets. The small components declared here hold one
 * field for each kind of case, and the tests fill them on a template, clone it and compare both
 * sides.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Tests.Scene;

public class ClonerTests
{
    /// <summary>
    /// A class held as a value: the clone needs its own instance, with Target led to the copied
    /// tree.
    /// </summary>
    [Serializable]
    public sealed class Slot
    {
        public GameObject? Target;
        public int Count;
    }

    /// <summary>
    /// A struct with references inside: one must be changed and the other kept, so copying it whole
    /// is not enough.
    /// </summary>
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

    // A picture held in a copied value: the value is the clone's own, the picture is the same asset.
    [Serializable]
    public sealed class Skin
    {
        public Texture2D? Picture;
    }

    [Serializable]
    public struct Decal
    {
        public Texture2D? Picture;
        public float Size;
    }

    /// <summary>
    /// Holds one texture in three ways: inside a class, inside a struct and directly in a field.
    /// </summary>
    private sealed class Dressing : Component
    {
        public Skin Skin = new();
        public Decal Decal;
        public Texture2D? Bare;
    }

    /// <summary>
    /// One field for each way a component can hold a reference, besides plain data that must come
    /// through unchanged.
    /// </summary>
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
        /// <summary>
        /// A readonly list still has to end up as the clone's own, with its items pointing into the
        /// copy.
        /// </summary>
        public readonly List<GameObject> Fixed = [];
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
        // One item inside the tree and one outside, so each item must be decided by itself and the
        // order kept.
        w.Items = [deep, outside];
        w.Array = [child, outside];
        w.Slot = new Slot { Target = deep, Count = 3 };
        w.Pair = new Pair { Inside = deep.Transform, Outside = outside.Transform };
        w.Numbers = [1, 2];
        w.Plain = new Plain { Count = 7, Size = new Vec3(0.5f, 1f, 2f) };
        w.Label = "kept";
        // Points back up from child to root. The copy of the root must be known by the time the
        // child's fields are rewired, so rewiring each object as soon as it is copied would not do
        // for every reference.
        childWiring.Self = template;
        template.Transform.LocalPosition = new Vec3(1f, 2f, 3f);
        deep.SetActive(false);

        var parent = new GameObject(host.World, "parent");
        var clone = GameObject.Instantiate(template, parent);

        var cw = clone.GetComponent<Wiring>()!;
        // Find takes a path below the clone, so these are the copies the references are expected
        // to reach.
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
        // Equal contents are not enough: a shared list would let a change to the clone reach the
        // template.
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
        // Cloning does not bring the template into the scene. Only the copy enters it.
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
        // Given a component, Instantiate copies the whole object it sits on and returns the
        // counterpart. With two Wirings on the object, a lookup by type alone could return the
        // first, so the second is the one cloned.
        var copy = GameObject.Instantiate(second);
        Assert.Same(copy.GameObject.Components[1], copy);
        Assert.NotSame(second, copy);
    }

    [Fact]
    public void A_cloned_tile_draws_as_its_template_with_materials_of_its_own()
    {
        var host = new HeadlessHost();
        var texture = new Texture2D(2, 2);
        var tile = GameObject.CreateTemplate(host.World, "Ground");
        // Builds a tile of three children that differ in transform, renderer settings and active
        // state, with values unlike the defaults where a lost copy should show.
        var bottom = GameObject.CreateChild(tile, "Base");
        bottom.Transform.LocalPosition = new Vec3(0f, -0.05f, 0f);
        var under = bottom.AddComponent<MeshRenderer>().Set(MeshShape.RoundedBox(new Vec3(0.92f, 0.5f, 0.92f), 0.06f), new Material(Color.FromBytes(0x7A, 0x8B, 0x99)));
        under.Static = true;
        under.HiddenWithin = 0.1f;
        var top = GameObject.CreateChild(tile, "Top");
        top.Transform.LocalPosition = new Vec3(0f, 0.36f, 0f);
        top.Transform.LocalScale = new Vec3(1f, 2f, 1f);
        top.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
        var over = top.AddComponent<MeshRenderer>().Set(MeshShape.RoundedBox(new Vec3(0.96f, 0.28f, 0.96f), 0.1f), new Material(Color.FromBytes(0x8B, 0xD1, 0x7C), texture) { Lit = false });
        over.BlobShadow = true;
        over.BlobShadowRadius = 0.4f;
        var hidden = GameObject.CreateChild(tile, "Hidden");
        hidden.AddComponent<MeshRenderer>();
        // Hidden stays in the tree and must be cloned like the rest, but its copies must not be
        // drawn.
        hidden.SetActive(false);

        var board = new GameObject(host.World, "board");
        var a = GameObject.Instantiate(tile, board);
        var b = GameObject.Instantiate(tile, board);

        var drawn = host.World.RenderScene.MeshRenderers;
        foreach (var clone in new[] { a, b })
        {
            Assert.Equal(["Base", "Top", "Hidden"], clone.Children.Select(c => c.Name));
            for (var i = 0; i < tile.ChildCount; i++)
            {
                // Pairs children by index, which relies on the order of names checked just above.
                var (source, copy) = (tile.GetChild(i), clone.GetChild(i));
                Assert.NotSame(source.Transform, copy.Transform);
                // The copied transform must belong to the copied object. Left pointing at the
                // source, it would tie the clone to the template.
                Assert.Same(copy, copy.Transform.GameObject);
                Assert.Equal(source.Transform.LocalPosition, copy.Transform.LocalPosition);
                Assert.Equal(source.Transform.LocalRotation, copy.Transform.LocalRotation);
                Assert.Equal(source.Transform.LocalScale, copy.Transform.LocalScale);
                Assert.Equal(source.ActiveSelf, copy.ActiveSelf);
                var (s, c) = (source.GetComponent<MeshRenderer>()!, copy.GetComponent<MeshRenderer>()!);
                Assert.Same(copy, c.GameObject);
                Assert.Equal((s.Shape, s.Static, s.HiddenWithin, s.BlobShadow, s.BlobShadowRadius), (c.Shape, c.Static, c.HiddenWithin, c.BlobShadow, c.BlobShadowRadius));
                // The material is a new object with equal colour and lighting, but its texture is
                // the same one.
                Assert.NotSame(s.Material, c.Material);
                Assert.Equal((s.Material.Color, s.Material.Lit), (c.Material.Color, c.Material.Lit));
                Assert.Same(s.Material.Texture, c.Material.Texture);
                // Ties drawing to being active: true for Base and Top, false for Hidden.
                Assert.Equal(copy.ActiveInHierarchy, drawn.Contains(c));
            }

            // The board and the clone both stand at the origin, so Top's world position equals its
            // local one.
            Assert.Equal(new Vec3(0f, 0.36f, 0f), clone.Find("Top")!.Transform.Position);
        }

        // Nothing is drawn from the template; each copy's material is its own.
        Assert.Equal(4, drawn.Count);
        // Two clones with two visible renderers each make the four.
        Assert.DoesNotContain(over, drawn);
        // Recolours one clone. The template and the other clone must keep their green, which fails
        // if any two share a material.
        a.Find("Top")!.GetComponent<MeshRenderer>()!.Material.Color = Color.Black;
        Assert.Equal(Color.FromBytes(0x8B, 0xD1, 0x7C), over.Material.Color);
        Assert.Equal(Color.FromBytes(0x8B, 0xD1, 0x7C), b.Find("Top")!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Same(texture, b.Find("Top")!.GetComponent<MeshRenderer>()!.Material.Texture);
    }

    [Fact]
    public void Values_holding_an_asset_are_copied_and_the_asset_is_kept()
    {
        var host = new HeadlessHost();
        var texture = new Texture2D(1, 1);
        var template = GameObject.CreateTemplate(host.World, "t");
        var d = template.AddComponent<Dressing>();
        d.Skin = new Skin { Picture = texture };
        d.Decal = new Decal { Picture = texture, Size = 2f };
        d.Bare = texture;

        var copy = GameObject.Instantiate(template).GetComponent<Dressing>()!;

        // The Skin around the texture is new, the texture in it is not. A copy that went on into
        // assets would duplicate the picture for every clone.
        Assert.NotSame(d.Skin, copy.Skin);
        Assert.Same(texture, copy.Skin.Picture);
        Assert.Same(texture, copy.Decal.Picture);
        Assert.Equal(2f, copy.Decal.Size);
        Assert.Same(texture, copy.Bare);
    }

    [Fact]
    public void A_clone_of_a_clone_is_wired_to_itself()
    {
        var host = new HeadlessHost();
        var template = GameObject.CreateTemplate(host.World, "t");
        var child = GameObject.CreateChild(template, "child");
        child.AddComponent<MeshRenderer>();
        var w = template.AddComponent<Wiring>();
        w.Child = child;
        w.ChildTransform = child.Transform;

        // The second copy is made from the first and not from the template, so its references must
        // be matched against the first clone's objects.
        var first = GameObject.Instantiate(template);
        var second = GameObject.Instantiate(first);

        var sw = second.GetComponent<Wiring>()!;
        Assert.Same(second.GetChild(0), sw.Child);
        Assert.Same(second.GetChild(0).Transform, sw.ChildTransform);
        // Neither source may be rewired by being cloned: the first clone still points at its own
        // child, and the template at its own.
        Assert.Same(first.GetChild(0), first.GetComponent<Wiring>()!.Child);
        Assert.Same(child, w.Child);
    }

    [Fact]
    public void A_type_cloned_many_times_stays_wired_once_its_remap_is_compiled()
    {
        var host = new HeadlessHost();
        var outside = new GameObject(host.World, "outside");
        var template = GameObject.CreateTemplate(host.World, "template");
        var child = GameObject.CreateChild(template, "child");
        var w = template.AddComponent<Wiring>();
        w.Child = child;
        w.ChildTransform = child.Transform;
        w.Outside = outside;
        // The struct and the Slot carry references below the component's own fields, so the
        // compiled remap has to reach into both.
        w.Pair = new Pair { Inside = child.Transform, Outside = outside.Transform };
        w.Slot = new Slot { Target = child, Count = 2 };
        w.Fixed.Add(child);
        w.Label = "kept";

        // Well past the clones after which a type's remap is compiled.
        for (var i = 0; i < 100; i++)
        {
            // The same checks run on each pass, so the clones made before compiling and those made
            // after it must behave alike.
            var clone = GameObject.Instantiate(template);
            var cw = clone.GetComponent<Wiring>()!;
            var cChild = clone.GetChild(0);
            Assert.Same(cChild, cw.Child);
            Assert.Same(cChild.Transform, cw.ChildTransform);
            Assert.Same(outside, cw.Outside);
            Assert.Same(cChild.Transform, cw.Pair.Inside);
            Assert.Same(outside.Transform, cw.Pair.Outside);
            Assert.NotSame(w.Slot, cw.Slot);
            Assert.Same(cChild, cw.Slot.Target);
            // The readonly list must hold this clone's child alone. A list shared between clones
            // would gather items or point at another copy.
            Assert.Equal([cChild], cw.Fixed);
            Assert.NotSame(w.Fixed, cw.Fixed);
            Assert.Equal("kept", cw.Label);
        }

        // After a hundred clones the template still refers to its own child, so none of the remaps
        // wrote to the source.
        Assert.Same(child, w.Child);
        Assert.Equal([child], w.Fixed);
    }
}
