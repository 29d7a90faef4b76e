using Quillon.Framework;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>
/// What the host hands the developer overlay of the game scene: the variables to watch (names or
/// ids; none: those the current chapter uses) and where a copied time stamp goes.
/// </summary>
public sealed class GameDebugOptions
{
    public IReadOnlyList<string> WatchedVariables { get; set; } = [];

    public Action<string>? Clipboard { get; set; }

    public static GameDebugOptions For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetServiceState<GameDebugOptions>(typeof(GameDebugOptions));
    }

    /// <summary>
    /// The ids to watch: the named or given variables that exist (unknown ones are kept, and shown as
    /// unknown), else every variable the chapter's nodes and links use, in the document's order.
    /// </summary>
    public static string[] VariablesToWatch(Document document, Chapter? chapter, IReadOnlyList<string> watched)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(watched);
        if (watched.Count > 0)
        {
            return [.. watched.Select(w => document.Variables.Values.FirstOrDefault(v => v.Name == w)?.Id ?? w)];
        }
        if (chapter == null)
        {
            return [];
        }
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in chapter.Nodes.Values)
        {
            foreach (var action in node.Actions)
            {
                used.Add(action.Variable);
                used.Add(action.OtherVariable);
            }
            foreach (var evt in node.Events)
            {
                used.Add(evt.Variable);
            }
            foreach (var parameter in node.Parameters)
            {
                used.Add(parameter.Variable);
            }
        }
        foreach (var link in chapter.Links.Values)
        {
            foreach (var condition in link.Conditions)
            {
                used.Add(condition.Variable);
                used.Add(condition.OtherVariable);
            }
        }
        return [.. document.Variables.Values.Where(v => used.Contains(v.Id)).Select(v => v.Id)];
    }
}
