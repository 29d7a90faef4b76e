using System.Numerics;

namespace Quillon.Framework.Widgets;

public enum ImageType
{
    Simple = 0,
    Filled = 1,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 2,
}

/// <summary>Where a fill starts: for horizontal fills Left or Right, for vertical ones Bottom or Top, for radial ones the edge the sweep starts from.</summary>
public enum FillOrigin
{
    Left = 0,
    Right = 1,
    Bottom = 2,
    Top = 3,
}

/// <summary>
/// An image element: a sprite tinted by its colour, or a flat colour without a sprite. A filled
/// image shows only a part of itself: a bar growing from one edge (horizontal, vertical) or a
/// sector sweeping around its centre (radial), by <see cref="FillAmount"/> from 0 to 1.
/// </summary>
public class UIImage : UIGraphic, ILayoutElement
{
    private float _FillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>For radial fills: the sweep turns clockwise on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _FillAmount;
        set => _FillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float PreferredWidth => Sprite?.GetTexture(Engine.Renderer) is { } t ? Sprite.Source(t).Width : 0f;

    public float PreferredHeight => Sprite?.GetTexture(Engine.Renderer) is { } t ? Sprite.Source(t).Height : 0f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    protected override void DrawGraphic(IRenderer renderer, Color color)
    {
        var texture = Sprite?.GetTexture(renderer);
        var rect = RectTransform.LocalRect;
        if (texture != null && PreserveAspect)
        {
            rect = FitAspect(rect, Sprite!.Source(texture));
        }
        Span<Vector2> local = stackalloc Vector2[12];
        var count = Type == ImageType.Filled ? BuildFill(rect, local) : BuildQuad(rect, local);
        if (count < 3)
        {
            return;
        }
        Span<Vector2> positions = stackalloc Vector2[count];
        Span<Vector2> uvs = stackalloc Vector2[count];
        var m = RectTransform.LocalToWorld;
        var uvRect = new Rect(0f, 0f, 1f, 1f);
        if (texture != null)
        {
            var s = Sprite!.Source(texture);
            uvRect = new Rect(s.X / texture.Width, s.Y / texture.Height, s.Width / texture.Width, s.Height / texture.Height);
        }
        for (var i = 0; i < count; i++)
        {
            positions[i] = Vector2.Transform(local[i], m);
            var f = rect.Width > 0f && rect.Height > 0f ? (local[i] - rect.Min) / rect.Size : Vector2.Zero;
            uvs[i] = uvRect.Min + f * uvRect.Size;
        }
        renderer.DrawTriangleFan(texture, positions, uvs, color);
    }

    private static Rect FitAspect(Rect rect, Rect source)
    {
        if (source.Width <= 0f || source.Height <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }
        var aspect = source.Width / source.Height;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
    }

    private static int BuildQuad(Rect r, Span<Vector2> points)
    {
        points[0] = new Vector2(r.XMin, r.YMin);
        points[1] = new Vector2(r.XMax, r.YMin);
        points[2] = new Vector2(r.XMax, r.YMax);
        points[3] = new Vector2(r.XMin, r.YMax);
        return 4;
    }

    private int BuildFill(Rect r, Span<Vector2> points)
    {
        var amount = _FillAmount;
        if (amount <= 0f)
        {
            return 0;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = r.Width * amount;
                    var x0 = FillOrigin == FillOrigin.Right ? r.XMax - w : r.XMin;
                    return BuildQuad(new Rect(x0, r.Y, w, r.Height), points);
                }
            case FillMethod.Vertical:
                {
                    var h = r.Height * amount;
                    var y0 = FillOrigin == FillOrigin.Top ? r.YMin : r.YMax - h;
                    return BuildQuad(new Rect(r.X, y0, r.Width, h), points);
                }
            default:
                return amount >= 1f ? BuildQuad(r, points) : BuildRadial(r, amount, points);
        }
    }

    /// <summary>A fan from the centre: the start point on the origin edge, the rectangle's corners the sweep passes, the end point.</summary>
    private int BuildRadial(Rect r, float amount, Span<Vector2> points)
    {
        // Angles in screen space (y down): 0 points right, +90 points down, so clockwise on screen is increasing angle.
        var start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        var sweep = 360f * amount * (FillClockwise ? 1f : -1f);
        var center = r.Center;
        var n = 0;
        points[n++] = center;
        points[n++] = EdgePoint(r, start);
        // Corner angles relative to the centre.
        Span<float> cornerAngles = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new Vector2(r.XMax, r.YMax);
        corners[1] = new Vector2(r.XMin, r.YMax);
        corners[2] = new Vector2(r.XMin, r.YMin);
        corners[3] = new Vector2(r.XMax, r.YMin);
        for (var i = 0; i < 4; i++)
        {
            var d = corners[i] - center;
            cornerAngles[i] = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
        // Walk the corners in sweep order.
        Span<(float Offset, Vector2 Point)> passed = stackalloc (float, Vector2)[4];
        var pc = 0;
        for (var i = 0; i < 4; i++)
        {
            var rel = cornerAngles[i] - start;
            if (FillClockwise)
            {
                rel = ((rel % 360f) + 360f) % 360f;
                if (rel > 0f && rel < sweep)
                {
                    passed[pc++] = (rel, corners[i]);
                }
            }
            else
            {
                rel = (((-rel) % 360f) + 360f) % 360f;
                if (rel > 0f && rel < -sweep)
                {
                    passed[pc++] = (rel, corners[i]);
                }
            }
        }
        for (var i = 1; i < pc; i++)
        {
            for (var j = i; j > 0 && passed[j].Offset < passed[j - 1].Offset; j--)
            {
                (passed[j], passed[j - 1]) = (passed[j - 1], passed[j]);
            }
        }
        for (var i = 0; i < pc; i++)
        {
            points[n++] = passed[i].Point;
        }
        points[n++] = EdgePoint(r, start + sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at an angle (degrees, screen space) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, float angle)
    {
        var a = angle * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(a);
        var hw = r.Width / 2f;
        var hh = r.Height / 2f;
        var tx = MathF.Abs(c) > 1e-6f ? hw / MathF.Abs(c) : float.MaxValue;
        var ty = MathF.Abs(s) > 1e-6f ? hh / MathF.Abs(s) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return r.Center + new Vector2(c, s) * t;
    }
}
