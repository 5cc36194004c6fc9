using Stepwise.Engine.Input;
using Stepwise.Game.Editor;
using Stepwise.Game.Tests.Game;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Editor;

/// <summary>The level screen's keys on the real main scene: loops filled, counted and taken apart from the keyboard.</summary>
public sealed class KeyboardEditingTests : IDisposable
{
    private readonly FlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void L_opens_a_loop_the_arrows_fill_and_L_closes_it()
    {
        Open("max=6 ops=Forward,Back,TrunRight,TrunLelt,Loop");
        Keys(Key.Up, Key.L, Key.Right, Key.Left, Key.L, Key.Down);

        var strip = _f.Ui.ExecuteOperatorList!;
        Assert.Equal(3, strip.ChildCount);
        var loop = strip.GetChild(1).GetComponent<LoopOperator>()!;
        Assert.Equal([Forward, Loop, Back], Ops(strip));
        Assert.Equal([TrunRight, TrunLelt], Ops(loop.ListParent!));
        Assert.Equal(1 + 3 + 1, _f.Game.GetAllOperatorLength());

        // Plus and minus act on the last loop, within 1 to 8; its label follows.
        Keys(Key.Minus, Key.Minus, Key.Minus);
        Assert.Equal(1, loop.LoopNum);
        for (var i = 0; i < 9; i++)
        {
            Keys(Key.Equal);
        }

        Assert.Equal(LoopOperator.MaxLoopNum, loop.LoopNum);
        Assert.Equal("8", loop.NumberText!.Text);
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void A_loop_takes_blocks_only_while_slots_are_left_and_backspace_empties_it_first()
    {
        Open("max=4 ops=Forward,Loop");
        Keys(Key.L, Key.Up, Key.Up, Key.Up, Key.Up);

        // An empty loop takes two slots, each block after the first one more: four slots hold three.
        var strip = _f.Ui.ExecuteOperatorList!;
        var loop = strip.GetChild(0).GetComponent<LoopOperator>()!;
        Assert.Equal([Forward, Forward, Forward], Ops(loop.ListParent!));
        Assert.Equal(4, _f.Game.GetAllOperatorLength());

        Keys(Key.Backspace, Key.Backspace);
        Assert.Equal([Forward], Ops(loop.ListParent!));
        Keys(Key.Backspace, Key.Backspace);
        Assert.Equal(0, strip.ChildCount);

        // With the loop gone the arrows append to the strip again.
        Keys(Key.Up);
        Assert.Equal([Forward], Ops(strip));
    }

    private void Open(string header)
    {
        _f.AddLevel(header, "E", ".", "S");
        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10), "the level opens");
        _f.Host.Frames(2);
    }

    private void Keys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            _f.Host.PressKey(k);
            _f.Host.RunSeconds(0.3);
        }
    }

    private static List<Stepwise.Game.Game.OperatorType> Ops(Engine.Scene.GameObject parent)
    {
        var list = new List<Stepwise.Game.Game.OperatorType>();
        for (var i = 0; i < parent.ChildCount; i++)
        {
            list.Add(parent.GetChild(i).GetComponent<OperatorData>()!.Operator);
        }

        return list;
    }
}
