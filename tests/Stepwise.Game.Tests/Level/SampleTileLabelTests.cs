/*
 * Opens the sample level with its real tile models and compares the label texts on its tiles with
 * the full expected set, then checks how high the labels with a face lie. The constructor
 * registers the game's component types before the prefab is loaded.
 */
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Game;

namespace Stepwise.Game.Tests.Level;

/// <summary>The labels on the shipped sample level, over its real tile models.</summary>
public sealed class SampleTileLabelTests : IDisposable
{
    private readonly RunFixture _f = new(realAssets: true);

    public SampleTileLabelTests() => ComponentRegistry.RegisterAssembly(typeof(SceneSetting).Assembly);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_special_tile_of_the_sample_is_labelled_on_its_top()
    {
        var template = _f.World.Resources.Load<GameObject>("Prefabs/Levels/Sample")!;
        var level = MainGame.Instantiate2(template, null).GetComponent<SceneSetting>()!;
        Assert.True(level.Initialize(0));
        _f.Adopt(level);

        // The key is the full object name, parameters included: both gates share the short name
        // Gate, and ToDictionary throws on a duplicate key. Tiles without labels are filtered out,
        // so a label on a plain tile would appear as an extra entry and fail the comparison.
        var byNode = level.Node
            .Where(n => LabelTexts(n).Length > 0)
            .ToDictionary(n => n.NodeTrans!.Name, LabelTexts);
        Assert.Equal(
            new Dictionary<string, string[]>
            {
                ["Plus,Plus=2"] = ["+2"],
                ["Minus,Minus=1"] = ["\u22121"],
                ["Teleporter,Teleporter=2"] = [TileLabel.Sends],
                ["Gate,CalcCondition=1"] = ["1"],
                ["TeleporterTarget,Teleporter=1"] = [TileLabel.Lands],
                ["Gate,CalcCondition=3"] = ["3"],
            },
            byNode);

        // Digits lie on the tile top, a hair above it, not buried in it or floating.
        foreach (var nd in level.Node)
        {
            foreach (var label in nd.NodeTrans!.GetComponentsInChildren<TileLabel>())
            {
                // Labels without a face are skipped here; their text has already been compared.
                if (label.Face is not null)
                {
                    Assert.InRange(label.Transform.LocalPosition.Y, 0.5f, 0.53f);
                }
            }
        }
    }

    /// <summary>
    /// Gives an empty array for a tile without labels, which the filter above relies on.
    /// </summary>
    private static string[] LabelTexts(SceneSetting.NodeData n) => [.. n.NodeTrans!.GetComponentsInChildren<TileLabel>().Select(l => l.Text)];
}
