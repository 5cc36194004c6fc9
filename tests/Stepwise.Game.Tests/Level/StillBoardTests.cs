/*
 * Follows the Static flag of the mesh renderers on a small board while a counter step opens its
 * gate. Tile models start out static and the character does not; once the gate opens, its own
 * renderers lose the flag while the plus tile keeps it.
 */
using Stepwise.Engine.Rendering;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Game;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Level;

/// <summary>What of a board the renderer may bake: the tiles' models, until a gate slides; never the character.</summary>
public sealed class StillBoardTests : IDisposable
{
    private readonly RunFixture _f = new(realAssets: true);

    public StillBoardTests() => ComponentRegistry.RegisterAssembly(typeof(SceneSetting).Assembly);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_tiles_stand_still_until_a_counter_opens_a_gate_and_then_the_gate_moves_on_its_own()
    {
        var level = _f.Open(TestLevel.FromMap(_f.World, "G", "+", "S"));
        var gate = level.FindNodeData("Gate")!.NodeTrans!;
        var plus = level.FindNodeData("Plus")!.NodeTrans!;
        Assert.Equal(BoxSides.Down, _f.World.RenderScene.UnseenSides);
        Assert.Equal([true], StaticFlags(gate.GetChild(0)));
        Assert.Equal([true], StaticFlags(plus.GetChild(0)));
        Assert.Equal([false], StaticFlags(level.PlayerModel!));

        var pos = level.FindNodeData("Plus")!.Position.ToVec3() + Vec3.UnitY;
        level.ExecuteSceneEvent(ref pos, Vec3.UnitZ, Forward);
        // Checked before any time passes: the flag must be gone when the slide begins, or a baked
        // gate would be drawn in its old place.
        Assert.Equal([false], StaticFlags(gate));
        Assert.Equal([true], StaticFlags(plus.GetChild(0)));
        _f.Host.RunSeconds(0.5);
        Assert.Equal(0.7f, gate.Transform.Position.Y, 4);
    }

    // The distinct Static flags of the mesh renderers under an object (at least one renderer).
    private static bool[] StaticFlags(Engine.Scene.GameObject o)
    {
        // Inactive objects are included, so a hidden renderer with the wrong flag is found as
        // well.
        var renderers = o.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        // A single value means that all the renderers agree; a mixture gives two and fails the
        // comparison.
        return [.. renderers.Select(r => r.Static).Distinct()];
    }
}
