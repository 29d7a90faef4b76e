namespace Quillon.Framework.Widgets;

/// <summary>
/// A picture to show in an image element: a texture (loaded from a PNG or JPEG file on first use,
/// or given) and the part of it in texture pixels. Files are loaded once per renderer and path.
/// </summary>
public sealed class Sprite
{
    private ITexture? _Texture;
    private bool _LoadTried;

    private Sprite(string? path, ITexture? texture, Rect? source)
    {
        Path = path;
        _Texture = texture;
        _Source = source;
    }

    private readonly Rect? _Source;

    /// <summary>The file the picture comes from, or none for a texture made by the program.</summary>
    public string? Path { get; }

    public string Name => Path != null ? System.IO.Path.GetFileNameWithoutExtension(Path) : "texture";

    public static Sprite FromFile(string path, Rect? source = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Sprite(path, null, source);
    }

    public static Sprite FromTexture(ITexture texture, Rect? source = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(null, texture, source);
    }

    /// <summary>The texture, loading the file the first time (none, after one logged error, when it cannot be read).</summary>
    public ITexture? GetTexture(IRenderer renderer)
    {
        if (_Texture == null && !_LoadTried && Path != null)
        {
            _LoadTried = true;
            _Texture = TextureCache.For(renderer).Load(Path);
        }
        return _Texture;
    }

    /// <summary>The part of the texture shown, in texture pixels.</summary>
    public Rect Source(ITexture texture) => _Source ?? new Rect(0f, 0f, texture.Width, texture.Height);

    public override string ToString() => "Sprite " + Name;
}

/// <summary>Textures loaded from files, one per path, per renderer.</summary>
internal sealed class TextureCache
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IRenderer, TextureCache> _Caches = new();
    private readonly IRenderer _Renderer;
    private readonly Dictionary<string, ITexture?> _Textures = new(StringComparer.Ordinal);

    private TextureCache(IRenderer renderer) => _Renderer = renderer;

    public static TextureCache For(IRenderer renderer) => _Caches.GetValue(renderer, static r => new TextureCache(r));

    public ITexture? Load(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!_Textures.TryGetValue(full, out var texture))
        {
            texture = _Renderer.LoadTexture(full);
            _Textures[full] = texture;
        }
        return texture;
    }
}
