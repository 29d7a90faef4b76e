using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Video;

/// <summary>
/// A UI graphic that draws a video source's picture as one quad filling its rectangle. The quad
/// is built again only when the picture or its UV rectangle changes, so the last picture stays on
/// screen until the next source reports its first frame.
/// </summary>
public sealed class VideoRendererUI : UIGraphic
{
    public VideoSourceComponent? Source;
    public bool AutoShow = true;

    /// <summary>A material for the quad (for example the tint, with "_DstColor").</summary>
    public Material? Material;

    private ITexture? _MainTexture;
    private Rect _Rect;
    private QuadVertex[]? _Quad;
    private bool _Dirty = true;
    private Color _BuiltColor;
    private long _BuiltRectVersion = -1;

    public ITexture? MainTexture => _MainTexture;

    public Rect UVRect => _Rect;

    protected override void Awake()
    {
        if (Source == null)
        {
            return;
        }
        _MainTexture = Source.Texture;
        _Rect = Source.GetUVRect();
        Source.OnFirstFrame += OnFirstFrame;
        Source.OnFinish += OnFinish;
    }

    protected override void OnDestroy()
    {
        if (Source == null)
        {
            return;
        }
        Source.OnFirstFrame -= OnFirstFrame;
        Source.OnFinish -= OnFinish;
    }

    private void OnFirstFrame(VideoSourceComponent video)
    {
        _MainTexture = video.Texture;
        _Dirty = true;
        if (AutoShow)
        {
            Color = Color.White;
        }
    }

    private void OnFinish(VideoSourceComponent video)
    {
        if (AutoShow)
        {
            Color = Color.Black;
        }
    }

    /// <summary>
    /// The per-frame check runs after every update of the frame, so a cut made by a source's update
    /// (or by a handler of its finish) shows the new picture in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Source == null || !Source.IsPlaying)
        {
            return;
        }
        var adopted = false;
        var texture = Source.Texture;
        if (texture != null && texture != _MainTexture)
        {
            _MainTexture = texture;
            adopted = true;
        }
        var uv = Source.GetUVRect();
        if (uv != _Rect)
        {
            _Rect = uv;
            adopted = true;
        }
        _Dirty |= adopted;
    }

    /// <summary>The quad: corners top-left, bottom-left, bottom-right, top-right (y downwards on the canvas).</summary>
    public QuadVertex[] BuildQuad()
    {
        var area = RectTransform.WorldRect;
        var r = Rect.FromMinMax(new Vector2(MathF.Round(area.XMin), MathF.Round(area.YMin)), new Vector2(MathF.Round(area.XMax), MathF.Round(area.YMax)));
        var u = Source?.GetUVRect() ?? new Rect(0, 0, 0, 0);
        var (cr, cg, cb, ca) = (To8(Color.R), To8(Color.G), To8(Color.B), To8(Color.A));
        // Texture coordinates run with v down the picture, so the canvas top edge takes U.y.
        return new[]
        {
            new QuadVertex(new Vector2(r.XMin, r.YMin), new Vector2(u.X, u.Y), cr, cg, cb, ca),
            new QuadVertex(new Vector2(r.XMin, r.YMax), new Vector2(u.X, u.Y + u.Height), cr, cg, cb, ca),
            new QuadVertex(new Vector2(r.XMax, r.YMax), new Vector2(u.X + u.Width, u.Y + u.Height), cr, cg, cb, ca),
            new QuadVertex(new Vector2(r.XMax, r.YMin), new Vector2(u.X + u.Width, u.Y), cr, cg, cb, ca),
        };
    }

    /// <summary>A channel in 0..1 as a byte, halves rounded to the even neighbour.</summary>
    public static byte To8(float channel) => (byte)Math.Round(Math.Clamp(channel, 0f, 1f) * 255.0, MidpointRounding.ToEven);

    protected override void DrawGraphic(IRenderer renderer, Color color)
    {
        if (_MainTexture == null)
        {
            return;
        }
        if (_Dirty || _Quad == null || _BuiltColor != Color || _BuiltRectVersion != RectTransform.Version)
        {
            _Quad = BuildQuad();
            _BuiltColor = Color;
            _BuiltRectVersion = RectTransform.Version;
            _Dirty = false;
        }
        // The quad carries the graphic's own colour; UI groups above fade it.
        var alpha = UIGroup.EffectiveAlpha(GameObject);
        if (alpha < 1f)
        {
            Span<QuadVertex> faded = stackalloc QuadVertex[4];
            for (var i = 0; i < 4; i++)
            {
                faded[i] = _Quad[i] with { A = (byte)(_Quad[i].A * alpha) };
            }
            renderer.DrawQuad(_MainTexture, faded, Material);
            return;
        }
        renderer.DrawQuad(_MainTexture, _Quad, Material);
    }
}

/// <summary>Puts a video source's picture into a texture slot of a material.</summary>
public sealed class VideoRendererMaterial : Component
{
    public VideoSourceComponent? Source;
    public Material? Material;
    public string TextureProperty = "_MainTex";

    protected override void Awake()
    {
        if (Source == null)
        {
            return;
        }
        Material?.SetTexture(TextureProperty, Source.Texture);
        Source.OnFirstFrame += OnFirstFrame;
    }

    private void OnFirstFrame(VideoSourceComponent video) => Material?.SetTexture(TextureProperty, video.Texture);

    protected override void OnDestroy()
    {
        if (Source != null)
        {
            Source.OnFirstFrame -= OnFirstFrame;
        }
    }
}
