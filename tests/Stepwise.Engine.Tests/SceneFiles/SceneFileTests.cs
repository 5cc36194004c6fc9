/*
 * Exercises scene files from text to live objects: field values, round trips, templates, error
 * reports and scene swaps. The constructor registers this assembly's components, and each test
 * builds its own host with a loader for the fixtures folder. The large text feeds the loading and
 * round-trip tests, where saved text and a plain tree description are compared. Bad inputs come
 * from a table that pairs each text with the place and problem the exception must report.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.SceneFiles;

public class SceneFileTests
{
    /// <summary>
    /// Almost every value differs from the FieldZoo default, so a field that was skipped cannot
    /// pass by chance. The two children named "Node" force an index into the reference path, and
    /// "Icon" carries both an Image and a Label so that references by component type can be told
    /// apart.
    /// </summary>
    private const string Zoo = """
        {
          "version": 1,
          "roots": [
            {
              "name": "Level_01",
              "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
              "components": [
                {
                  "type": "FieldZoo",
                  "fields": {
                    "Speed": 2.5,
                    "Lives": 9,
                    "_maxStep": 6,
                    "_operators": ["Forward", "TrunRight", "Back"],
                    "_mainObj": { "$ref": "Level_01/Player" },
                    "_icon": { "$ref": "Level_01/UI/Icon" },
                    "_anyGraphic": { "$ref": "Level_01/UI/Icon", "component": "Label" },
                    "_rect": { "$ref": "Level_01/UI/Icon" },
                    "_offset": [0.5, -1, 0],
                    "_size": [165, 208],
                    "_tint": "#FF800080",
                    "_title": "第一关",
                    "_weights": [0.25, 0.75],
                    "_key": [2, 0, -1],
                    "_loop": true,
                    "_spawn": { "Name": "UFO", "Cell": [1, 1, 1], "Delays": [0.5, 1] },
                    "_targets": [{ "$ref": "Level_01/Node" }, { "$ref": "Level_01/Node[1]" }],
                    "_texture": { "$asset": "Textures/dot" },
                    "_notes": { "$asset": "Notes/readme" },
                    "_template": { "$asset": "Prefabs/Badge" }
                  }
                }
              ],
              "children": [
                { "name": "Player", "active": false },
                { "name": "Node", "transform": { "position": [0, 0, 1] } },
                { "name": "Node", "transform": { "position": [0, 0, 2] } },
                {
                  "name": "UI",
                  "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1], "anchoredPosition": [5, -5], "sizeDelta": [-10, -10], "z": 1 },
                  "children": [
                    {
                      "name": "Icon",
                      "rect": { "sizeDelta": [80, 80], "scale": [1.5, 1.5, 1] },
                      "components": [
                        { "type": "Image", "enabled": false, "fields": { "CornerRadius": 8 } },
                        { "type": "Label", "fields": { "Text": "上 Up", "Wrap": false } }
                      ]
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs many times in one process and
    /// relies on repeated registration being accepted.
    /// </summary>
    public SceneFileTests() => ComponentRegistry.RegisterAssembly(typeof(SceneFileTests).Assembly);

    /// <summary>
    /// Gives each test a world of its own, so objects, messages and loaded templates from one test
    /// do not reach another.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.World.Resources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Resources"));
        return host;
    }

    [Fact]
    public void Every_kind_of_field_value_loads_by_the_components_own_field_names()
    {
        var host = NewHost();
        var root = SceneLoader.LoadTemplate(host.World, Zoo, "zoo.scene.json");
        var zoo = root.GetComponent<FieldZoo>()!;

        // A template is loaded outside the running scene; only its clones enter it.
        Assert.False(root.IsInScene);
        Assert.Equal(new Vec3(1, 2, 3), root.Transform.LocalPosition);
        // Compared to three decimals, so small rounding in the angle does not fail the test.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(2.5f, zoo.Speed);
        Assert.Equal(9, zoo.Lives);
        Assert.Equal(6, zoo.MaxStep);
        Assert.Equal([Step.Forward, Step.TrunRight, Step.Back], zoo.Operators);
        // References must lead to the object inside this same loaded tree, so identity is checked,
        // not just the name.
        Assert.Same(root.Find("Player"), zoo.MainObj);
        Assert.False(zoo.MainObj!.ActiveSelf);
        Assert.Same(root.Find("UI/Icon")!.GetComponent<Image>(), zoo.Icon);
        Assert.False(zoo.Icon!.Enabled);
        // The target object has an Image listed first, so getting the Label shows that the
        // "component" key decided.
        Assert.IsType<Label>(zoo.AnyGraphic);
        Assert.Same(root.Find("UI/Icon")!.Transform, zoo.Rect);
        Assert.Equal(new Vec3(0.5f, -1, 0), zoo.Offset);
        Assert.Equal(new Vec2(165, 208), zoo.Size);
        // The colour text is read as red, green, blue, alpha in pairs of hex digits: FF is 255, 80
        // is 128, 00 is 0, and the last 80 is an alpha of 128.
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), zoo.Tint);
        Assert.Equal("第一关", zoo.Title);
        Assert.Equal([0.25f, 0.75f], zoo.Weights);
        Assert.Equal(new Vec3i(2, 0, -1), zoo.Key);
        Assert.True(zoo.Loop);
        Assert.Equal("UFO", zoo.Spawn!.Name);
        Assert.Equal([0.5f, 1f], zoo.Spawn.Delays);
        // "Node[1]" counts from zero among children of the same name, so it means the second Node,
        // the one whose z is 2.
        Assert.Equal(new Vec3(0, 0, 2), zoo.Targets[1].Transform.LocalPosition);
        Assert.Equal((4, 2), (zoo.Texture!.Width, zoo.Texture.Height));
        Assert.Equal("Read me.", zoo.Notes!.Text.Trim());
        Assert.Equal("Badge", zoo.Template!.Name);
        Assert.False(zoo.Template.IsInScene);
        var ui = (RectTransform)root.Find("UI")!.Transform;
        // The cast itself is a check: an object with a "rect" block must get a RectTransform. The
        // block's "z" arrives as LocalZ, apart from the two-part anchored position.
        Assert.Equal((new Vec2(0, 1), new Vec2(5, -5), new Vec2(-10, -10), 1f), (ui.Pivot, ui.AnchoredPosition, ui.SizeDelta, ui.LocalZ));
        Assert.Equal(1.5f, root.Find("UI/Icon")!.Transform.LocalScale.X);
    }

    [Fact]
    public void Load_save_load_gives_the_same_tree()
    {
        var host = NewHost();
        var first = SceneLoader.LoadTemplate(host.World, Zoo, "zoo.scene.json");
        // Moves the unsaved counter off its initial 7, so that finding 7 after the reload proves
        // that the value did not travel through the file.
        first.GetComponent<FieldZoo>()!.RuntimeCounter = 99;

        var saved = SceneWriter.Write(first);
        var second = SceneLoader.LoadTemplate(host.World, saved, "saved.scene.json");
        var savedAgain = SceneWriter.Write(second);

        // Equal text covers the field values, which the tree description leaves out, while the
        // description covers the live objects in case the writer drops the same thing twice.
        Assert.Equal(saved, savedAgain);
        Assert.Equal(Describe(first), Describe(second));
        Assert.DoesNotContain("_runtimeCounter", saved, StringComparison.Ordinal);
        Assert.Contains("\"_title\": \"第一关\"", saved, StringComparison.Ordinal);
        // The index has to be kept when saving, because "Level_01/Node" alone would lead to the
        // first of the two.
        Assert.Contains("\"$ref\": \"Level_01/Node[1]\"", saved, StringComparison.Ordinal);
        Assert.Contains("\"$asset\": \"Prefabs/Badge\"", saved, StringComparison.Ordinal);
        Assert.Equal(7, second.GetComponent<FieldZoo>()!.RuntimeCounter);
    }

    [Fact]
    public void Templates_load_through_the_resource_loader_and_clone_into_the_scene()
    {
        var host = NewHost();
        var template = host.World.Resources.Load<GameObject>("Prefabs/Badge")!;

        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        // Changes only the first clone; the second must still show the star from the file, so the
        // clones do not share their label.
        a.Find("Text")!.GetComponent<Label>()!.Text = "1";

        // Asking again for the same path must give the same template object, not a newly parsed
        // one.
        Assert.Same(template, host.World.Resources.Load<GameObject>("Prefabs/Badge"));
        Assert.False(template.IsInScene);
        Assert.True(a.IsInScene && b.IsInScene);
        Assert.Equal("★", b.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(40f, a.GetComponent<Image>()!.CornerRadius);
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "$.roots[0].components[0].type", "unknown component type \"NoSuchThing\"" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_maxStepp": 3 } } ] } ] }""", "$.roots[0].components[0].fields._maxStepp", "FieldZoo has no field or settable property \"_maxStepp\"" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_maxStep": "six" } } ] } ] }""", "$.roots[0].components[0].fields._maxStep", "expected a whole number (Int32), found the string \"six\"" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_maxStep": 2.5 } } ] } ] }""", "$.roots[0].components[0].fields._maxStep", "2.5 is not a valid a whole number (Int32)" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_operators": ["Forward", "Sideways"] } } ] } ] }""", "$.roots[0].components[0].fields._operators[1]", "\"Sideways\" is not a Step" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_mainObj": { "$ref": "A/Missing" } } } ] } ] }""", "$.roots[0].components[0].fields._mainObj", "no object at \"A/Missing\"" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_icon": { "$ref": "A" } } } ] } ] }""", "$.roots[0].components[0].fields._icon", "\"A\" has no Image component" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_rect": { "$ref": "A" } } } ] } ] }""", "$.roots[0].components[0].fields._rect", "has a Transform, not a RectTransform" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_offset": [1, 2] } } ] } ] }""", "$.roots[0].components[0].fields._offset", "expected a 3-vector [x, y, z], found an array of 2" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_tint": "orange" } } ] } ] }""", "$.roots[0].components[0].fields._tint", "\"orange\" is not a colour" },
        { """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_target": { "$asset": "Targets/x" } } } ] } ] }""", "$.roots[0].components[0].fields._target", "assets of kind RenderTexture cannot be loaded" },
        { """{ "version": 1, "roots": [ { "name": "A", "children": [ { "name": "B", "colour": 1 } ] } ] }""", "$.roots[0].children[0].colour", "unknown key \"colour\"" },
        { """{ "version": 1, "roots": [ { "active": true } ] }""", "$.roots[0].name", "needs a \"name\"" },
        { """{ "version": 2, "roots": [] }""", "$.version", "version 2 is not known" },
        { """{ "version": 1, "roots": [ { "name": "A", } """, "line 1", "not valid JSON" },
        { """{ "version": 1, "roots": [ { "name": "A" }, { "name": "B" } ] }""", "$.roots", "exactly one root object, this one holds 2" },
    };

    /// <summary>
    /// The place must match exactly, while the problem needs only to contain the expected words, so
    /// its wording can grow without breaking the rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_naming_the_file_the_place_and_the_problem(string json, string where, string problem)
    {
        var host = NewHost();

        var e = Assert.Throws<SceneFileException>(() => SceneLoader.LoadTemplate(host.World, json, "Prefabs/Bad.scene.json"));

        Assert.Equal("Prefabs/Bad.scene.json", e.File);
        Assert.Equal(where, e.JsonPath);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // Fixes the layout of the whole message as file, place and problem, joined by a colon and
        // a space.
        Assert.StartsWith("Prefabs/Bad.scene.json: " + where + ": ", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike the malformed files in the table, a missing asset does not stop the load: the texture
    /// stays null, and "_maxStep" after it is still read as 2 instead of the default 4.
    /// </summary>
    [Fact]
    public void A_missing_asset_is_a_warning_naming_file_and_field_and_the_field_stays_empty()
    {
        var host = NewHost();
        const string json = """{ "version": 1, "roots": [ { "name": "A", "components": [ { "type": "FieldZoo", "fields": { "_texture": { "$asset": "Textures/nothing" }, "_maxStep": 2 } } ] } ] }""";

        var root = SceneLoader.LoadTemplate(host.World, json, "Scenes/Warn.scene.json");
        host.Frame();

        Assert.Null(root.GetComponent<FieldZoo>()!.Texture);
        Assert.Equal(2, root.GetComponent<FieldZoo>()!.MaxStep);
        // Single also rejects repeats, so loading and running a frame may together give only one
        // warning.
        var warning = Assert.Single(host.Messages, m => m.Type == Logging.LogType.Warning);
        Assert.Contains("Scenes/Warn.scene.json", warning.Text, StringComparison.Ordinal);
        Assert.Contains("fields._texture", warning.Text, StringComparison.Ordinal);
        Assert.Contains("Textures/nothing", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadScene_replaces_every_root_and_runs_the_new_components()
    {
        var host = NewHost();
        var old = new GameObject(host.World, "Old");
        var oldCounter = old.AddComponent<ClickCounter>();

        // Called outside a frame, the swap is done before this returns, so the checks below need
        // no frame in between.
        var roots = SceneLoader.LoadScene(host.World, "Scenes/Menu");

        Assert.True(old.IsDestroyed);
        Assert.Equal(["Canvas"], host.World.Roots.Select(static r => r.Name));
        Assert.Same(roots[0], host.World.Find("Canvas"));
        Assert.NotNull(host.World.Find("Canvas/Pages/Strip"));
        _ = oldCounter;

        // Asked during a frame, the swap waits for the next frame's start.
        var swapper = host.World.Find("Canvas")!.AddComponent<SceneSwapper>();
        // During this frame Update asks for the scene. The swapper sits on the Canvas that is to
        // be replaced, so it must outlive the frame in which it asked.
        host.Frame();
        Assert.True(swapper.Asked);
        Assert.False(swapper.GameObject.IsDestroyed);
        host.Frame();
        // The second frame swaps the scenes at its start. The held reference still answers after
        // destruction, which is how the test sees the old Canvas go.
        Assert.True(swapper.GameObject.IsDestroyed);
        // One root shows that the new scene replaced the old Canvas instead of being added beside
        // it.
        Assert.Single(host.World.Roots);
    }

    [Fact]
    public void A_bad_scene_leaves_the_current_scene_alone()
    {
        var host = NewHost();
        SceneLoader.LoadScene(host.World, "Scenes/Menu");

        // The load must fail before anything in the world is destroyed; the play button found
        // below belongs to the scene loaded earlier.
        Assert.Throws<FileNotFoundException>(() => SceneLoader.LoadScene(host.World, "Scenes/Nowhere"));

        Assert.NotNull(host.World.Find("Canvas/PlayButton"));
    }

    /// <summary>
    /// Turns a tree into text so that two trees can be compared in one assertion, with a readable
    /// difference on failure. It covers names, active and enabled states, transform types, local
    /// positions, components and child order, but not field values, rotation or scale.
    /// </summary>
    private static string Describe(GameObject o)
    {
        var sb = new System.Text.StringBuilder();
        // Visits the object, then its components, then its children. Children are indented by two
        // and components by one, so under the root the inactive Player starts with two spaces and
        // reads "Player (off)".
        void Walk(GameObject g, int depth)
        {
            sb.Append(' ', depth).Append(g.Name).Append(g.ActiveSelf ? string.Empty : " (off)")
                .Append(' ').Append(g.Transform.GetType().Name).Append(' ').Append(g.Transform.LocalPosition).Append('\n');
            foreach (var c in g.Components)
            {
                sb.Append(' ', depth + 1).Append(c.GetType().Name).Append(c.Enabled ? string.Empty : " (off)").Append('\n');
            }

            foreach (var child in g.Children)
            {
                Walk(child, depth + 2);
            }
        }

        Walk(o, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Asks for a scene from inside Update, which is the only way here to reach the delayed swap.
    /// </summary>
    private sealed class SceneSwapper : Component
    {
        public bool Asked { get; private set; }

        protected internal override void Update()
        {
            // Asks once only. The flag is set before the call, so it already reads true by the
            // time the load is requested.
            if (!Asked)
            {
                Asked = true;
                SceneLoader.LoadScene(World, "Scenes/Menu");
            }
        }
    }
}
