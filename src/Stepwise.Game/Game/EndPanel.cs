using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Data;

namespace Stepwise.Game.Game;

/// <summary>The win panel's registry. The flow finds "Next_Button" by name; these are for the panel's own pieces.</summary>
public sealed class EndPanel : Component
{
    private Button? _nextBtn;

    // "Agagin" is the game's own spelling.
    private Button? _playAgaginBtn;

    public static EndPanel? Instance
    {
        get => WorldInstance<EndPanel>.Get();
        set => WorldInstance<EndPanel>.Set(value);
    }

    public Button? NextBtn
    {
        get => _nextBtn;
        set => _nextBtn = value;
    }

    public Button? PlayAgaginBtn
    {
        get => _playAgaginBtn;
        set => _playAgaginBtn = value;
    }

    protected override void Created() => WorldInstance<EndPanel>.Set(World, this);

    protected override void Destroyed()
    {
        if (WorldInstance<EndPanel>.Get(World) == this)
        {
            WorldInstance<EndPanel>.Set(World, null);
        }
    }
}
