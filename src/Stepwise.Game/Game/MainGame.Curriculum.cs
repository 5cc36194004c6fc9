namespace Stepwise.Game.Game;

/// <summary>The controller's level table and chapters, and progress that follows its levels when the play order changes.</summary>
public sealed partial class MainGame
{
    [NonSerialized]
    private Curriculum _curriculum = Curriculum.PagesOfNine(0);

    /// <summary>The chapters of the shipped levels and their titles.</summary>
    public Curriculum Curriculum => _curriculum;

    /// <summary>Reads the level table afresh (not from the config cache), and the chapters with it; the controller does this when it is created.</summary>
    public void LoadLevelTable()
    {
        Scenes = ConfigMgr.Get().LoadConfigNoCache<SceneConfig>();
        _curriculum = Curriculum.Load(World, Scenes.Count);
    }

    /// <summary>The title of shipped level <paramref name="id"/> in the game's language; empty when it has none.</summary>
    public string LevelTitle(int id) => Curriculum.LevelTitle(id, World.Texts.Current);

    // Progress stored in another play order follows its levels into this one, once.
    private void MigrateProgress()
    {
        if (!Curriculum.FromTable)
        {
            return;
        }

        var numbers = new int[Scenes.Count];
        for (var id = 0; id < numbers.Length; id++)
        {
            if (!Scenes.TryGetValue(id, out var record) || LevelOrderMigration.Number(record.scene_name) is not { } n || Array.IndexOf(numbers, n, 0, id) >= 0)
            {
                return;
            }

            numbers[id] = n;
        }

        var outcome = LevelOrderMigration.Migrate(World.Settings, numbers);
        if (outcome == LevelOrderMigration.Outcome.Moved)
        {
            World.Log.Write("The progress was moved to the levels' new order.");
        }
        else if (outcome == LevelOrderMigration.Outcome.Damaged)
        {
            World.Log.Warning("The stored order of the levels is damaged; the progress stays as it is stored.");
        }
    }
}
