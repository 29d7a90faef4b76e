using System.Numerics;

namespace Quillon.Framework.Widgets;

/// <summary>Easing of an animation clip.</summary>
public enum Ease
{
    Linear = 0,
    OutQuad,
    InOutQuad,
    OutBack,
}

/// <summary>
/// A short animation defined in code: over <see cref="Duration"/> seconds it moves some of the
/// object's UI group alpha, anchored position, scale and graphic colour from a start value (the
/// value when the clip starts, unless given) to an end value.
/// </summary>
public sealed class UIAnimationClip
{
    public UIAnimationClip(float duration, Ease ease = Ease.OutQuad)
    {
        Duration = Math.Max(0f, duration);
        Ease = ease;
    }

    public float Duration { get; }

    public Ease Ease { get; }

    public (float? From, float To)? Alpha { get; private set; }

    public (Vector2? From, Vector2 To)? Position { get; private set; }

    public (Vector2? From, Vector2 To)? Scale { get; private set; }

    public (Color? From, Color To)? Color { get; private set; }

    public UIAnimationClip WithAlpha(float to, float? from = null)
    {
        Alpha = (from, to);
        return this;
    }

    public UIAnimationClip WithPosition(Vector2 to, Vector2? from = null)
    {
        Position = (from, to);
        return this;
    }

    public UIAnimationClip WithScale(Vector2 to, Vector2? from = null)
    {
        Scale = (from, to);
        return this;
    }

    public UIAnimationClip WithColor(Color to, Color? from = null)
    {
        Color = (from, to);
        return this;
    }

    internal static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            _ => t,
        };
    }
}

/// <summary>
/// An animation controller with named triggers: setting a trigger plays the clip of the same name
/// in this frame's late update and consumes the trigger; a trigger without a clip stays set until
/// it is reset. <see cref="Play"/> jumps to a clip at once. Runs on real time unless
/// <see cref="UseGameTime"/> is set.
/// </summary>
public sealed class UIAnimator : Component
{
    private readonly Dictionary<string, UIAnimationClip> _Clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _Triggers = new(StringComparer.Ordinal);
    private UIAnimationClip? _Clip;
    private float _Elapsed;
    private float _StartAlpha;
    private Vector2 _StartPosition;
    private Vector2 _StartScale;
    private Color _StartColor;

    public bool UseGameTime { get; set; }

    /// <summary>The name of the clip playing or last played.</summary>
    public string? CurrentClip { get; private set; }

    public bool IsPlaying => _Clip != null && _Elapsed < _Clip.Duration;

    /// <summary>Progress of the current clip, 0 to 1.</summary>
    public float NormalizedTime => _Clip == null ? 0f : _Clip.Duration <= 0f ? 1f : Math.Clamp(_Elapsed / _Clip.Duration, 0f, 1f);

    /// <summary>The names of the clips started so far, in order (for tests and diagnostics).</summary>
    public List<string> PlayedClips { get; } = new();

    public UIAnimator AddClip(string name, UIAnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        _Clips[name] = clip;
        return this;
    }

    public bool HasClip(string name) => _Clips.ContainsKey(name);

    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _Triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _Triggers.Remove(name);
    }

    public bool GetTrigger(string name) => _Triggers.Contains(name);

    /// <summary>Starts a clip now, at a normalised time (1 jumps to its end state); unknown names are ignored.</summary>
    public void Play(string name, float normalizedTime = 0f)
    {
        if (!_Clips.TryGetValue(name, out var clip))
        {
            return;
        }
        Begin(name, clip);
        _Elapsed = clip.Duration * Math.Clamp(normalizedTime, 0f, 1f);
        ApplyClip();
    }

    private void Begin(string name, UIAnimationClip clip)
    {
        _Clip = clip;
        CurrentClip = name;
        PlayedClips.Add(name);
        _Elapsed = 0f;
        var rect = GameObject.GetOrAddRect();
        _StartAlpha = GetComponent<UIGroup>()?.Alpha ?? 1f;
        _StartPosition = rect.AnchoredPosition;
        _StartScale = rect.Scale;
        _StartColor = GetComponent<UIGraphic>()?.Color ?? Color.White;
    }

    protected override void LateUpdate()
    {
        if (_Triggers.Count > 0)
        {
            foreach (var name in _Triggers.ToArray())
            {
                if (_Clips.TryGetValue(name, out var clip))
                {
                    _Triggers.Remove(name);
                    Begin(name, clip);
                    ApplyClip();
                }
            }
        }
        if (_Clip == null || _Elapsed >= _Clip.Duration)
        {
            return;
        }
        _Elapsed += UseGameTime ? Time.GameDelta : Time.RealDelta;
        ApplyClip();
    }

    private void ApplyClip()
    {
        var clip = _Clip!;
        var t = UIAnimationClip.Apply(clip.Ease, clip.Duration <= 0f ? 1f : _Elapsed / clip.Duration);
        if (clip.Alpha is { } a)
        {
            var group = GameObject.GetOrAdd<UIGroup>();
            var from = a.From ?? _StartAlpha;
            group.Alpha = from + (a.To - from) * t;
        }
        var rect = GameObject.GetOrAddRect();
        if (clip.Position is { } p)
        {
            rect.AnchoredPosition = Vector2.Lerp(p.From ?? _StartPosition, p.To, t);
        }
        if (clip.Scale is { } s)
        {
            rect.Scale = Vector2.Lerp(s.From ?? _StartScale, s.To, t);
        }
        if (clip.Color is { } c && GetComponent<UIGraphic>() is { } graphic)
        {
            var from = c.From ?? _StartColor;
            graphic.Color = new Color(from.R + (c.To.R - from.R) * t, from.G + (c.To.G - from.G) * t, from.B + (c.To.B - from.B) * t, from.A + (c.To.A - from.A) * t);
        }
    }
}
