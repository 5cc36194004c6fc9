using Stepwise.Game.Extras;

namespace Stepwise.Game.Game;

/// <summary>
/// The win panel's line under the stars: how many slots the winning program took against the
/// shortest the level solver knows ("You used 6 slots. The shortest uses 5."). A level without
/// a par hides the line.
/// </summary>
[FieldNames]
public sealed class WinSlotLine : RunWatcher
{
    [NonSerialized]
    private ParTable? _par;

    public Label? Text { get; set; }

    protected override void OnRun(RunEvent e)
    {
        if (e.Kind != RunEventKind.Result || e.Result != ResultState.Win || Game is null || Text is null)
        {
            return;
        }

        _par ??= World.FindComponent<StarRating>()?.Par ?? ParTable.Load(World);

        // A made level's shortest comes from its own set, not from the shipped levels' table.
        var id = Game.CurrentSceneIndex;
        var par = Game.ActiveSet.Par is { } madePar ? madePar(id) : _par[id];
        Text.GameObject.SetActive(par is not null);
        if (par is { } shortest)
        {
            // Counted as the stars count them: both strips when a star block runs "My block".
            TeachTexts.ShowSlots(Text, Game.Program?.TotalLength ?? Game.GetAllOperatorLength(), shortest);
        }
    }
}
