using System.Runtime.CompilerServices;
using Stepwise.Engine.Storage;

namespace Stepwise.Game.Access;

/// <summary>
/// The player's choices for how the game meets them: sound, read aloud, one-switch play with
/// how fast its ring moves, and calmer motion. Read from the settings store and written back on
/// every change; a choice forced on the command line holds for the session and is not stored,
/// so one launch with a flag never changes what the next launch finds.
/// </summary>
public sealed class AccessSettings
{
    public const string SoundKey = "Access.Sound";
    public const string ReadAloudKey = "Access.ReadAloud";
    public const string SwitchKey = "Access.Switch";
    public const string SwitchSecondsKey = "Access.SwitchSeconds";
    public const string CalmKey = "Access.Calm";

    public const float DefaultSwitchSeconds = 1.5f;
    public const float MinSwitchSeconds = 0.8f;
    public const float MaxSwitchSeconds = 3f;

    /// <summary>Step of the ring's speed setting on the panel.</summary>
    public const float SwitchSecondsStep = 0.1f;

    private static readonly ConditionalWeakTable<Engine.Scene.World, AccessSettings> _byWorld = [];

    private readonly ISettingsStore _store;
    private bool _readAloudForced;
    private bool _switchForced;
    private bool _calmForced;

    public AccessSettings(ISettingsStore store) => _store = store;

    /// <summary>Raised after any choice changes.</summary>
    public event Action? Changed;

    /// <summary>Bumped on every change, for views that poll.</summary>
    public int Version { get; private set; }

    public bool Sound => _store.GetInt(SoundKey, 1) != 0;

    public bool ReadAloud => _readAloudForced || _store.GetInt(ReadAloudKey, 0) != 0;

    public bool Switch => _switchForced || _store.GetInt(SwitchKey, 0) != 0;

    public bool Calm => _calmForced || _store.GetInt(CalmKey, 0) != 0;

    /// <summary>Seconds the one-switch ring rests on each button, kept within 0.8 to 3.</summary>
    public float SwitchSeconds => ClampSeconds(_store.GetFloat(SwitchSecondsKey, DefaultSwitchSeconds));

    /// <summary>The settings of <paramref name="world"/>, read from its store on first use.</summary>
    public static AccessSettings Of(Engine.Scene.World world)
    {
        if (!_byWorld.TryGetValue(world, out var settings) || settings._store != world.Settings)
        {
            settings = new AccessSettings(world.Settings);
            _byWorld.AddOrUpdate(world, settings);
        }

        return settings;
    }

    public static float ClampSeconds(float seconds) =>
        float.IsFinite(seconds) ? Math.Clamp(MathF.Round(seconds * 10f) / 10f, MinSwitchSeconds, MaxSwitchSeconds) : DefaultSwitchSeconds;

    /// <summary>Turns on for this session what the command line asked for, without storing it.</summary>
    public void Force(bool readAloud, bool oneSwitch, bool calm)
    {
        _readAloudForced |= readAloud;
        _switchForced |= oneSwitch;
        _calmForced |= calm;
        Bump();
    }

    public void SetSound(bool on) => Store(SoundKey, on);

    public void SetReadAloud(bool on)
    {
        _readAloudForced = false;
        Store(ReadAloudKey, on);
    }

    public void SetSwitch(bool on)
    {
        _switchForced = false;
        Store(SwitchKey, on);
    }

    public void SetCalm(bool on)
    {
        _calmForced = false;
        Store(CalmKey, on);
    }

    public void SetSwitchSeconds(float seconds)
    {
        _store.SetFloat(SwitchSecondsKey, ClampSeconds(seconds));
        Bump();
    }

    private void Store(string key, bool on)
    {
        _store.SetInt(key, on ? 1 : 0);
        Bump();
    }

    private void Bump()
    {
        Version++;
        Changed?.Invoke();
    }
}
