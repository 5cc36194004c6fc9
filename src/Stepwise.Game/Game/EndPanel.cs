using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.UI;
using Stepwise.Game.Data;

namespace Stepwise.Game.Game;

/// <summary>The win panel's registry. The flow finds "Next_Button" by name; these are for the panel's own pieces.</summary>
[FieldNames]
public sealed class EndPanel : Component
{
    public static EndPanel? Instance
    {
        get => WorldInstance<EndPanel>.Get();
        set => WorldInstance<EndPanel>.Set(value);
    }

    public Button? NextBtn { get; set; }

    /// <summary>The play-again button ("Agagin" is the game's own spelling).</summary>
    public Button? PlayAgaginBtn { get; set; }

    protected override void Created() => WorldInstance<EndPanel>.Set(World, this);

    protected override void Destroyed()
    {
        if (WorldInstance<EndPanel>.Get(World) == this)
        {
            WorldInstance<EndPanel>.Set(World, null);
        }
    }
}
