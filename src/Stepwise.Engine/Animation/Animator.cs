namespace Stepwise.Engine.Animation;

/// <summary>
/// Plays the clips of an <see cref="AnimatorController"/> on the children of its object. Firing
/// a trigger plays the clip bound to it from the start; when a clip ends the controller goes back
/// to its idle clip (unless the clip holds its last pose). Switching blends over the controller's
/// fade time. Channels a clip does not key go back to the pose the model was authored in. Time is
/// the frame loop's scaled time, so a speed control speeds clips up with everything else.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private string _controllerPath = string.Empty;
    private AnimatorController? _controller;
    private Channel[]? _channels;
    private int[][]? _trackChannels;
    private AnimationClip? _current;
    private int _currentIndex;
    private float _time;
    private float _fadeLeft;
    private bool _loadTried;

    /// <summary>Resource path of the controller file (without ".anim"), loaded when the animator enters the scene.</summary>
    public string ControllerPath
    {
        get => _controllerPath;
        set
        {
            _controllerPath = value;
            _loadTried = false;
        }
    }

    /// <summary>The controller in use; setting it starts over from its idle clip.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _loadTried = true;
            Unbind();
        }
    }

    /// <summary>Name of the clip playing now, or null before the first frame or without a controller.</summary>
    public string? CurrentClip => _current?.Name;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => _time;

    /// <summary>The last trigger fired, for tests and tools.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>Plays the clip bound to <paramref name="trigger"/>; an unknown trigger is reported once and ignored.</summary>
    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        if (!EnsureBound())
        {
            return;
        }

        var clip = _controller!.ClipForTrigger(trigger);
        if (clip is null)
        {
            if (_warned.Add(trigger))
            {
                World.Log.Warning($"Animator on \"{GameObject.Name}\": no clip is bound to the trigger \"{trigger}\".");
            }

            return;
        }

        Switch(clip);
    }

    /// <summary>Plays a clip by name from its start; false when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        if (!EnsureBound() || _controller!.FindClip(clipName) is not { } clip)
        {
            return false;
        }

        Switch(clip);
        return true;
    }

    protected internal override void Created() => EnsureBound();

    protected internal override void Update() => Advance(World.Clock.DeltaTime);

    protected internal override Component CloneShallow()
    {
        // The copy binds to its own children on first use.
        var c = (Animator)base.CloneShallow();
        c.Unbind();
        c.LastTrigger = null;
        return c;
    }

    /// <summary>Moves the current clip on by <paramref name="seconds"/> and poses the model.</summary>
    public void Advance(float seconds)
    {
        if (!EnsureBound() || _current is null)
        {
            return;
        }

        _time += seconds;
        if (_fadeLeft > 0f)
        {
            _fadeLeft = MathF.Max(0f, _fadeLeft - seconds);
        }

        if (_time >= _current.Length)
        {
            if (_current.Loop)
            {
                _time %= _current.Length;
            }
            else if (_current.Hold)
            {
                _time = _current.Length;
            }
            else
            {
                Pose();
                Switch(_controller!.FindClip(_controller.Idle)!);
                return;
            }
        }

        Pose();
    }

    /// <summary>Stretches the blend from one clip into the next (2 takes twice as long); the clips themselves keep their pace.</summary>
    public float FadeScale
    {
        get;
        set => field = float.IsFinite(value) && value > 0f ? value : 1f;
    } = 1f;

    private void Switch(AnimationClip clip)
    {
        for (var i = 0; i < _channels!.Length; i++)
        {
            _channels[i].TakeSnapshot();
        }

        _current = clip;
        _currentIndex = IndexOf(clip);
        _time = 0f;
        _fadeLeft = _controller!.Fade * FadeScale;
        Pose();
    }

    private void Pose()
    {
        var channels = _channels!;
        for (var i = 0; i < channels.Length; i++)
        {
            channels[i].ResetTarget();
        }

        var tracks = _current!.Tracks;
        var map = _trackChannels![_currentIndex];
        for (var i = 0; i < tracks.Length; i++)
        {
            if (map[i] >= 0)
            {
                channels[map[i]].SetTarget(tracks[i].Sample(_time, _current.Smooth));
            }
        }

        var fade = _controller!.Fade * FadeScale;
        var weight = fade > 0f ? 1f - (_fadeLeft / fade) : 1f;
        for (var i = 0; i < channels.Length; i++)
        {
            channels[i].Apply(weight);
        }
    }

    private int IndexOf(AnimationClip clip)
    {
        var clips = _controller!.Clips;
        for (var i = 0; i < clips.Count; i++)
        {
            if (ReferenceEquals(clips[i], clip))
            {
                return i;
            }
        }

        return 0;
    }

    private bool EnsureBound()
    {
        if (_channels is not null)
        {
            return true;
        }

        if (_controller is null && !_loadTried)
        {
            _loadTried = true;
            _controller = LoadController();
        }

        if (_controller is null)
        {
            return false;
        }

        Bind();
        return true;
    }

    private AnimatorController? LoadController()
    {
        if (_controllerPath.Length == 0)
        {
            return null;
        }

        try
        {
            AnimatorController.Register(World.Resources);
            var c = World.Resources.Load<AnimatorController>(_controllerPath);
            if (c is null)
            {
                World.Log.Error($"Animator on \"{GameObject.Name}\": no controller at \"{_controllerPath}\".");
            }

            return c;
        }
        catch (Exception e) when (e is FormatException or Resources.ResourcePathException or IOException)
        {
            World.Log.Error($"Animator on \"{GameObject.Name}\": {e.Message}");
            return null;
        }
    }

    private void Bind()
    {
        var channels = new List<Channel>();
        var clips = _controller!.Clips;
        _trackChannels = new int[clips.Count][];
        for (var c = 0; c < clips.Count; c++)
        {
            var tracks = clips[c].Tracks;
            var map = new int[tracks.Length];
            for (var t = 0; t < tracks.Length; t++)
            {
                map[t] = ChannelFor(channels, tracks[t]);
            }

            _trackChannels[c] = map;
        }

        _channels = [.. channels];
        _current = _controller.FindClip(_controller.Idle);
        _currentIndex = IndexOf(_current!);
        _time = 0f;
        _fadeLeft = 0f;
    }

    private int ChannelFor(List<Channel> channels, AnimationTrack track)
    {
        var target = track.Path.Length == 0 ? GameObject : GameObject.Find(track.Path);
        if (target is null)
        {
            if (_warned.Add("path:" + track.Path))
            {
                World.Log.Warning($"Animator on \"{GameObject.Name}\": no child \"{track.Path}\" to animate.");
            }

            return -1;
        }

        for (var i = 0; i < channels.Count; i++)
        {
            if (channels[i].Target == target.Transform && channels[i].Property == track.Property)
            {
                return i;
            }
        }

        channels.Add(new Channel(target.Transform, track.Property));
        return channels.Count - 1;
    }

    private void Unbind()
    {
        _channels = null;
        _trackChannels = null;
        _current = null;
        _time = 0f;
        _fadeLeft = 0f;
    }

    /// <summary>One animated property of one transform, with its authored rest value.</summary>
    private sealed class Channel
    {
        private readonly Vec3 _restVec;
        private readonly Quaternion _restRot;
        private Vec3 _fromVec;
        private Quaternion _fromRot;
        private Vec3 _targetVec;
        private Quaternion _targetRot;

        public Channel(Transform target, AnimatedProperty property)
        {
            Target = target;
            Property = property;
            _restVec = property == AnimatedProperty.Position ? target.LocalPosition : target.LocalScale;
            _restRot = target.LocalRotation;
            _fromVec = _restVec;
            _fromRot = _restRot;
        }

        public Transform Target { get; }

        public AnimatedProperty Property { get; }

        public void TakeSnapshot()
        {
            _fromVec = Property == AnimatedProperty.Position ? Target.LocalPosition : Target.LocalScale;
            _fromRot = Target.LocalRotation;
        }

        public void ResetTarget()
        {
            _targetVec = _restVec;
            _targetRot = _restRot;
        }

        public void SetTarget(Vec3 value)
        {
            if (Property == AnimatedProperty.Rotation)
            {
                _targetRot = EulerAngles.ToQuaternion(value);
            }
            else
            {
                _targetVec = value;
            }
        }

        public void Apply(float weight)
        {
            switch (Property)
            {
                case AnimatedProperty.Position:
                    Target.LocalPosition = weight >= 1f ? _targetVec : Vec3.Lerp(_fromVec, _targetVec, weight);
                    break;
                case AnimatedProperty.Scale:
                    Target.LocalScale = weight >= 1f ? _targetVec : Vec3.Lerp(_fromVec, _targetVec, weight);
                    break;
                default:
                    Target.LocalRotation = weight >= 1f ? _targetRot : Quaternion.Slerp(_fromRot, _targetRot, weight);
                    break;
            }
        }
    }
}
