using System.Numerics;

namespace Quillon.Framework.Widgets;

/// <summary>
/// Base of the drawn UI elements (images and texts): a colour, a state tint that selectables fade
/// between, whether the element catches pointer hits, and drawing in hierarchy order with the
/// alpha of the UI groups above it.
/// </summary>
public abstract class UIGraphic : Component, IDrawable
{
    private RectTransform? _Rect;
    private Color _TintFrom = Color.White;
    private Color _TintTo = Color.White;
    private float _TintElapsed;
    private float _TintDuration;
    private bool _TintRealtime = true;

    /// <summary>The element's own colour (alpha included).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer and touch hit tests find this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint of the element's visual state (multiplied with <see cref="Color"/>).</summary>
    public Color StateTint { get; private set; } = Color.White;

    public RectTransform RectTransform => _Rect ??= GameObject.GetOrAddRect();

    /// <summary>True while the state tint fades towards its target.</summary>
    public bool IsCrossFading => _TintDuration > 0f;

    /// <summary>True when the tint fade runs on real time (false: on game time, which stands still in a pause).</summary>
    public bool CrossFadesOnRealTime => _TintRealtime;

    /// <summary>Fades the state tint to a colour over a duration (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha)
        {
            target = target.WithAlpha(StateTint.A);
        }
        if (duration <= 0f)
        {
            StateTint = target;
            _TintTo = target;
            _TintDuration = 0f;
            return;
        }
        _TintFrom = StateTint;
        _TintTo = target;
        _TintElapsed = 0f;
        _TintDuration = duration;
        _TintRealtime = ignoreTimeScale;
    }

    /// <summary>Fades the alpha of the state tint.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        CrossFadeColor(_TintTo.WithAlpha(alpha), duration, ignoreTimeScale);

    /// <summary>The colour drawn: colour × state tint × the UI groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * StateTint;
            return c.WithAlpha(c.A * UIGroup.EffectiveAlpha(GameObject));
        }
    }

    protected override void Update()
    {
        if (_TintDuration <= 0f)
        {
            return;
        }
        _TintElapsed += _TintRealtime ? Time.RealDelta : Time.GameDelta;
        var t = _TintElapsed / _TintDuration;
        if (t >= 1f)
        {
            // The end of a fade is its target exactly: a lerp from a colour caught mid-fade can land a rounding step short.
            StateTint = _TintTo;
            _TintDuration = 0f;
            return;
        }
        StateTint = Color.Lerp(_TintFrom, _TintTo, t);
    }

    public void Draw(IRenderer renderer)
    {
        var color = DrawColor;
        if (color.A <= 0f)
        {
            return;
        }
        DrawGraphic(renderer, color);
    }

    protected abstract void DrawGraphic(IRenderer renderer, Color color);

    /// <summary>Whether a canvas point hits the element (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => RectTransform.ContainsWorldPoint(canvasPoint);
}

/// <summary>Helpers to give objects their UI rectangle.</summary>
public static class UIObjectExtensions
{
    /// <summary>The object's <see cref="RectTransform"/>, added when it has none.</summary>
    public static RectTransform GetOrAddRect(this GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    }

    /// <summary>The component of type T on the object, added when it has none.</summary>
    public static T GetOrAdd<T>(this GameObject gameObject) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
    }
}
