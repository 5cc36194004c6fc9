/*
 * Checks which model record a tile or holder receives when a level opens, and where that model
 * lands among its children. A record pairs an object name with a template path and a list of level
 * numbers, in which -1 or -5 marks a fallback. Records are set before the level opens, because
 * opening is when the models are placed.
 */
using Stepwise.Game.Tests.Game;

namespace Stepwise.Game.Tests.Level;

public sealed class ModelPlacementTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly LogCapture _log;

    public ModelPlacementTests()
    {
        _log = new LogCapture(_f.World);
        _f.Assets!.AddTemplate("Models/A", "ModelA");
        _f.Assets!.AddTemplate("Models/B", "ModelB");
        _f.Assets!.AddTemplate("Models/C", "ModelC");
    }

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Levels 3 and 4 are in B's list, so B wins although fallbacks stand before and after it.
    /// Levels 7 and 0 are in no list, which leaves the fallbacks A and C, and the later one is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(3, "ModelB")]
    [InlineData(4, "ModelB")]
    [InlineData(7, "ModelC")]
    [InlineData(0, "ModelC")]
    public void The_record_naming_the_level_wins_else_the_last_fallback(int level, string expected)
    {
        _f.Assets!.SetModels(("Node", "Models/A", [-1]), ("Node", "Models/B", [3, 4]), ("Node", "Models/C", [-5]));
        var setting = _f.Open(TestLevel.FromMap(_f.World, "."), level);
        var node = setting.FindNodeData("Node")!.NodeTrans!;
        Assert.Equal(expected, node.GetChild(0).Name);
        // One child means the losing records added nothing.
        Assert.Equal(1, node.ChildCount);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    public void Records_without_a_level_list_or_for_other_levels_give_no_model(int level)
    {
        // For level 3, [4] does not match and the empty list is neither a match nor a fallback, so
        // the tile stays bare without an error.
        _f.Assets!.SetModels(("Node", "Models/B", [4]), ("Node", "Models/A", []));
        var setting = _f.Open(TestLevel.FromMap(_f.World, "."), level);
        Assert.Equal(0, setting.FindNodeData("Node")!.NodeTrans!.ChildCount);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_model_becomes_the_first_child_with_the_records_placement()
    {
        _f.Assets!.SetModels(("End", "Models/A", [-1]));
        var setting = _f.Open(TestLevel.FromMap(_f.World, "E", "S"));
        var end = setting.End!;
        // The model must come before the End tile's own Effect child, since other tests read a
        // tile's model with GetChild(0).
        Assert.Equal(["ModelA", "Effect"], end.Children.Select(c => c.Name));
        Assert.Equal(Vec3.One, end.GetChild(0).Transform.LocalScale);
    }

    [Fact]
    public void Records_for_the_holders_give_the_character_and_the_ufo_their_models()
    {
        _f.Assets!.SetModels(("Player", "Models/A", [-1]), ("UFO", "Models/B", [-1]));
        var setting = _f.Open(TestLevel.FromMap(_f.World, "E", "S"));
        Assert.Equal("ModelA", setting.PlayerModel!.Name);
        Assert.Equal("ModelB", setting.Ufo!.Name);
        Assert.False(setting.Ufo.ActiveSelf);
    }

    [Fact]
    public void A_missing_template_is_reported_and_the_level_still_opens()
    {
        _f.Assets!.SetModels(("Node", "Models/Gone", [-1]));
        var setting = _f.Open(TestLevel.FromMap(_f.World, ".", "."));
        // The map has two Node tiles, and each reports the missing template once.
        Assert.Equal(["无法找到预设:Models/Gone", "无法找到预设:Models/Gone"], _log.Errors);
        Assert.True(setting.IsInitialized);
    }
}
