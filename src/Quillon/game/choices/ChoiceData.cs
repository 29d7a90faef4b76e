namespace Quillon.Game;

/// <summary>
/// One choice of a node as the panels see it. <c>index</c> is the choice's position in the story's
/// current choice list; −1 stands for the story's default choice (panels may use their own codes).
/// </summary>
public sealed class ChoiceData
{
    // The field names are the record's own stored names.
#pragma warning disable IDE1006
    public int index = -1;
    public string englishText = "";
    public string? localizationId;
    public bool enabled;
#pragma warning restore IDE1006

    public ChoiceData()
    {
    }

    public ChoiceData(int index, string englishText, string? localizationId, bool enabled)
    {
        this.index = index;
        this.englishText = englishText;
        this.localizationId = localizationId;
        this.enabled = enabled;
    }

    public override string ToString() => index + ": " + englishText + (enabled ? "" : " (disabled)");
}
