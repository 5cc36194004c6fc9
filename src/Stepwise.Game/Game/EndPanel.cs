using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Game.Game;

/// <summary>The win panel's registry. The flow finds "Next_Button" by name; these are for the panel's own pieces.</summary>
public sealed class EndPanel : Component
{
    private static EndPanel? _instance;

    private Button? _nextBtn;

    // "Agagin" is the game's own spelling.
    private Button? _playAgaginBtn;

    public static EndPanel? Instance
    {
        get => _instance;
        set => _instance = value;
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

    protected override void Created() => _instance = this;

    protected override void Destroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
