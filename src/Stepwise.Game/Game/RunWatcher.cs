namespace Stepwise.Game.Game;

/// <summary>
/// A component that hears the controller's runs: it finds the running controller (also one that
/// comes later, after a restart) and hands each <see cref="RunEvent"/> to <see cref="OnRun"/>.
/// </summary>
public abstract class RunWatcher : Component
{
    [NonSerialized]
    private MainGame? _game;

    /// <summary>The controller heard, once found.</summary>
    protected MainGame? Game => _game is { GameObject.IsDestroyed: false } g ? g : null;

    protected override void Update()
    {
        if (_game is null || _game.GameObject.IsDestroyed)
        {
            _game = MainGame.Instance;
            if (_game is not null)
            {
                _game.RunProgress += OnRun;
            }
        }
    }

    protected override void Destroyed()
    {
        if (_game is not null)
        {
            _game.RunProgress -= OnRun;
        }
    }

    /// <summary>Called as a run starts, begins each step and reaches its result.</summary>
    protected abstract void OnRun(RunEvent e);
}
