using Ludo.Engine.Widgets;

namespace Ludo.Engine.Animation;

/// <summary>
/// A named animation: a function of time applied to an object, with events that call a
/// method by name on the object's components at given times (an end event at Length).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<SceneObject, float> sample, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(0, length);
        SampleAction = sample;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<SceneObject, float> SampleAction { get; }
    public List<(float time, string method)> Events { get; } = new();

    /// <summary>Calls <paramref name="method"/> on the object's components when the clip reaches its end.</summary>
    public AnimationClip WithEndEvent(string method) { Events.Add((Length, method)); return this; }
    public AnimationClip WithEvent(float time, string method) { Events.Add((time, method)); return this; }

    /// <summary>Calls the methods of the events whose time lies in (from, to] (and at 0 on the first step).</summary>
    internal void FireEvents(SceneObject owner, float from, float to)
    {
        foreach (var (time, method) in Events)
            if ((time > from || (from == 0 && time == 0)) && time <= to)
                GameEngine.SendMessage(owner, method);
    }

    /// <summary>Advances a playing clip; returns the new time and whether a one-shot clip ended.</summary>
    internal (float time, bool ended) Advance(SceneObject owner, float time, float dt)
    {
        float before = time;
        time += dt;
        if (Loop && Length > 0)
        {
            FireEvents(owner, before, MathF.Min(time, Length));
            if (time >= Length) time %= Length;
            SampleAction(owner, time);
            return (time, false);
        }
        bool ended = time >= Length;
        if (ended) time = Length;
        SampleAction(owner, time);
        FireEvents(owner, before, time);
        return (time, ended);
    }

    /// <summary>A flip-book of atlas sprites shown on the object's sprite widget.</summary>
    public static AnimationClip SpriteFrames(string name, IReadOnlyList<string> frames, float fps, bool loop = false) =>
        new(name, frames.Count / fps, (o, t) =>
        {
            if (o.GetComponent<Sprite>() is not { } s || frames.Count == 0) return;
            int i = Math.Clamp((int)(t * fps), 0, frames.Count - 1);
            s.SpriteName = frames[i];
        }, loop);

    /// <summary>A pulse of the object's scale between two factors (the "movable" marker of pawns).</summary>
    public static AnimationClip Pulse(string name, float period, float low, float high) =>
        new(name, period, (o, t) =>
        {
            float k = low + (high - low) * (0.5f - 0.5f * MathF.Cos(t / period * 2 * MathF.PI));
            o.LocalScale = new Vec3(k, k, 1);
        }, loop: true);
}

/// <summary>Plays clips by name on its object, one at a time.</summary>
public sealed class Animation : Component
{
    public Dictionary<string, AnimationClip> Clips = new();
    /// <summary>The clip played when the object becomes active, if any.</summary>
    public string? AutoPlay;
    [NotCopied] private AnimationClip? _playing;
    [NotCopied] private float _time;

    public void AddClip(AnimationClip clip) => Clips[clip.Name] = clip;

    public bool IsPlaying => _playing != null;
    public bool IsPlayingClip(string name) => _playing?.Name == name;
    public string? PlayingClip => _playing?.Name;

    protected internal override void OnEnable()
    {
        if (AutoPlay != null && _playing == null) Play(AutoPlay);
    }

    protected internal override void OnDisable() => _playing = null;

    /// <summary>Plays the clip from its start; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        if (!Clips.TryGetValue(name, out var clip)) return false;
        _playing = clip;
        _time = 0;
        clip.SampleAction(Owner, 0);
        return true;
    }

    public void Stop() => _playing = null;

    public void Stop(string name)
    {
        if (_playing?.Name == name) _playing = null;
    }

    protected internal override void Update()
    {
        var clip = _playing;
        if (clip == null) return;
        (_time, bool ended) = clip.Advance(Owner, _time, Engine.DeltaTime);
        if (ended && _playing == clip) _playing = null;
    }
}

/// <summary>
/// A small state machine of clips: each state plays a clip and, when it ends, moves to its
/// next state (if it has one). The current state can be asked and set.
/// </summary>
public sealed class Animator : Component
{
    public sealed class State
    {
        public required string Name;
        public AnimationClip? Clip;
        public string? Next;
        public float Speed = 1f;
    }

    public Dictionary<string, State> States = new();
    public string? DefaultState;
    [NotCopied] private State? _current;
    [NotCopied] private float _time;

    public float Speed = 1f;

    public string? CurrentState => _current?.Name;
    /// <summary>Time in the current state, normalised by its clip's length.</summary>
    public float NormalizedTime => _current?.Clip is { Length: > 0 } c ? _time / c.Length : 1f;

    public void AddState(string name, AnimationClip? clip, string? next = null) =>
        States[name] = new State { Name = name, Clip = clip, Next = next };

    public bool IsInState(string name) => _current?.Name == name;

    protected internal override void OnEnable()
    {
        if (_current == null && DefaultState != null) Play(DefaultState);
    }

    /// <summary>Enters a state from its start; false when there is no such state.</summary>
    public bool Play(string stateName)
    {
        if (!States.TryGetValue(stateName, out var s)) return false;
        _current = s;
        _time = 0;
        s.Clip?.SampleAction(Owner, 0);
        return true;
    }

    protected internal override void Update()
    {
        var s = _current;
        if (s?.Clip == null) return;
        (_time, bool ended) = s.Clip.Advance(Owner, _time, Engine.DeltaTime * Speed * s.Speed);
        if (ended && _current == s && s.Next != null) Play(s.Next);
    }
}
