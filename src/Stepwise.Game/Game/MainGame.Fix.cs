namespace Stepwise.Game.Game;

/// <summary>
/// "Fix my program" on the failure panel: the level opens afresh from its asset, as with
/// "Btn_again" (counter, gates and character start over), but the program strip keeps every
/// block, loop and count, so the child changes one block and runs again.
/// </summary>
public sealed partial class MainGame
{
    /// <summary>Name of the failure panel's button that keeps the program.</summary>
    public const string FixButtonName = "Btn_fix";

    /// <summary>Opens the same level again from its asset and keeps the program strip as it is.</summary>
    public void FixProgram()
    {
        SetFace(1, 0);
        ClearSetting(keepProgram: true);
        LoadSetting();
        InitSceneSetting();
        ExecuteOperatorList.Instance?.RefreshUI();
    }

    private void OnFixClicked()
    {
        MainUi?.FailPanel?.SetActive(false);
        FixProgram();
    }
}
