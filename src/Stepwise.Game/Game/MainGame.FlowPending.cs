using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Game.Game;

// UNFINISHED ON THIS BRANCH: the level flow (the level table, opening a level, setting it up)
// belongs to the controller's flow file, which is built on another branch. These members only
// let the level selection compile and be tested here; this file is deleted when that flow lands.
public sealed partial class MainGame
{
    private Dictionary<int, SceneConfig> _scenes = [];

    /// <summary>The level table, keyed by level id.</summary>
    public Dictionary<int, SceneConfig> Scenes
    {
        get => _scenes;
        set => _scenes = value;
    }

    /// <summary>Not built on this branch: says so in the log and opens nothing.</summary>
    public void LoadSetting() => Log.Waring("关卡流程未完成: LoadSetting " + _currentSceneIndex);

    /// <summary>Not built on this branch: sets nothing up.</summary>
    public void InitSceneSetting()
    {
    }
}
