namespace Stepwise.Game.Game;

/// <summary>Playing from a set of made levels, and back to the shipped ones.</summary>
public sealed partial class MainGame
{
    private LevelSet _set = LevelSet.Shipped;
    private Dictionary<int, Data.SceneConfig>? _shippedScenes;

    /// <summary>The set the levels are played from.</summary>
    public LevelSet ActiveSet => _set;

    /// <summary>
    /// Opens level <paramref name="index"/> of <paramref name="set"/>: its records stand in for the
    /// level table and its own keys hold its progress until <see cref="EndSet"/>.
    /// </summary>
    public void PlaySet(LevelSet set, int index)
    {
        if (set.IsShipped)
        {
            EndSet();
            OpenLevelFromSelection(index);
            return;
        }

        if (IsLoadedScene)
        {
            ClearSetting();
        }

        _shippedScenes ??= Scenes;
        _set = set;
        Scenes = set.Scenes!;
        WinIndex = set.Practice ? Scenes.Count - 1 : ClampToTable(World.Settings.GetInt(set.Key(WinIndexKey), 0));
        OpenLevelFromSelection(ClampToTable(index));
    }

    /// <summary>Goes back to the shipped levels and their progress; nothing when they are already in play.</summary>
    public void EndSet()
    {
        if (_set.IsShipped)
        {
            return;
        }

        _set = LevelSet.Shipped;
        Scenes = _shippedScenes ?? Scenes;
        _shippedScenes = null;
        WinIndex = ClampToTable(World.Settings.GetInt(WinIndexKey, 0));
        CurrentSceneIndex = ClampToTable(World.Settings.GetInt(CurrentSceneIndexKey, 0));
    }

    /// <summary>The highest unlocked level of a made set, as stored under its keys.</summary>
    public int WinIndexOf(LevelSet set) =>
        set.IsShipped ? WinIndex : Math.Max(0, World.Settings.GetInt(set.Key(WinIndexKey), 0));

    private void StoreProgress(string key, int value)
    {
        if (!_set.Practice)
        {
            World.Settings.SetInt(_set.Key(key), value);
        }
    }

    // Home and the end of a made set go back where the set was opened from.
    private bool LeaveSet()
    {
        if (_set.IsShipped)
        {
            return false;
        }

        var leave = _set.Leave;
        IsLoadedScene = false;
        StopSound();
        ClearSetting();
        ShowUnavailable(false);
        MainUi?.MainPanel?.SetActive(false);
        EndSet();
        if (leave is null)
        {
            MainUi?.StartPanel?.SetActive(true);
        }
        else
        {
            leave();
        }

        return true;
    }
}
