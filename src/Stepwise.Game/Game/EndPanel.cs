namespace Stepwise.Game.Game;

/// <summary>The win panel's registry. The flow finds "Next_Button" by name; these are for the panel's own pieces.</summary>
[FieldNames]
public sealed class EndPanel : SingleComponent<EndPanel>
{
    public Button? NextBtn { get; set; }

    /// <summary>The play-again button ("Agagin" is the game's own spelling).</summary>
    public Button? PlayAgaginBtn { get; set; }

}
