namespace Stepwise.Game.Access;

/// <summary>
/// Puts the player's access choices into effect: the sound on or off, the one-switch ring's
/// pace, the voice, and the settings button and panel on the start screen. Choices are applied
/// again whenever they change.
/// </summary>
public sealed class AccessFeatures : Component
{
    [NonSerialized]
    private AccessSettings? _settings;

    [NonSerialized]
    private int _applied = -1;

    [NonSerialized]
    private bool _launchMuted;

    [NonSerialized]
    private SettingsPanel? _panel;

    [NonSerialized]
    private GameObject? _player;

    [NonSerialized]
    private bool _playerCalm;

    /// <summary>How much longer the character's blends from one move into the next take with calmer motion.</summary>
    public const float CalmFadeScale = 2f;

    /// <summary>The settings panel, once the start screen is there.</summary>
    public SettingsPanel? Panel => _panel;

    protected override void FirstActive()
    {
        _settings = AccessSettings.Of(World);

        // The command line's --mute holds whatever the panel says.
        _launchMuted = World.AudioDevice.Muted;
        if (GameObject.GetComponent<ReadAloud>() is null)
        {
            GameObject.AddComponent<ReadAloud>();
        }

        Apply();
    }

    protected override void Update()
    {
        if (_panel is null && MainUI.Instance?.StartPanel is { } start)
        {
            _panel = SettingsPanel.Build(start);
        }

        Apply();
        CalmPlayer();
    }

    // The character is made anew with each level; its blends follow the calm choice.
    private void CalmPlayer()
    {
        var player = MainGame.Instance?.CurrentPlayer;
        var calm = _settings!.Calm;
        if (player is null || (ReferenceEquals(player, _player) && calm == _playerCalm))
        {
            return;
        }

        _player = player;
        _playerCalm = calm;
        foreach (var animator in player.GetComponentsInChildren<Engine.Animation.Animator>())
        {
            animator.FadeScale = calm ? CalmFadeScale : 1f;
        }
    }

    private void Apply()
    {
        var s = _settings ??= AccessSettings.Of(World);
        if (s.Version == _applied)
        {
            return;
        }

        _applied = s.Version;
        World.AudioDevice.Muted = _launchMuted || !s.Sound;
        World.Focus.ScanSeconds = s.Switch ? s.SwitchSeconds : 0f;
    }
}
