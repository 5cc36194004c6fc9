namespace Stepwise.Game.Extras;

/// <summary>
/// Stars for a win, measured against the shortest winning strip the level solver found: three
/// when the strip takes no more slots than that, two within two slots of it, one otherwise. The
/// best rating of each level is kept in the settings store under "Stars_&lt;id&gt;", next to the
/// progress keys, which it leaves alone. The win panel's "Stars" row shows the rating of the win
/// just made; a level without a par shows no stars.
/// </summary>
[FieldNames]
public sealed class StarRating : RunWatcher
{
    /// <summary>Settings key prefix of a level's best rating.</summary>
    public const string KeyPrefix = "Stars_";

    /// <summary>Slots over par that still earn two stars.</summary>
    public const int TwoStarSlack = 2;

    [NonSerialized]
    private ParTable? _par;

    /// <summary>The win panel's row of three stars, each with a "Full" child shown when earned.</summary>
    public GameObject? StarsRow { get; set; }

    /// <summary>The rating of the last win, 0 when it had no par.</summary>
    [field: NonSerialized]
    public int LastStars { get; private set; }

    /// <summary>The par table, read on first use.</summary>
    public ParTable Par => _par ??= ParTable.Load(World);

    /// <summary>The rating of a winning strip of <paramref name="slots"/> slots on a level whose shortest takes <paramref name="par"/>.</summary>
    public static int Rate(int slots, int par) =>
        slots <= par ? 3 : slots <= par + TwoStarSlack ? 2 : 1;

    /// <summary>The settings key of level <paramref name="id"/>'s best rating.</summary>
    public static string Key(int id) => KeyPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best rating stored for level <paramref name="id"/>, 0 for none.</summary>
    public static int Best(World world, int id) => Math.Clamp(world.Settings.GetInt(Key(id), 0), 0, 3);

    /// <summary>The best stars of level <paramref name="id"/> of <paramref name="set"/>.</summary>
    public static int Best(World world, int id, LevelSet set) => Math.Clamp(world.Settings.GetInt(set.Key(Key(id)), 0), 0, 3);

    protected override void OnRun(RunEvent e)
    {
        if (e.Kind != RunEventKind.Result || e.Result != ResultState.Win || Game is not { } game)
        {
            return;
        }

        var id = game.CurrentSceneIndex;
        var set = game.ActiveSet;
        var best = set.Par is { } madePar ? madePar(id) : Par[id];
        LastStars = best is { } par ? Rate(game.Program?.TotalLength ?? 0, par) : 0;
        if (!set.Practice && LastStars > Best(World, id, set))
        {
            World.Settings.SetInt(set.Key(Key(id)), LastStars);
        }

        Show(StarsRow, LastStars);
    }

    /// <summary>Shows <paramref name="stars"/> of the three stars of <paramref name="row"/> as earned; 0 hides the row.</summary>
    public static void Show(GameObject? row, int stars)
    {
        if (row is null)
        {
            return;
        }

        row.SetActive(stars > 0);
        for (var i = 0; i < row.ChildCount; i++)
        {
            row.GetChild(i).Find("Full")?.SetActive(i < stars);
        }
    }
}
