using Stepwise.Engine.Scene;
using Stepwise.Game.Level;

namespace Stepwise.Game.Tests.Level;

/// <summary>
/// Levels built in code, the way a level file is laid out: a root with <see cref="SceneSetting"/>,
/// a "Player" holder with a character model, a "UFO" holder with a UFO model (children "Effect"
/// and "Player"), and named nodes. <see cref="Open"/> clones the template and initialises the clone,
/// as the controller does.
/// </summary>
public sealed class TestLevel
{
    private TestLevel(GameObject template) => Template = template;

    public GameObject Template { get; }

    public SceneSetting TemplateSetting => Template.GetComponent<SceneSetting>()!;

    /// <summary>A template with the holders and the given nodes, in child order after the holders.</summary>
    public static TestLevel Create(World world, params (string Name, Vec3 Pos)[] nodes)
    {
        var root = GameObject.CreateTemplate(world, "TestLevel");
        root.AddComponent<SceneSetting>();
        var player = GameObject.CreateChild(root, "Player");
        var model = GameObject.CreateChild(player, "Character");
        GameObject.CreateChild(model, "Body");
        var ufo = GameObject.CreateChild(root, "UFO");
        var ufoModel = GameObject.CreateChild(ufo, "Saucer");
        ufoModel.Transform.LocalPosition = new Vec3(0, 1.5f, 0);
        var beam = GameObject.CreateChild(ufoModel, "Effect");
        beam.SetActive(false);
        var inside = GameObject.CreateChild(ufoModel, "Player");
        inside.SetActive(false);
        foreach (var (name, pos) in nodes)
        {
            AddNode(root, name, pos);
        }

        return new TestLevel(root);
    }

    /// <summary>
    /// A template from a map: one text row per z (the first row is the far end, the last z = 0),
    /// one character per x. Floor nodes stand at height 1 (so gates close at 1 and open at 0.7), the
    /// character at 2, blocks at 2.
    /// 'S' start, 'E' end (with an "Effect"), '.' ground, 'T' Teleporter=1, 't' Teleporter=2,
    /// '+' Plus=1, '-' Minus=1, 'G' gate CalcCondition=1, 'g' gate CalcCondition=0, '#' ground
    /// with a block on it, ' ' nothing.
    /// </summary>
    public static TestLevel FromMap(World world, params string[] rows)
    {
        var level = Create(world);
        for (var r = 0; r < rows.Length; r++)
        {
            var z = rows.Length - 1 - r;
            for (var x = 0; x < rows[r].Length; x++)
            {
                var pos = new Vec3(x, 1, z);
                var name = rows[r][x] switch
                {
                    'S' => "Start",
                    'E' => "End",
                    '.' => "Node",
                    'T' => "Teleporter,Teleporter=1",
                    't' => "Teleporter,Teleporter=2",
                    '+' => "Plus,Plus=1",
                    '-' => "Minus,Minus=1",
                    'G' => "Gate,CalcCondition=1",
                    'g' => "Gate,CalcCondition=0",
                    '#' => "Node",
                    _ => null,
                };
                if (name is null)
                {
                    continue;
                }

                var node = AddNode(level.Template, name, pos);
                if (name == "End")
                {
                    GameObject.CreateChild(node, "Effect").SetActive(false);
                }

                if (rows[r][x] == '#')
                {
                    AddNode(level.Template, "Block", pos + Vec3.UnitY);
                }
            }
        }

        return level;
    }

    public static GameObject AddNode(GameObject root, string name, Vec3 pos)
    {
        var node = GameObject.CreateChild(root, name);
        node.Transform.LocalPosition = pos;
        return node;
    }

    /// <summary>Clones the template into the scene and initialises it for <paramref name="id"/>.</summary>
    public SceneSetting Open(int id = 0)
    {
        var clone = GameObject.Instantiate(Template);
        var setting = clone.GetComponent<SceneSetting>()!;
        Assert.True(setting.Initialize(id), "the test level should open");
        return setting;
    }
}
