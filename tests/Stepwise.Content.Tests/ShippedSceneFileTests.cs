using System.Text.Json.Nodes;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Game;

namespace Stepwise.Content.Tests;

/// <summary>
/// Every scene file the game ships reads, writes and reads back as the same objects, and the
/// writer keeps the keys the file uses: a change in how components name their stored members
/// must never rename what the files say.
/// </summary>
public sealed class ShippedSceneFileTests
{
    private static readonly string _resources = Path.Combine(AppInfo.FindAssetsRoot(), "Resources");

    public static TheoryData<string> Files()
    {
        var files = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(_resources, "*" + SceneLoader.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            files.Add(Path.GetRelativePath(_resources, f).Replace('\\', '/'));
        }

        return files;
    }

    [Fact]
    public void The_game_ships_scene_files()
    {
        Assert.True(Files().Count >= 40, $"only {Files().Count} scene files found under {_resources}");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_scene_writes_what_it_read_under_the_files_own_keys(string file)
    {
        var world = new World();
        world.Resources = new ResourceLoader(_resources);
        ComponentRegistry.RegisterAssembly(typeof(MainGame).Assembly);
        var read = SceneLoader.LoadTemplates(world, File.ReadAllText(Path.Combine(_resources, file)), file);
        var written = SceneWriter.WriteRoots(read);
        var readAgain = SceneLoader.LoadTemplates(world, written, file);

        // Written and read again, the objects write the very same text.
        Assert.Equal(written, SceneWriter.WriteRoots(readAgain));

        // A value the file gives under a member's name is written under that name; one it sets
        // through a public property ("Text", "Color") reads back the same through it.
        var missing = new List<string>();
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(_resources, file)))!["roots"]!.AsArray();
        Compare(shipped, JsonNode.Parse(written)!["roots"]!.AsArray(), [.. read], [.. readAgain], "", missing);
        Assert.True(missing.Count == 0, file + ": not written back: " + string.Join(", ", missing));
    }

    private static void Compare(JsonArray shipped, JsonArray written, List<GameObject> read, List<GameObject> readAgain, string path, List<string> missing)
    {
        for (var i = 0; i < shipped.Count; i++)
        {
            var s = shipped[i]!;
            var here = path + "/" + (string?)s["name"];
            if (s["components"] is JsonArray sc)
            {
                var wc = written[i]!["components"]!.AsArray();
                for (var c = 0; c < sc.Count; c++)
                {
                    var type = (string)sc[c]!["type"]!;
                    Assert.Equal(type, (string)wc[c]!["type"]!);
                    var wf = wc[c]!["fields"] as JsonObject;
                    foreach (var (key, value) in sc[c]!["fields"] as JsonObject ?? [])
                    {
                        var kept = wf?.ContainsKey(key) == true
                            || IsFreshValue(type, key, value)
                            || SameThroughProperty(read[i].Components[c], readAgain[i].Components[c], key);
                        if (!kept)
                        {
                            missing.Add($"{here} {type}.{key}");
                        }
                    }
                }
            }

            if (s["children"] is JsonArray sch)
            {
                Compare(sch, written[i]!["children"]!.AsArray(), Children(read[i]), Children(readAgain[i]), here, missing);
            }
        }
    }

    private static List<GameObject> Children(GameObject o) => [.. Enumerable.Range(0, o.ChildCount).Select(o.GetChild)];

    private static bool SameThroughProperty(Component read, Component readAgain, string key)
    {
        if (key.StartsWith('_') || read.GetType().GetProperty(key) is not { CanRead: true } p)
        {
            return false;
        }

        var (a, b) = (p.GetValue(read), p.GetValue(readAgain));
        return (a, b) switch
        {
            (null, null) => true,
            (Component x, Component y) => x.GameObject.Name == y.GameObject.Name && x.GetType() == y.GetType(),
            (GameObject x, GameObject y) => x.Name == y.Name,
            _ => Equals(a, b),
        };
    }

    // The writer leaves out what a fresh component has already, though a file may spell it out:
    // such a value, alone on a fresh component, is not written either. A reference is never fresh.
    private static bool IsFreshValue(string type, string key, JsonNode? value)
    {
        var text = value?.ToJsonString() ?? "null";
        if (text.Contains("\"$ref\"", StringComparison.Ordinal))
        {
            return false;
        }

        var one = new JsonObject
        {
            ["version"] = SceneLoader.FormatVersion,
            ["roots"] = new JsonArray(new JsonObject
            {
                ["name"] = "one",
                ["components"] = new JsonArray(new JsonObject { ["type"] = type, ["fields"] = new JsonObject { [key] = JsonNode.Parse(text) } }),
            }),
        };
        var world = new World();
        world.Resources = new ResourceLoader(_resources);
        var written = SceneWriter.WriteRoots(SceneLoader.LoadTemplates(world, one.ToJsonString(), "one"));
        return JsonNode.Parse(written)!["roots"]![0]!["components"]![0]!["fields"] is not JsonObject fields || fields.Count == 0;
    }
}
