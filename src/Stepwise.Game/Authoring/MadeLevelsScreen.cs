/*
 * Builds its panel once and refills it on each Open: the old rows are destroyed, the level files
 * are read again, and _sets is rebuilt together with the buttons. A button carries its set's index
 * into _sets and its level's index, and Play turns the pair into a level set for the game. Each
 * set's key is the prefix under which wins and stars are looked up, which keeps sets apart. Open
 * is also handed to that level set as a callback, so coming back shows fresh progress.
 */
using Stepwise.Game.Extras;

namespace Stepwise.Game.Authoring;

/// <summary>
/// "My levels": the player's own levels and every imported class pack, a row each, with each
/// level's progress and stars kept apart from the shipped levels'. Picking a level plays it, and
/// moving on from a set's last level (or Home) comes back here.
/// </summary>
public sealed class MadeLevelsScreen : Component
{
    /// <summary>
    /// The last button of a row starts at 60 + 9 * 180 = 1680 and is 170 wide, so ten end at 1850
    /// on the 1920-wide canvas.
    /// </summary>
    private const int PerRow = 10;
    private const string MineKey = "Mine_";

    [NonSerialized]
    private readonly List<(string Key, LevelPack Pack)> _sets = [];

    [NonSerialized]
    private GameObject? _ui;

    [NonSerialized]
    private GameObject? _list;

    [NonSerialized]
    private Label? _note;

    /// <summary>Where Back goes.</summary>
    public Action? Leave { get; set; }

    public bool IsOpen => _ui is { ActiveSelf: true };

    /// <summary>The sets shown, in order: "My levels" first, then the packs as imported.</summary>
    public IReadOnlyList<(string Key, LevelPack Pack)> Sets => _sets;

    /// <summary>Reads the data folder afresh and shows every set.</summary>
    public void Open()
    {
        // Build comes first because Fill writes into the _list and _note it creates.
        Build();
        Fill();
        _ui!.SetActive(true);
    }

    public void Close() => _ui?.SetActive(false);

    /// <summary>Plays level <paramref name="level"/> of set <paramref name="set"/> (both from 0).</summary>
    public void Play(int set, int level)
    {
        if (MainGame.Instance is not { } game || set < 0 || set >= _sets.Count)
        {
            return;
        }

        var (key, pack) = _sets[set];
        // Lives for one Play call's level set, because an id is only an index into this pack.
        var verdictPar = new Dictionary<int, int?>();
        var levelSet = MadeLevelSet.Of(World, pack, key, practice: false, id => Par(pack, id, verdictPar), Open);
        Close();
        game.PlaySet(levelSet, level);
    }

    // A made level's par is the checker's shortest program, worked out when it is first won.
    private int? Par(LevelPack pack, int id, Dictionary<int, int?> known)
    {
        // Null is a stored answer too (no solution found), so the test is for the key's presence;
        // the check then runs once per level.
        if (!known.TryGetValue(id, out var par))
        {
            var verdict = LevelVerdict.Of(World, pack.Levels[id], LevelVerdict.DefaultBudget);
            known[id] = par = verdict.Solvable ? verdict.Slots : null;
        }

        return par;
    }

    private void Build()
    {
        if (_ui is not null || MainUI.Instance?.GameObject is not { } canvas)
        {
            return;
        }

        _ui = UiKit.Fill(canvas, "MadeLevelsPanel");
        var bg = _ui.AddComponent<Image>();
        bg.Color = UiKit.Hex("#BFE3F2");
        // Leave is looked up at the click, so it may be set after the panel is built.
        var back = UiKit.Button(_ui, "BackBtn", new Vec2(0, 1), new Vec2(40, -40), new Vec2(220, 100), AuthoringTexts.Back, UiKit.Grey, () =>
        {
            Close();
            (Leave ?? (() => MainUI.Instance?.StartPanel?.SetActive(true)))();
        });
        back.GameObject.GetComponent<Focusable>()!.Cancel = true;
        UiKit.Text(_ui, "Title", new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(1000, 100), AuthoringTexts.MyLevels, 80f);
        _note = UiKit.Text(_ui, "Note", new Vec2(0.5f, 0), new Vec2(0, 40), new Vec2(1800, 60), string.Empty, 34f);
        _list = UiKit.Fill(_ui, "Sets");
        _ui.SetActive(false);
    }

    private void Fill()
    {
        // Counts down because each Detach shortens the child list; counting up would skip
        // children.
        for (var i = _list!.ChildCount - 1; i >= 0; i--)
        {
            var child = _list.GetChild(i);
            child.Detach();
            GameObject.Destroy(child);
        }

        _sets.Clear();
        var store = new MadeLevels(World.App.PersistentDataPath);
        var problems = new List<string>();
        // Caught here so that an unreadable "My levels" still lets the packs be listed.
        try
        {
            var mine = store.MyLevels();
            if (mine.Levels.Count > 0)
            {
                _sets.Add((MineKey, mine));
            }
        }
        catch (LevelFileException e)
        {
            problems.Add(e.Message);
        }

        foreach (var (file, pack) in store.Packs(problems))
        {
            // Keyed by file name, not title or position, so two packs with the same title keep
            // separate progress.
            _sets.Add(("Pack_" + Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(file)) + "_", pack));
        }

        // y falls as rows are added: one-row sets take 70 + 140 = 210 each, so their titles stand
        // at -180, -390, -600 and -810.
        var y = -180f;
        for (var s = 0; s < _sets.Count && y > -900f; s++)
        {
            var (key, pack) = _sets[s];
            // Carries only the key prefix for the win and star lookups; no scenes are needed.
            var set = new LevelSet { KeyPrefix = key, Scenes = [] };
            var unlocked = MainGame.Instance?.WinIndexOf(set) ?? 0;
            // Checks the key as well, so an imported pack with the same title keeps its own text.
            var title = pack.Title == MadeLevels.MyLevelsTitle && key == MineKey ? World.Texts.Get(AuthoringTexts.MyLevels) : pack.Title;
            UiKit.Text(_list, "SetTitle" + s, new Vec2(0, 1), new Vec2(60, y), new Vec2(1800, 60), string.Empty, 40f, Alignment.MiddleLeft)
                .SetKey(AuthoringTexts.SetLine, title, Math.Min(unlocked, pack.Levels.Count), pack.Levels.Count);
            y -= 70f;
            for (var l = 0; l < pack.Levels.Count; l++)
            {
                if (l > 0 && l % PerRow == 0)
                {
                    y -= 120f;
                }

                // Copied because the loop variables are shared by every click handler and would
                // hold their final values by then.
                var (setIndex, levelIndex) = (s, l);
                // With unlocked at 2, levels 1 to 3 can be picked.
                var open = l <= unlocked;
                var stars = StarRating.Best(World, l, set);
                var label = (l + 1).ToString(CultureInfo.InvariantCulture) + (stars > 0 ? " " + new string('★', stars) : string.Empty);
                var button = UiKit.Button(_list, $"Level{s}_{l}", new Vec2(0, 1), new Vec2(60 + (l % PerRow * 180), y), new Vec2(170, 105), label, open ? UiKit.Teal : UiKit.Grey, () => Play(setIndex, levelIndex), 40f);
                button.Interactable = open;
            }

            y -= 140f;
        }

        if (problems.Count > 0)
        {
            _note!.SetKey(AuthoringTexts.LeftOut, problems[0]);
        }
        else if (_sets.Count == 0)
        {
            _note!.SetKey(AuthoringTexts.NoMadeLevels);
        }
        else
        {
            // The label outlives each refill, so an earlier message must be cleared.
            _note!.Text = string.Empty;
        }
    }
}
