using Quillon.Platform;

namespace Quillon.UI;

/// <summary>
/// A picture named by its file; its texture is loaded through the renderer on first use and kept.
/// A picture whose file cannot be loaded logs once and draws nothing.
/// </summary>
public sealed class Sprite
{
    private ITexture? _Texture;
    private bool _LoadTried;

    public Sprite(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>A picture around a texture that is already loaded.</summary>
    public Sprite(string name, ITexture texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Path = "";
        Name = name;
        _Texture = texture;
        _LoadTried = true;
    }

    /// <summary>The picture's file; empty for a picture made from a texture.</summary>
    public string Path { get; }

    public string Name { get; }

    /// <summary>The texture when loaded.</summary>
    public ITexture? Texture => _Texture;

    /// <summary>The texture, loaded on the first call; none when the file cannot be loaded.</summary>
    public ITexture? GetTexture(IRenderer renderer)
    {
        if (!_LoadTried)
        {
            _LoadTried = true;
            _Texture = renderer.LoadTexture(Path);
        }
        return _Texture;
    }

    public override string ToString() => Name;
}
