namespace Quillon.Authoring.Content;

/// <summary>Faults in the content sources or in a build step; each message names the place.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<string> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public ContentException(string error)
        : this([error])
    {
    }

    public IReadOnlyList<string> Errors { get; }
}
