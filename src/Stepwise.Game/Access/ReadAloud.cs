using Stepwise.Engine.Audio;

namespace Stepwise.Game.Access;

/// <summary>
/// Speaks the game for a child who cannot read yet, while the read-aloud setting is on: each
/// block as it is added to the program (and a loop's new count), the whole program when Run is
/// pressed ("forward, forward, turn right, three times: forward"), each step as it runs at 1×,
/// and how the run ended. Clips play one after another; a step that starts while the last one is
/// still waiting to be said takes its place, so the voice keeps up with the explorer. A clip that
/// is missing is skipped, with one warning for the whole session.
/// </summary>
public sealed class ReadAloud : Component
{
    // Clip names waiting to be said, then at most one step waiting behind them.
    private readonly Queue<string> _queue = new();
    private readonly HashSet<OperatorData> _known = [];
    private readonly Dictionary<LoopOperator, int> _counts = [];
    private readonly List<string> _line = [];
    private string? _pendingStep;
    private int _voice;
    private bool _warned;
    private MainGame? _game;
    private object? _level;
    private AccessSettings? _settings;

    /// <summary>Clip names said so far this session, each with the resource path it was looked for at.</summary>
    public int Said { get; private set; }

    /// <summary>True while something is being said or waits to be.</summary>
    public bool Busy => _queue.Count > 0 || _pendingStep is not null || (_voice != 0 && World.AudioDevice.IsPlaying(_voice));

    protected override void Update()
    {
        _settings ??= AccessSettings.Of(World);
        Attach();

        // Watched with the voice off too, so what was there before it was turned on is not news.
        WatchStrip(_settings.ReadAloud);
        if (!_settings.ReadAloud)
        {
            Silence();
            return;
        }

        if (_voice != 0 && World.AudioDevice.IsPlaying(_voice))
        {
            return;
        }

        _voice = 0;
        while (_voice == 0 && (_queue.Count > 0 || _pendingStep is not null))
        {
            string name;
            if (_queue.Count > 0)
            {
                name = _queue.Dequeue();
            }
            else
            {
                name = _pendingStep!;
                _pendingStep = null;
            }

            _voice = Play(name);
        }
    }

    protected override void Destroyed()
    {
        if (_game is not null)
        {
            _game.RunProgress -= OnRun;
        }
    }

    private void Attach()
    {
        if (_game is not null && !_game.GameObject.IsDestroyed)
        {
            return;
        }

        _game = MainGame.Instance;
        if (_game is not null)
        {
            _game.RunProgress += OnRun;
        }
    }

    private void Silence()
    {
        _queue.Clear();
        _pendingStep = null;
        if (_voice != 0)
        {
            World.AudioDevice.Stop(_voice);
            _voice = 0;
        }

    }

    private void OnRun(RunEvent e)
    {
        if (_settings is not { ReadAloud: true })
        {
            return;
        }

        switch (e.Kind)
        {
            case RunEventKind.Started:
                _queue.Clear();
                _pendingStep = null;
                SayProgram();
                break;
            case RunEventKind.Step when World.Clock.TimeScale == 1f && e.Index >= 0 && e.Index < e.Ops.Count:
                // Only at 1×: faster, the steps would outrun the voice.
                _line.Clear();
                if (VoiceLines.BlockKey(e.Ops[e.Index].Operator) is { } step)
                {
                    VoiceLines.AddLine(_line, step, Text(step));
                }

                _pendingStep = _line.Count > 0 ? _line[0] : null;
                break;
            case RunEventKind.Result when VoiceLines.ResultKey(e.Result) is { } key:
                _pendingStep = null;
                Say(key, e.Index + 1);
                break;
        }
    }

    // The program as the strip shows it, loops by their count and what they hold.
    private void SayProgram()
    {
        if (ExecuteOperatorList.Instance?.GameObject is not { } strip)
        {
            return;
        }

        for (var i = 0; i < strip.ChildCount; i++)
        {
            if (strip.GetChild(i).GetComponent<OperatorData>() is not { } block)
            {
                continue;
            }

            if (block is LoopOperator loop)
            {
                Say(VoiceLines.LoopTimes, loop.LoopNum);
                for (var j = 0; j < (loop.ListParent?.ChildCount ?? 0); j++)
                {
                    if (loop.ListParent!.GetChild(j).GetComponent<OperatorData>() is { } inner)
                    {
                        Say(VoiceLines.BlockKey(inner.Operator));
                    }
                }
            }
            else
            {
                Say(VoiceLines.BlockKey(block.Operator));
            }
        }
    }

    // New blocks in the strip or in its loops are said as they arrive, a loop's count as it changes.
    private void WatchStrip(bool speak)
    {
        var game = _game;
        if (game is null || !game.IsLoadedScene || game.IsPlaying || ExecuteOperatorList.Instance?.GameObject is not { } strip)
        {
            return;
        }

        var quiet = !speak;
        if (!ReferenceEquals(_level, game.CurrentSetting))
        {
            // A level just opened: what its strip holds is not news.
            _level = game.CurrentSetting;
            _known.Clear();
            _counts.Clear();
            quiet = true;
        }

        for (var i = 0; i < strip.ChildCount; i++)
        {
            if (strip.GetChild(i).GetComponent<OperatorData>() is not { } block)
            {
                continue;
            }

            Notice(block, quiet);
            if (block is LoopOperator loop)
            {
                for (var j = 0; j < (loop.ListParent?.ChildCount ?? 0); j++)
                {
                    if (loop.ListParent!.GetChild(j).GetComponent<OperatorData>() is { } inner)
                    {
                        Notice(inner, quiet);
                    }
                }
            }
        }
    }

    private void Notice(OperatorData block, bool quiet)
    {
        if (_known.Add(block) && !quiet)
        {
            Say(VoiceLines.BlockKey(block.Operator));
        }

        if (block is LoopOperator loop)
        {
            if (_counts.TryGetValue(loop, out var was) && was != loop.LoopNum && !quiet)
            {
                Say(VoiceLines.Times, loop.LoopNum);
            }

            _counts[loop] = loop.LoopNum;
        }
    }

    private void Say(string? key, int number = 0)
    {
        if (key is null)
        {
            return;
        }

        _line.Clear();
        VoiceLines.AddLine(_line, key, Text(key), number);
        foreach (var name in _line)
        {
            _queue.Enqueue(name);
        }
    }

    private string Text(string key) => World.Texts.Get(key);

    private int Play(string name)
    {
        var path = VoiceLines.Folder + "/" + World.Texts.Current + "/" + name;
        AudioClip? clip = null;
        try
        {
            clip = World.Resources.Load<AudioClip>(path);
        }
        catch (Exception e) when (e is Engine.Resources.ResourcePathException or InvalidOperationException)
        {
            clip = null;
        }

        if (clip is null)
        {
            if (!_warned)
            {
                _warned = true;
                World.Log.Warning($"Read aloud: no voice clip at {path}; it and any other missing clip are skipped (scripts/make-voices.sh makes them)");
            }

            return 0;
        }

        Said++;
        return World.AudioDevice.Play(clip, 1f, loop: false, streamed: false);
    }
}
