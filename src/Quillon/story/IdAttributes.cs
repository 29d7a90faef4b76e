namespace Quillon.Skein;

/// <summary>Marks a text field (or text array) holding a chapter id of the document named by <see cref="DocumentField"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ChapterIdAttribute(string documentField) : Attribute
{
    public string DocumentField { get; } = documentField;
}

/// <summary>Marks a text field (or text array) holding a node id of the document named by <see cref="DocumentField"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NodeIdAttribute(string documentField) : Attribute
{
    public string DocumentField { get; } = documentField;
}

/// <summary>Marks a text field (or text array) holding a variable id of the document named by <see cref="DocumentField"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class VariableIdAttribute(string documentField) : Attribute
{
    public string DocumentField { get; } = documentField;
}
