/*
 * Checks that a mesh renderer's shape, material and shadow settings pass through scene text in
 * both directions. One scene text serves the loading and cloning tests, while the saving test
 * builds its renderers in code and reloads what was written. Hosts that need the texture get a
 * resource loader pointed at the fixtures folder beside the test assembly.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;

namespace Stepwise.Engine.Tests.SceneFiles;

/// <summary>Models are drawn by mesh renderers, so their shape and material live in scene files.</summary>
public class MeshRendererFileTests
{
    /// <summary>
    /// The three children go from fully specified to empty: "Top" sets shape, material and shadow,
    /// "Plain" leaves out size, lighting and texture, and "Default" has no fields at all.
    /// </summary>
    private const string Model = """
        {
          "version": 1,
          "roots": [
            {
              "name": "Tile",
              "children": [
                {
                  "name": "Top",
                  "components": [
                    {
                      "type": "MeshRenderer",
                      "fields": {
                        "Shape": { "Kind": "RoundedBox", "Size": [0.96, 0.28, 0.96], "Radius": 0.1 },
                        "Material": { "Color": "#FFADAD", "Texture": { "$asset": "Textures/dot" }, "Lit": false },
                        "BlobShadow": true,
                        "BlobShadowRadius": 0.4
                      }
                    }
                  ]
                },
                {
                  "name": "Plain",
                  "components": [ { "type": "MeshRenderer", "fields": { "Shape": { "Kind": "Sphere" }, "Material": { "Color": "#102030" } } } ]
                },
                { "name": "Default", "components": [ { "type": "MeshRenderer" } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The resource loader must be in place before a scene is loaded, since "$asset" paths such as
    /// "Textures/dot" are looked up through it.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.World.Resources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Resources"));
        return host;
    }

    [Fact]
    public void Shape_material_and_texture_load_and_omitted_values_keep_their_defaults()
    {
        var host = NewHost();
        var root = SceneLoader.LoadTemplate(host.World, Model, "tile.scene.json");

        var top = root.Find("Top")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(new MeshShape(MeshKind.RoundedBox, new Vec3(0.96f, 0.28f, 0.96f), 0.1f), top.Shape);
        Assert.Equal(Color.FromBytes(0xFF, 0xAD, 0xAD), top.Material.Color);
        Assert.False(top.Material.Lit);
        Assert.Equal("Textures/dot", top.Material.Texture!.ResourcePath);
        // The width and height come from the image itself, so this shows that the texture was
        // really loaded and not only its path remembered.
        Assert.Equal((4, 2), (top.Material.Texture.Width, top.Material.Texture.Height));
        Assert.True(top.BlobShadow);
        Assert.Equal(0.4f, top.BlobShadowRadius);

        // A shape without a size is a unit one; a material without "Lit" is lit and untextured.
        var plain = root.Find("Plain")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(new MeshShape(MeshKind.Sphere, Vec3.One), plain.Shape);
        Assert.True(plain.Material.Lit);
        Assert.Null(plain.Material.Texture);

        // Compares with a renderer made in code instead of fixed numbers, so the test still holds
        // if the defaults change.
        var fresh = new MeshRenderer();
        var dflt = root.Find("Default")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(fresh.Shape, dflt.Shape);
        Assert.Equal((fresh.Material.Color, fresh.Material.Lit), (dflt.Material.Color, dflt.Material.Lit));
    }

    [Fact]
    public void Renderers_made_in_code_save_and_load_back_to_the_same_text_and_values()
    {
        var host = NewHost();
        var texture = host.World.Resources.Load<Texture2D>("Textures/dot")!;
        var root = GameObject.CreateTemplate(host.World, "Saucer");
        // The ring has a texture and keeps the default lighting, the glow has a half-transparent
        // colour and turns lighting off, and the plain one changes nothing. Together they cover
        // values that must be written and values that must be left out.
        var ring = GameObject.CreateChild(root, "Ring").AddComponent<MeshRenderer>()
            .Set(MeshShape.Torus(0.42f, 0.14f), new Material(Color.FromBytes(150, 160, 180), texture));
        ring.BlobShadow = true;
        GameObject.CreateChild(root, "Glow").AddComponent<MeshRenderer>()
            .Set(MeshShape.Cylinder(0.3f, 0.05f), new Material(new Color(0.2f, 0.9f, 1f, 0.5f)) { Lit = false });
        GameObject.CreateChild(root, "Plain").AddComponent<MeshRenderer>();

        var saved = SceneWriter.Write(root);
        var back = SceneLoader.LoadTemplate(host.World, saved, "saucer.scene.json");

        // Equal text alone could hide a value lost in the first save, so the checks below also
        // compare the reloaded values with those set in code.
        Assert.Equal(saved, SceneWriter.Write(back));
        var ring2 = back.Find("Ring")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(ring.Shape, ring2.Shape);
        Assert.Equal(ring.Material.Color, ring2.Material.Color);
        // The reloaded material must hold the very texture object loaded at the start, so a second
        // request for the same path gives the same instance.
        Assert.Same(texture, ring2.Material.Texture);
        Assert.True(ring2.BlobShadow);
        var glow = back.Find("Glow")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshShape.Cylinder(0.3f, 0.05f), glow.Shape);
        Assert.Equal(new Color(0.2f, 0.9f, 1f, 0.5f), glow.Material.Color);
        Assert.False(glow.Material.Lit);

        // Only what differs from a fresh renderer is written, and no drawing state.
        Assert.Contains("\"$asset\": \"Textures/dot\"", saved, StringComparison.Ordinal);
        Assert.DoesNotContain("_registered", saved, StringComparison.Ordinal);
        // The ring's material is lit, which is the default, so the key must be absent even though
        // the glow's "Lit": false is written.
        Assert.DoesNotContain("\"Lit\": true", saved, StringComparison.Ordinal);
        Assert.DoesNotContain("\"Texture\": null", saved, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clone_gets_its_own_material_so_tinting_one_tile_leaves_the_others()
    {
        var host = NewHost();
        var template = SceneLoader.LoadTemplate(host.World, Model, "tile.scene.json");
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);

        // This changes the material object in place instead of assigning a new one. If cloning
        // copied only the reference, white would also show up in the other clone and in the
        // template, which the two checks below rule out.
        a.Find("Top")!.GetComponent<MeshRenderer>()!.Material.Color = Color.White;

        Assert.Equal(Color.FromBytes(0xFF, 0xAD, 0xAD), b.Find("Top")!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Color.FromBytes(0xFF, 0xAD, 0xAD), template.Find("Top")!.GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void A_wrong_shape_kind_fails_naming_the_field()
    {
        var host = NewHost();
        var bad = """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "MeshRenderer", "fields": { "Shape": { "Kind": "Blob" } } } ] } ] }""";

        var e = Assert.Throws<SceneFileException>(() => SceneLoader.LoadTemplate(host.World, bad, "bad.scene.json"));
        // The path goes down to the nested "Kind" key, not just to the "Shape" field that holds
        // it, and its indexes count from zero.
        Assert.Contains("$.roots[0].components[0].fields.Shape.Kind", e.Message, StringComparison.Ordinal);
        Assert.Contains("\"Blob\" is not a MeshKind", e.Message, StringComparison.Ordinal);
    }
}
