namespace Quillon.Localization;

/// <summary>
/// A file that differs by language (a font, a picture, a material), named by the localisation
/// table relative to the table's own folder.
/// </summary>
public abstract class LocalizedAsset
{
    protected LocalizedAsset(string relativePath, string fullPath)
    {
        RelativePath = relativePath;
        FullPath = fullPath;
    }

    /// <summary>The path as the table writes it.</summary>
    public string RelativePath { get; }

    /// <summary>The path resolved against the table's folder.</summary>
    public string FullPath { get; }

    public override string ToString() => GetType().Name + " " + RelativePath;
}

/// <summary>A font file (TTF, OTF) for the texts of a language.</summary>
public sealed class FontAsset : LocalizedAsset
{
    public FontAsset(string relativePath, string fullPath)
        : base(relativePath, fullPath)
    {
    }
}

/// <summary>A picture file (PNG, JPEG) shown in place of a picture with text in it.</summary>
public sealed class PictureAsset : LocalizedAsset
{
    public PictureAsset(string relativePath, string fullPath)
        : base(relativePath, fullPath)
    {
    }
}

/// <summary>A material description (shader settings) for the texts of a language.</summary>
public sealed class MaterialAsset : LocalizedAsset
{
    public MaterialAsset(string relativePath, string fullPath)
        : base(relativePath, fullPath)
    {
    }
}

/// <summary>Marks a text field that holds a text id of the localisation table (for editors).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LocalizationIdAttribute : Attribute
{
}

/// <summary>Marks a text field that holds an object id of the localisation table (for editors).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ObjectIdAttribute : Attribute
{
}
