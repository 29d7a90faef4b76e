namespace Quillon;

/// <summary>Marker for the Quillon library assembly.</summary>
public static class QuillonAssembly
{
    public const string NAME = "Quillon";
}
