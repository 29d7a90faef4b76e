using System.Security.Cryptography;
using System.Text;

namespace Quillon.Authoring.Content;

/// <summary>
/// Ids the build derives from names, so that the same source always gives the same document:
/// variable ids are GUIDs (36 lower-case hex digits with hyphens) made from the variable's name,
/// and choices get localisation numbers in the order their texts first appear.
/// </summary>
public static class StableIds
{
    public static string VariableId(string name) => Guid("variable:" + name);

    /// <summary>Editor identity of a list item (condition, action, event, parameter).</summary>
    public static string ItemGuid(string chapter, string node, string kind, int index) => Guid($"item:{chapter}/{node}/{kind}/{index}");

    public static string LinkId(string node, int index) => $"{node}__{index}";

    public static string Guid(string seed)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("quillon:" + seed));
        hash[6] = (byte)((hash[6] & 0x0f) | 0x50);
        hash[8] = (byte)((hash[8] & 0x3f) | 0x80);
        var hex = Convert.ToHexStringLower(hash.AsSpan(0, 16));
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..32]}";
    }

    /// <summary>Localisation numbers of the choice texts: one per distinct (trimmed) text, from 1, in story order.</summary>
    public static Dictionary<string, int> ChoiceNumbers(StorySource story)
    {
        var numbers = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var link in story.AllNodes.Where(n => n.Type == SourceNodeType.Video).SelectMany(n => n.Links))
        {
            numbers.TryAdd(link.Text.Trim(), numbers.Count + 1);
        }
        return numbers;
    }

    public static string ChoiceKey(int number) => "choice" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
