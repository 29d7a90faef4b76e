using System.Numerics;
using Raylib_cs;

using Quillon.Framework;
using Quillon.Platform.Media;
using Quillon.Platform.Media.FFmpeg;
using Color = Quillon.Framework.Color;
using Material = Quillon.Framework.Material;
namespace Quillon.Platform.Desktop;

/// <summary>
/// Video pictures and materials on Raylib: three single-channel plane textures per surface,
/// one shader that converts Y, U, V with the picture's matrix and range, multiplies by the vertex
/// colour and blends "_DstColor" over the result, and full-screen passes ("_Brightness", "_BlurAmount")
/// applied to the finished frame through a render texture. A blur pass whose material also comes as
/// a quad during the frame blurs what was drawn up to that quad instead, so what is drawn above it
/// (the menu over its backdrop) stays sharp. Used by the Raylib renderers.
/// </summary>
internal sealed class RaylibVideoPainter : IDisposable
{
    private const string QUAD_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D textureU;
        uniform sampler2D textureV;
        uniform int isYuv;
        uniform int colorMatrix;
        uniform int fullRange;
        uniform vec4 dstColor;
        out vec4 finalColor;
        void main()
        {
            vec3 rgb;
            if (isYuv == 1)
            {
                float y = texture(texture0, fragTexCoord).r;
                float u = texture(textureU, fragTexCoord).r - 0.5019608;
                float v = texture(textureV, fragTexCoord).r - 0.5019608;
                if (fullRange == 0)
                {
                    y = (y - 0.0627451) * 1.1643836;
                    u = u * 1.1383929;
                    v = v * 1.1383929;
                }
                if (colorMatrix == 1)
                    rgb = vec3(y + 1.5748 * v, y - 0.187324 * u - 0.468124 * v, y + 1.8556 * u);
                else
                    rgb = vec3(y + 1.402 * v, y - 0.344136 * u - 0.714136 * v, y + 1.772 * u);
            }
            else
            {
                rgb = texture(texture0, fragTexCoord).rgb;
            }
            vec4 c = vec4(clamp(rgb, 0.0, 1.0), 1.0) * fragColor;
            c.rgb = mix(c.rgb, dstColor.rgb, dstColor.a);
            finalColor = c;
        }
        """;

    /// <summary>A plain copy of the texture, for an opaque picture drawn untinted texel for pixel.</summary>
    private const string COPY_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private const string BRIGHTNESS_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float brightness;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(clamp(c.rgb * brightness, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>Blur radius in window pixels at "_BlurAmount" 1 for a 1080-pixel-high window.</summary>
    private const float BLUR_RADIUS_1080 = 18f;

    private const string BLUR_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = vec3(0.0);
            float total = 0.0;
            for (int i = -6; i <= 6; i++)
            {
                float w = exp(-float(i * i) / 18.0);
                sum += texture(texture0, fragTexCoord + step * float(i)).rgb * w;
                total += w;
            }
            finalColor = vec4(sum / total, 1.0);
        }
        """;

    private readonly HashSet<Material> _BlurredThisFrame = new();
    private Shader _Blur;
    private int _LocBlurStep;
    private RenderTexture2D _BlurWork;

    /// <summary>Puts the renderer's current clip back after the painter switched render targets.</summary>
    public Action? RestoreScissor { get; set; }

    private readonly SortedDictionary<string, Material> _Passes = new(StringComparer.Ordinal);
    private readonly List<Material> _PassList = new();
    private Shader _Quad;
    private Shader _Brightness;
    private int _LocU, _LocV, _LocIsYuv, _LocMatrix, _LocRange, _LocDst, _LocBrightness;
    private RenderTexture2D _Target;
    private RenderTexture2D _Spare;
    private bool _Loaded;
    private bool _Capturing;
    private Shader _Copy;

    private void EnsureLoaded()
    {
        if (_Loaded)
        {
            return;
        }
        _Loaded = true;
        _Quad = Raylib.LoadShaderFromMemory(null, QUAD_SHADER);
        _LocU = Raylib.GetShaderLocation(_Quad, "textureU");
        _LocV = Raylib.GetShaderLocation(_Quad, "textureV");
        _LocIsYuv = Raylib.GetShaderLocation(_Quad, "isYuv");
        _LocMatrix = Raylib.GetShaderLocation(_Quad, "colorMatrix");
        _LocRange = Raylib.GetShaderLocation(_Quad, "fullRange");
        _LocDst = Raylib.GetShaderLocation(_Quad, "dstColor");
        _Copy = Raylib.LoadShaderFromMemory(null, COPY_SHADER);
        _Brightness = Raylib.LoadShaderFromMemory(null, BRIGHTNESS_SHADER);
        _LocBrightness = Raylib.GetShaderLocation(_Brightness, "brightness");
        _Blur = Raylib.LoadShaderFromMemory(null, BLUR_SHADER);
        _LocBlurStep = Raylib.GetShaderLocation(_Blur, "step");
    }

    public IVideoSurface CreateSurface() => new Surface();

    /// <summary>The full-screen passes in the order they run.</summary>
    public SortedDictionary<string, Material>.ValueCollection Passes => _Passes.Values;

    public unsafe void Upload(IVideoSurface surface, VideoFrame frame)
    {
        var s = (Surface)surface;
        s.EnsureSize(frame.Width, frame.Height);
        s.Matrix = frame.Matrix;
        s.Range = frame.Range;
        s.UploadedFrame = frame.Number;
        // Drawn 1:1 last time: convert once here, so that every draw of this picture is a plain copy.
        if (s.Wanted.Width > 0 && s.TryUploadRgba(frame))
        {
            return;
        }
        s.EnsurePlanes();
        fixed (byte* y = frame.PlaneY)
        {
            Raylib.UpdateTexture(s.Y, y);
        }
        fixed (byte* u = frame.PlaneU)
        {
            Raylib.UpdateTexture(s.U, u);
        }
        fixed (byte* v = frame.PlaneV)
        {
            Raylib.UpdateTexture(s.V, v);
        }
        s.RgbaCurrent = false;
    }

    /// <summary>True once a video picture was drawn (the first one reaches the screen with the frame that drew it).</summary>
    public bool PictureDrawn { get; private set; }

    /// <summary>Draws a quad whose corners are already in window pixels.</summary>
    public void DrawQuad(ITexture texture, ReadOnlySpan<QuadVertex> screenCorners, Material? material, Texture2D? plainTexture)
    {
        EnsureLoaded();
        if (material?.ShaderName == Material.BLUR_SHADER)
        {
            BlurCapturedSoFar(material);
            return;
        }
        var dst = material?.GetColor("_DstColor") ?? Color.Clear;
        if (texture is Surface surface)
        {
            PictureDrawn |= surface.Width > 0;
            var size = OneToOneSize(screenCorners);
            surface.Wanted = size;
            if (surface.RgbaCurrent)
            {
                if (dst.A <= 0f && size.Width > 0 && size == (surface.Rgba.Width, surface.Rgba.Height))
                {
                    // Texel for pixel: nearest sampling gives the same picture as filtering, for less work.
                    surface.UseFilter(TextureFilter.Point);
                    DrawOneToOne(surface.Rgba.Id, screenCorners);
                    return;
                }
                surface.UseFilter(TextureFilter.Bilinear);
                plainTexture = surface.Rgba;
            }
        }
        Raylib.BeginShaderMode(_Quad);
        var dstVec = new Vector4(dst.R, dst.G, dst.B, dst.A);
        Raylib.SetShaderValue(_Quad, _LocDst, dstVec, ShaderUniformDataType.Vec4);
        uint mainId;
        if (texture is Surface s && s.Width > 0 && !s.RgbaCurrent && s.Y.Id != 0)
        {
            Raylib.SetShaderValue(_Quad, _LocIsYuv, 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_Quad, _LocMatrix, s.Matrix == YuvColorMatrix.Bt709 ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_Quad, _LocRange, s.Range == YuvColorRange.Full ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValueTexture(_Quad, _LocU, s.U);
            Raylib.SetShaderValueTexture(_Quad, _LocV, s.V);
            mainId = s.Y.Id;
        }
        else if (plainTexture is { } plain)
        {
            Raylib.SetShaderValue(_Quad, _LocIsYuv, 0, ShaderUniformDataType.Int);
            mainId = plain.Id;
        }
        else
        {
            Raylib.EndShaderMode();
            return;
        }
        Rlgl.SetTexture(mainId);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var index in stackalloc[] { 0, 1, 2, 3 })
        {
            var c = screenCorners[index];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(c.Uv.X, c.Uv.Y);
            Rlgl.Vertex2f(c.Position.X, c.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// The window pixel size of a quad that shows a whole picture upright and unturned (so that a
    /// picture of that size maps 1:1), or zero.
    /// </summary>
    private static (int Width, int Height) OneToOneSize(ReadOnlySpan<QuadVertex> c)
    {
        const float EPS = 1e-4f;
        var upright = c[0].Position.X == c[1].Position.X && c[2].Position.X == c[3].Position.X &&
            c[0].Position.Y == c[3].Position.Y && c[1].Position.Y == c[2].Position.Y;
        var whole = MathF.Abs(c[0].Uv.X) < EPS && MathF.Abs(c[0].Uv.Y) < EPS && MathF.Abs(c[2].Uv.X - 1f) < EPS && MathF.Abs(c[2].Uv.Y - 1f) < EPS &&
            c[1].Uv == new Vector2(c[0].Uv.X, c[2].Uv.Y) && c[3].Uv == new Vector2(c[2].Uv.X, c[0].Uv.Y);
        if (!upright || !whole)
        {
            return (0, 0);
        }
        var w = (int)MathF.Round(c[3].Position.X) - (int)MathF.Round(c[0].Position.X);
        var h = (int)MathF.Round(c[1].Position.Y) - (int)MathF.Round(c[0].Position.Y);
        return w > 0 && h > 0 && w <= 8192 && h <= 8192 ? (w, h) : (0, 0);
    }

    /// <summary>
    /// A decoded picture drawn texel for pixel. Untinted and opaque, nothing shows through it and its
    /// colours are the texture's, so it is copied without blending through a shader that only reads
    /// the texture (a software renderer then writes each pixel once instead of reading, multiplying,
    /// mixing and writing it: about a third of the cost of drawing a 720p picture on one).
    /// </summary>
    private void DrawOneToOne(uint textureId, ReadOnlySpan<QuadVertex> corners)
    {
        foreach (var c in corners)
        {
            if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255)
            {
                DrawPlain(textureId, corners, snap: true);
                return;
            }
        }
        Raylib.BeginShaderMode(_Copy);
        Rlgl.DisableColorBlend();
        DrawPlain(textureId, corners, snap: true);
        // Ending the shader draws the batch, still without blending.
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A textured quad through the default shader (vertex colours multiply); corners on whole pixels when snapped.</summary>
    private static void DrawPlain(uint textureId, ReadOnlySpan<QuadVertex> corners, bool snap)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < 4; i++)
        {
            var c = corners[i];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(c.Uv.X, c.Uv.Y);
            Rlgl.Vertex2f(snap ? MathF.Round(c.Position.X) : c.Position.X, snap ? MathF.Round(c.Position.Y) : c.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void SetPass(string key, Material? material)
    {
        if (material == null)
        {
            _Passes.Remove(key);
        }
        else
        {
            _Passes[key] = material;
        }
    }

    /// <summary>When passes are set, the frame is drawn into a render texture first.</summary>
    public void BeginFrame()
    {
        _Capturing = false;
        _BlurredThisFrame.Clear();
        if (_Passes.Count == 0)
        {
            return;
        }
        EnsureLoaded();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (_Target.Texture.Width != w || _Target.Texture.Height != h)
        {
            if (_Target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_Target);
                Raylib.UnloadRenderTexture(_Spare);
            }
            _Target = Raylib.LoadRenderTexture(w, h);
            _Spare = Raylib.LoadRenderTexture(w, h);
            if (_BlurWork.Id != 0)
            {
                Raylib.UnloadRenderTexture(_BlurWork);
                _BlurWork = default;
            }
        }
        Raylib.BeginTextureMode(_Target);
        GlDirect.ClearColor(Raylib_cs.Color.Black);
        _Capturing = true;
    }

    /// <summary>Applies the passes in key order and puts the result on the screen.</summary>
    public void EndFrame()
    {
        if (!_Capturing)
        {
            return;
        }
        _Capturing = false;
        Raylib.EndTextureMode();
        var source = _Target;
        var dest = _Spare;
        var passes = _PassList;
        passes.Clear();
        passes.AddRange(_Passes.Values);
        for (var i = 0; i < passes.Count; i++)
        {
            var last = i == passes.Count - 1;
            var blurNow = passes[i].ShaderName == Material.BLUR_SHADER && !_BlurredThisFrame.Contains(passes[i]);
            if (blurNow)
            {
                Raylib.SetTextureWrap(source.Texture, TextureWrap.Clamp);
                // First direction into the work texture; the second is the pass itself.
                BlurStep(source.Texture, WorkTexture(), horizontal: true, BlurRadius(passes[i], source.Texture.Height));
            }
            if (!last)
            {
                Raylib.BeginTextureMode(dest);
            }
            if (blurNow)
            {
                DrawBlurDirection(_BlurWork.Texture, horizontal: false, BlurRadius(passes[i], source.Texture.Height));
            }
            else
            {
                ApplyPass(passes[i], source.Texture);
            }
            if (!last)
            {
                Raylib.EndTextureMode();
                (source, dest) = (dest, source);
            }
        }
    }

    private static float BlurRadius(Material material, int height) =>
        Math.Clamp(material.GetFloat("_BlurAmount"), 0f, 1f) * BLUR_RADIUS_1080 * height / 1080f;

    private RenderTexture2D WorkTexture()
    {
        if (_BlurWork.Id == 0 || _BlurWork.Texture.Width != _Target.Texture.Width || _BlurWork.Texture.Height != _Target.Texture.Height)
        {
            if (_BlurWork.Id != 0)
            {
                Raylib.UnloadRenderTexture(_BlurWork);
            }
            _BlurWork = Raylib.LoadRenderTexture(_Target.Texture.Width, _Target.Texture.Height);
            Raylib.SetTextureFilter(_BlurWork.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_BlurWork.Texture, TextureWrap.Clamp);
        }
        return _BlurWork;
    }

    /// <summary>Blurs the frame drawn so far in place and goes on drawing into it (the blur backdrop's layer).</summary>
    private void BlurCapturedSoFar(Material material)
    {
        if (!_Capturing || !_Passes.ContainsValue(material))
        {
            return;
        }
        _BlurredThisFrame.Add(material);
        var radius = BlurRadius(material, _Target.Texture.Height);
        if (radius <= 0f)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(_Target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_Target.Texture, TextureWrap.Clamp);
        BlurStep(_Target.Texture, WorkTexture(), horizontal: true, radius);
        Raylib.BeginTextureMode(_Target);
        DrawBlurDirection(_BlurWork.Texture, horizontal: false, radius);
        RestoreScissor?.Invoke();
    }

    private void BlurStep(Texture2D source, RenderTexture2D destination, bool horizontal, float radius)
    {
        Raylib.BeginTextureMode(destination);
        DrawBlurDirection(source, horizontal, radius);
        Raylib.EndTextureMode();
    }

    /// <summary>Draws a render texture over the current target through one direction of the blur.</summary>
    private void DrawBlurDirection(Texture2D texture, bool horizontal, float radius)
    {
        var tap = radius / 6f;
        var step = horizontal ? new Vector2(tap / texture.Width, 0f) : new Vector2(0f, tap / texture.Height);
        Raylib.BeginShaderMode(_Blur);
        Raylib.SetShaderValue(_Blur, _LocBlurStep, step, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, texture.Width, texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private void ApplyPass(Material pass, Texture2D texture)
    {
        var src = new Rectangle(0, 0, texture.Width, -texture.Height);
        var dst = new Rectangle(0, 0, texture.Width, texture.Height);
        if (pass.ShaderName == Material.BRIGHTNESS_SHADER)
        {
            Raylib.BeginShaderMode(_Brightness);
            Raylib.SetShaderValue(_Brightness, _LocBrightness, pass.GetFloat("_Brightness"), ShaderUniformDataType.Float);
            Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }
        else
        {
            Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
    }

    public void Dispose()
    {
        if (_Loaded)
        {
            Raylib.UnloadShader(_Quad);
            Raylib.UnloadShader(_Copy);
            Raylib.UnloadShader(_Brightness);
            Raylib.UnloadShader(_Blur);
        }
        if (_BlurWork.Id != 0)
        {
            Raylib.UnloadRenderTexture(_BlurWork);
        }
        if (_Target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_Target);
            Raylib.UnloadRenderTexture(_Spare);
        }
    }

    private sealed class Surface : IVideoSurface
    {
        public Texture2D Y;
        public Texture2D U;
        public Texture2D V;

        /// <summary>The picture converted to RGBA at the size it was last drawn, when <see cref="RgbaCurrent"/>.</summary>
        public Texture2D Rgba;

        /// <summary>Conversion output before its upload, shared by the surfaces (all on the window's thread).</summary>
        private static byte[] _RgbaPixels = [];
        private TextureFilter _RgbaFilter;
        private FFmpegPictureScaler? _Scaler;
        private bool _ScalerTried;

        public int Width { get; private set; }

        public int Height { get; private set; }

        public bool IsUpsideDown => false;

        public long UploadedFrame { get; set; } = -1;

        public YuvColorMatrix Matrix { get; set; }

        public YuvColorRange Range { get; set; }

        /// <summary>The window size of the last draw that showed the whole picture 1:1, or zero.</summary>
        public (int Width, int Height) Wanted { get; set; }

        /// <summary>True when the last upload went to <see cref="Rgba"/> (the planes are out of date).</summary>
        public bool RgbaCurrent { get; set; }

        public void EnsureSize(int width, int height)
        {
            if (width == Width && height == Height)
            {
                return;
            }
            FreePlanes();
            Width = width;
            Height = height;
        }

        public void EnsurePlanes()
        {
            if (Y.Id != 0)
            {
                return;
            }
            Y = Plane(Width, Height);
            U = Plane((Width + 1) / 2, (Height + 1) / 2);
            V = Plane((Width + 1) / 2, (Height + 1) / 2);
        }

        public unsafe bool TryUploadRgba(VideoFrame frame)
        {
            if (!_ScalerTried)
            {
                _ScalerTried = true;
                _Scaler = FFmpegPictureScaler.TryCreate();
            }
            var (w, h) = Wanted;
            if (_Scaler == null)
            {
                return false;
            }
            if (Rgba.Id == 0 || Rgba.Width != w || Rgba.Height != h)
            {
                FreeRgba();
                Rgba = EmptyTexture(w, h, PixelFormat.UncompressedR8G8B8A8);
                Raylib.SetTextureFilter(Rgba, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(Rgba, TextureWrap.Clamp);
                _RgbaFilter = TextureFilter.Bilinear;
            }
            if (_RgbaPixels.Length < w * h * 4 + FFmpegPictureScaler.OUTPUT_SLACK)
            {
                // The slack lets the scaler write in place (it runs past the last pixel).
                _RgbaPixels = new byte[w * h * 4 + FFmpegPictureScaler.OUTPUT_SLACK];
            }
            if (!_Scaler.Convert(frame, _RgbaPixels, w, h))
            {
                return false;
            }
            fixed (byte* p = _RgbaPixels)
            {
                Raylib.UpdateTexture(Rgba, p);
            }
            RgbaCurrent = true;
            // Drawn from RGBA from now on: the planes come back if a draw needs them converted again.
            FreePlanes();
            return true;
        }

        public void UseFilter(TextureFilter filter)
        {
            if (filter != _RgbaFilter)
            {
                // The batch drawn so far must sample with the filter it was queued with.
                Rlgl.DrawRenderBatchActive();
                Raylib.SetTextureFilter(Rgba, filter);
                _RgbaFilter = filter;
            }
        }

        /// <summary>
        /// A texture without contents (an upload fills it before it is drawn): made from an image, it
        /// cost a picture-sized fill and, for a plane, a pixel-by-pixel conversion to one channel,
        /// tens of milliseconds at 1080p on the first picture of a clip.
        /// </summary>
        private static unsafe Texture2D EmptyTexture(int w, int h, PixelFormat format) =>
            new() { Id = Rlgl.LoadTexture(null, w, h, format, 1), Width = w, Height = h, Mipmaps = 1, Format = format };

        private static Texture2D Plane(int w, int h)
        {
            var t = EmptyTexture(w, h, PixelFormat.UncompressedGrayscale);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }

        private void FreePlanes()
        {
            if (Y.Id != 0)
            {
                Raylib.UnloadTexture(Y);
                Raylib.UnloadTexture(U);
                Raylib.UnloadTexture(V);
                Y = default;
                U = default;
                V = default;
            }
        }

        private void FreeRgba()
        {
            if (Rgba.Id != 0)
            {
                Raylib.UnloadTexture(Rgba);
                Rgba = default;
            }
            RgbaCurrent = false;
        }

        public void Dispose()
        {
            FreePlanes();
            FreeRgba();
            _Scaler?.Dispose();
            _Scaler = null;
            _ScalerTried = false;
        }
    }
}
