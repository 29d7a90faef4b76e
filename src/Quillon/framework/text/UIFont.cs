namespace Quillon.Framework.Text;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>
/// A font family for UI text: a regular face and optional bold, italic and bold-italic faces, each a
/// TTF file. Missing styles fall back to the regular (or bold) face; italics without an italic face
/// are drawn slanted.
/// </summary>
public sealed class UIFont
{
    private readonly FontFace?[] _Faces = new FontFace?[4];

    public UIFont(string name, string regularPath, string? boldPath = null, string? italicPath = null, string? boldItalicPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(regularPath);
        Name = name;
        _Faces[0] = new FontFace(regularPath);
        _Faces[1] = boldPath != null ? new FontFace(boldPath) : null;
        _Faces[2] = italicPath != null ? new FontFace(italicPath) : null;
        _Faces[3] = boldItalicPath != null ? new FontFace(boldItalicPath) : null;
    }

    /// <summary>The font's object id or name.</summary>
    public string Name { get; }

    public FontFace Regular => _Faces[0]!;

    /// <summary>The face of a style and whether it must be slanted to look italic.</summary>
    public (FontFace Face, bool Slant) GetFace(FontStyle style)
    {
        var index = (int)style & 3;
        if (_Faces[index] is { } exact && exact.IsUsable)
        {
            return (exact, false);
        }
        var slant = (style & FontStyle.Italic) != 0;
        if ((style & FontStyle.Bold) != 0 && _Faces[1] is { } bold && bold.IsUsable)
        {
            return (bold, slant);
        }
        return (Regular, slant);
    }

    /// <summary>
    /// Makes every face's atlases hold the code points of a text (with their blocks), so that showing
    /// it later (a language change, say) does not build atlases again. Call it at load with the texts
    /// of every language the program may switch to.
    /// </summary>
    public void Require(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var face in _Faces)
        {
            if (face == null || !face.IsUsable)
            {
                continue;
            }
            for (var i = 0; i < text.Length; i++)
            {
                var cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                face.Require(cp);
                if (cp is >= 0x0600 and <= 0x06FF)
                {
                    // Arabic letters are drawn as their presentation forms.
                    face.Require(0xFE8D);
                    face.Require(0xFB50);
                }
            }
        }
    }

    public override string ToString() => "UIFont " + Name;
}

/// <summary>
/// One font file and its glyph atlases: built at a few pixel sizes ("size classes") for the code
/// points the texts asked for, and built again only when a text needs a code point the atlases
/// lack. Blocks of code points are added at a time (a script's letters together) so that a new
/// language rebuilds each atlas once.
/// </summary>
public sealed class FontFace
{
    /// <summary>Atlas pixel sizes; a text uses the smallest one at least as large as its size on the screen.</summary>
    public static readonly int[] SIZE_CLASSES = { 20, 28, 40, 56, 80, 112 };

    /// <summary>The size class whose metrics lay text out (advances are proportional to size).</summary>
    public const int METRICS_SIZE = 56;

    private static readonly (int First, int Last)[] _Blocks =
    {
        (0x0020, 0x007E), (0x00A0, 0x00FF), (0x0100, 0x017F), (0x0180, 0x024F), (0x0370, 0x03FF), (0x0400, 0x04FF),
        (0x0590, 0x05FF), (0x0600, 0x06FF), (0x2000, 0x206F), (0x20A0, 0x20CF), (0x2100, 0x218F), (0x2190, 0x21FF),
        (0x2500, 0x25FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF), (0xFFF0, 0xFFFF),
    };

    private readonly HashSet<int> _Requested = new();
    private readonly Dictionary<int, IFont?> _Atlases = new();
    private readonly Dictionary<int, int> _AtlasVersions = new();
    private readonly Dictionary<int, float> _Advances = new();
    private readonly TrueTypeInfo? _Info;
    private IRenderer? _Renderer;
    private int _Version;

    public FontFace(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _Info = File.Exists(Path) ? TrueTypeInfo.TryRead(Path) : null;
        if (!File.Exists(Path))
        {
            Log.Error("Font not found: " + Path);
        }
        // Basic Latin and Latin-1 from the start: the western languages then never rebuild an atlas.
        AddBlockOf('A');
        AddBlockOf(0xE9);
        AddBlockOf(0xFFFD);
    }

    public string Path { get; }

    /// <summary>False when the file could not be read; text in it falls back to another face or draws nothing.</summary>
    public bool IsUsable => _Info != null;

    /// <summary>Where the baseline lies, as a fraction of the line box.</summary>
    public float BaselineFraction => _Info?.BaselineFraction ?? 0.8f;

    /// <summary>Grows each time the set of atlas code points grows.</summary>
    public int Version => _Version;

    /// <summary>Number of atlases built so far (for measurements).</summary>
    public int AtlasBuilds { get; private set; }

    public bool HasGlyph(int codepoint) => _Info?.HasGlyph(codepoint) ?? false;

    /// <summary>The code point drawn for one this face lacks: the replacement character, else a question mark.</summary>
    public int Substitute(int codepoint)
    {
        if (codepoint < 0x20 || HasGlyph(codepoint))
        {
            return codepoint;
        }
        return HasGlyph(0xFFFD) ? 0xFFFD : '?';
    }

    /// <summary>Makes sure the atlases will hold a code point (adding its whole block); true when the set grew.</summary>
    public bool Require(int codepoint)
    {
        if (codepoint < 0x20 || _Requested.Contains(codepoint) || !HasGlyph(codepoint))
        {
            return false;
        }
        AddBlockOf(codepoint);
        return true;
    }

    private void AddBlockOf(int codepoint)
    {
        var first = codepoint & ~0x7F;
        var last = first + 0x7F;
        foreach (var (f, l) in _Blocks)
        {
            if (codepoint >= f && codepoint <= l)
            {
                first = f;
                last = l;
                break;
            }
        }
        var grew = false;
        for (var c = first; c <= last; c++)
        {
            if (_Info == null || _Info.HasGlyph(c))
            {
                grew |= _Requested.Add(c);
            }
        }
        if (grew)
        {
            _Version++;
        }
    }

    /// <summary>The size class to draw a line box of <paramref name="pixelSize"/> screen pixels with.</summary>
    public static int SizeClassFor(float pixelSize)
    {
        foreach (var s in SIZE_CLASSES)
        {
            if (s >= pixelSize)
            {
                return s;
            }
        }
        return SIZE_CLASSES[^1];
    }

    /// <summary>The atlas of a size class, built (again) when it is missing or older than the code point set.</summary>
    public IFont? GetAtlas(IRenderer renderer, int sizeClass)
    {
        if (!IsUsable)
        {
            return null;
        }
        if (!ReferenceEquals(renderer, _Renderer))
        {
            DropAtlases();
            _Renderer = renderer;
        }
        if (_Atlases.TryGetValue(sizeClass, out var atlas) && _AtlasVersions[sizeClass] == _Version)
        {
            return atlas;
        }
        atlas?.Dispose();
        atlas = renderer.LoadFont(Path, sizeClass, _Requested.Order().ToArray());
        AtlasBuilds++;
        _Atlases[sizeClass] = atlas;
        _AtlasVersions[sizeClass] = _Version;
        if (sizeClass == METRICS_SIZE)
        {
            _Advances.Clear();
        }
        return atlas;
    }

    /// <summary>The advance of a code point in em (multiply by the text size).</summary>
    public float Advance(IRenderer renderer, int codepoint)
    {
        if (_Advances.TryGetValue(codepoint, out var a) && ReferenceEquals(renderer, _Renderer) && _AtlasVersions.GetValueOrDefault(METRICS_SIZE) == _Version)
        {
            return a;
        }
        var atlas = GetAtlas(renderer, METRICS_SIZE);
        a = atlas != null && renderer.TryGetGlyph(atlas, codepoint, out var m) ? m.Advance / atlas.BaseSize : 0.5f;
        _Advances[codepoint] = a;
        return a;
    }

    private void DropAtlases()
    {
        foreach (var a in _Atlases.Values)
        {
            a?.Dispose();
        }
        _Atlases.Clear();
        _AtlasVersions.Clear();
        _Advances.Clear();
    }

    public override string ToString() => "FontFace " + System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The fonts of an engine by object id. "Default" is DejaVu Sans (regular, bold, oblique, bold
/// oblique) from the program's assets/fonts folder.
/// </summary>
public sealed class FontLibrary
{
    public const string DEFAULT_ID = "Default";

    private readonly Dictionary<string, UIFont> _ById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UIFont> _ByPath = new(StringComparer.Ordinal);
    private UIFont? _Default;

    /// <summary>The library of an engine.</summary>
    public static FontLibrary For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetServiceState<FontLibrary>(typeof(FontLibrary));
    }

    /// <summary>The folder holding the shipped fonts: assets/fonts next to the program, or above it in a source tree.</summary>
    public static string FontsDirectory
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "fonts");
                if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf")))
                {
                    return candidate;
                }
            }
            return Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        }
    }

    public UIFont Default
    {
        get
        {
            if (_Default == null)
            {
                var dir = FontsDirectory;
                _Default = new UIFont(DEFAULT_ID, Path.Combine(dir, "DejaVuSans.ttf"), Path.Combine(dir, "DejaVuSans-Bold.ttf"),
                    Path.Combine(dir, "DejaVuSans-Oblique.ttf"), Path.Combine(dir, "DejaVuSans-BoldOblique.ttf"));
                _ById.TryAdd(DEFAULT_ID, _Default);
            }
            return _Default;
        }
    }

    public void Register(string id, UIFont font)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentNullException.ThrowIfNull(font);
        _ById[id] = font;
        if (id == DEFAULT_ID)
        {
            _Default = font;
        }
    }

    /// <summary>The font registered under an id ("Default" included), or none.</summary>
    public UIFont? Get(string id)
    {
        if (id == DEFAULT_ID)
        {
            return Default;
        }
        return _ById.GetValueOrDefault(id);
    }

    /// <summary>
    /// The font of a TTF file, made once per path. Bold, italic and bold-italic faces are taken from
    /// files next to it named with "-Bold", "-Oblique"/"-Italic" and "-BoldOblique"/"-BoldItalic" when they exist.
    /// </summary>
    public UIFont FromFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (_ByPath.TryGetValue(full, out var font))
        {
            return font;
        }
        var dir = Path.GetDirectoryName(full) ?? ".";
        var stem = Path.GetFileNameWithoutExtension(full);
        var ext = Path.GetExtension(full);
        string? Sibling(params string[] suffixes)
        {
            foreach (var s in suffixes)
            {
                var p = Path.Combine(dir, stem + s + ext);
                if (File.Exists(p))
                {
                    return p;
                }
            }
            return null;
        }
        font = new UIFont(stem, full, Sibling("-Bold"), Sibling("-Oblique", "-Italic"), Sibling("-BoldOblique", "-BoldItalic"));
        _ByPath[full] = font;
        return font;
    }
}
