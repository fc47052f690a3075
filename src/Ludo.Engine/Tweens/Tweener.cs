using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tweens;

public enum TweenStyle { Once, Loop, PingPong }

public enum Ease { Linear, EaseIn, EaseOut, EaseInOut, BounceOut, BackOut }

/// <summary>
/// A value animated from <c>From</c> to <c>To</c> over <see cref="Duration"/> seconds after
/// <see cref="Delay"/>. It runs while enabled; a one-shot tween lands exactly on its end
/// value, runs its end callbacks and disables itself.
/// </summary>
public abstract class Tweener : Component
{
    public float Duration = 1f;
    public float Delay;
    public TweenStyle Style = TweenStyle.Once;
    public Ease Easing = Ease.Linear;
    public bool IgnoreTimeScale;
    /// <summary>Run when a one-shot tween reaches its end (either end when played backward).</summary>
    public ClickHandlers OnFinished = new();

    [NotCopied] private float _factor;
    [NotCopied] private float _direction = 1f; // +1 forward, -1 backward
    [NotCopied] private float _delayLeft = -1f;
    [NotCopied] private bool _primed;

    /// <summary>Progress 0..1 before easing.</summary>
    public float Factor => _factor;
    public bool Forward => _direction > 0;

    protected internal override void OnEnable()
    {
        if (!_primed) { _delayLeft = Delay; _primed = true; }
    }

    protected internal override void OnDisable() => _primed = false;

    protected internal override void Update()
    {
        float dt = IgnoreTimeScale ? Engine.UnscaledDeltaTime : Engine.DeltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft; // the rest of this frame goes to the tween
            _delayLeft = 0;
        }
        Advance(dt);
    }

    private void Advance(float dt)
    {
        float step = Duration > 0 ? dt / Duration : 1f;
        _factor += step * _direction;
        bool finished = false;
        switch (Style)
        {
            case TweenStyle.Loop:
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                else if (_factor < 0f) _factor += MathF.Ceiling(-_factor);
                break;
            case TweenStyle.PingPong:
                if (_factor > 1f) { _factor = 2f - _factor; _direction = -_direction; }
                else if (_factor < 0f) { _factor = -_factor; _direction = -_direction; }
                _factor = Math.Clamp(_factor, 0f, 1f);
                break;
            default:
                if (_direction > 0 && _factor >= 1f) { _factor = 1f; finished = true; }
                else if (_direction < 0 && _factor <= 0f) { _factor = 0f; finished = true; }
                break;
        }
        Sample(_factor);
        if (finished)
        {
            Enabled = false;
            OnFinished.Run(Engine, this);
        }
    }

    /// <summary>Puts the tween back at its start (the From end when playing forward) and restarts the delay.</summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0f : 1f;
        _delayLeft = Delay;
        _primed = true;
        Sample(_factor);
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays from where it stands towards To (forward) or From (backward).</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        if (!Enabled) { _delayLeft = Delay; _primed = true; }
        Enabled = true;
    }

    /// <summary>Sets the progress at once (0 = From, 1 = To).</summary>
    public void SetProgress(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Sample(_factor);
    }

    public void Sample(float factor)
    {
        float t = factor <= 0f ? 0f : factor >= 1f ? 1f : EaseValue(factor);
        Apply(t);
    }

    private float EaseValue(float x) => Easing switch
    {
        Ease.EaseIn => x * x,
        Ease.EaseOut => 1 - (1 - x) * (1 - x),
        Ease.EaseInOut => x < 0.5f ? 2 * x * x : 1 - MathF.Pow(-2 * x + 2, 2) / 2,
        Ease.BackOut => 1 + 2.70158f * MathF.Pow(x - 1, 3) + 1.70158f * MathF.Pow(x - 1, 2),
        Ease.BounceOut => Bounce(x),
        _ => x,
    };

    private static float Bounce(float x)
    {
        const float n = 7.5625f, d = 2.75f;
        if (x < 1 / d) return n * x * x;
        if (x < 2 / d) { x -= 1.5f / d; return n * x * x + 0.75f; }
        if (x < 2.5 / d) { x -= 2.25f / d; return n * x * x + 0.9375f; }
        x -= 2.625f / d; return n * x * x + 0.984375f;
    }

    /// <summary>Writes the value at eased progress <paramref name="t"/>; t is exactly 0 or 1 at the ends.</summary>
    protected abstract void Apply(float t);

    protected static float Lerp(float a, float b, float t) => t <= 0 ? a : t >= 1 ? b : a + (b - a) * t;
    protected static Vec3 Lerp(Vec3 a, Vec3 b, float t) => t <= 0 ? a : t >= 1 ? b : Vec3.Lerp(a, b, t);

    /// <summary>Gets or adds a tween of type T on the object, set to run from its current value.</summary>
    protected static T Begin<T>(SceneObject obj, float duration) where T : Tweener, new()
    {
        var t = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        t.Duration = duration;
        t.Style = TweenStyle.Once;
        t._direction = 1f;
        t._factor = 0f;
        t._delayLeft = t.Delay;
        t._primed = true;
        t.Enabled = true;
        return t;
    }
}
