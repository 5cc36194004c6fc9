namespace Stepwise.Game.Editor;

/// <summary>
/// The "My block" panel above the program strip: its own slot row and its own strip, shown only
/// on a level that gives "My block" slots. It knows which of the two strips a tap on a palette
/// block and the arrow keys fill (<see cref="IsTarget"/>), marks the picked one and says which
/// key switches. Its program is the main program's routine, so a run, a replay and the highlight
/// see both strips as one program.
/// </summary>
[FieldNames]
public sealed class RoutineDock : SingleComponent<RoutineDock>
{
    // The panel's narrowest (title and hint) and widest (the program strip's) widths.
    private const float MinWidth = 780f;
    private const float MaxWidth = 1480f;

    [NonSerialized]
    private bool _isTarget;

    /// <summary>The slot row of "My block".</summary>
    public GameObject? Slots { get; set; }

    /// <summary>The "My block" strip.</summary>
    public ExecuteOperatorList? Strip { get; set; }

    /// <summary>The mark shown round "My block" while it is the strip being filled.</summary>
    public GameObject? Picked { get; set; }

    /// <summary>The mark shown round the program strip while it is the strip being filled.</summary>
    public GameObject? MainPicked { get; set; }

    /// <summary>The line that says which key switches the strip the arrows fill.</summary>
    public Label? Hint { get; set; }

    /// <summary>Text key of the hint while the program strip is filled.</summary>
    public string HintToRoutine { get; set; } = "level.my_block_keys";

    /// <summary>Text key of the hint while "My block" is filled.</summary>
    public string HintToMain { get; set; } = "level.my_block_keys_back";

    /// <summary>True when the open level has a "My block" strip.</summary>
    public bool IsOffered => (MainGame.Instance?.CurrentSetting?.RoutineStep ?? 0) > 0 && GameObject.ActiveSelf;

    /// <summary>True while taps and arrows fill "My block" rather than the program strip.</summary>
    public bool IsTarget => _isTarget && IsOffered;

    /// <summary>Shows the panel with the level's empty slots when it offers "My block", hides it otherwise; the program strip is picked.</summary>
    public void Open(SceneSetting level, GameObject? slotTemplate)
    {
        Attach();
        Clear();
        var offered = level.RoutineStep > 0;
        GameObject.SetActive(offered);
        if (offered && slotTemplate is not null && Slots is not null)
        {
            for (var i = 0; i < level.RoutineStep; i++)
            {
                MainGame.Instantiate2(slotTemplate, Slots);
            }
        }

        Pick(false);
        Strip?.RefreshUI();
        if (offered && GameObject.Transform is RectTransform rt)
        {
            // As wide as its slots, at least as wide as its title and hint: the board stays in sight beside it.
            var pitch = ExecuteOperatorList.Instance?.Pitch ?? ExecuteOperatorList.SlotSize;
            rt.Size = new Vec2(Math.Clamp(32f + (pitch * level.RoutineStep), MinWidth, MaxWidth), rt.Size.Y);
        }
    }

    /// <summary>Takes the slots of "My block" away and hides the panel; its blocks go with the program (they stay while the child fixes the same program).</summary>
    public void Clear()
    {
        if (Slots is not null)
        {
            for (var i = Slots.ChildCount - 1; i >= 0; i--)
            {
                var child = Slots.GetChild(i);
                child.Detach();
                GameObject.Destroy(child);
            }
        }

        _isTarget = false;
        ShowPicked();
        GameObject.SetActive(false);
    }

    /// <summary>Picks the strip that taps and arrows fill: "My block" (only where the level offers it) or the program strip.</summary>
    public void Pick(bool routine)
    {
        _isTarget = routine && IsOffered;
        ShowPicked();
    }

    /// <summary>Switches between the two strips.</summary>
    public void Toggle() => Pick(!IsTarget);

    // The main program runs this strip wherever it holds a star block.
    private void Attach()
    {
        if (Strip is { } strip && ExecuteOperatorList.Instance?.Program is { } program && program.Routine != strip.Program)
        {
            program.Routine = strip.Program;
        }
    }

    private void ShowPicked()
    {
        var offered = IsOffered;
        Picked?.SetActive(offered && _isTarget);
        MainPicked?.SetActive(offered && !_isTarget);
        if (Hint is not null)
        {
            Hint.SetKey(_isTarget ? HintToMain : HintToRoutine);
        }
    }
}
