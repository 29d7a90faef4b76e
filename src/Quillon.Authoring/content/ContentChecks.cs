/*
 * Finds mismatches between the story, the scene descriptions and the translations before anything
 * is rendered. StoryAgainstScenes checks the video nodes, and Translations compares the language
 * tables with the texts that StoryTextIds and LinesToTranslate collect. Faults are returned as
 * message lists and not thrown, so the caller can join them and raise them together. SpeakerId and
 * SoundCue are also used when the subtitles are written, which keeps the checked texts and the
 * shown texts the same.
 */
namespace Quillon.Authoring.Content;

/// <summary>
/// Checks the story against the scene descriptions and the translations: every video exists,
/// choice windows and events lie inside their video, and every text the game will show has
/// a translation in every language.
/// </summary>
public static class ContentChecks
{
    /// <summary>Seconds before the end of a video by which a choice window must close.</summary>
    public const double END_MARGIN = 1.0;

    /// <summary>
    /// Nodes of other types are skipped. A node whose video has no scene gets that one error, as
    /// the remaining checks need the scene's length and loop flag.
    /// </summary>
    public static List<string> StoryAgainstScenes(StorySource story, SceneSet scenes)
    {
        var errors = new List<string>();
        foreach (var chapter in story.Chapters)
        {
            foreach (var node in chapter.Nodes.Where(n => n.Type == SourceNodeType.Video))
            {
                var scene = scenes.Find(node.Video);
                if (scene == null)
                {
                    errors.Add($"{node.Pos}: no scene describes the video '{node.Video}'");
                    continue;
                }
                if (node.Loop != scene.Loop)
                {
                    errors.Add($"{node.Pos}: node '{node.Id}' {(node.Loop ? "loops" : "does not loop")} but scene '{scene.Name}' {(scene.Loop ? "loops" : "does not")}");
                }
                if (node.HasWindow)
                {
                    double duration = node.WindowDuration ?? 5.0;
                    // A start of 0 means the window is placed as late as allowed. With a 20 s
                    // scene and the default 5 s duration it runs from 14 to 19 s, one END_MARGIN
                    // before the end.
                    double start = node.WindowStart == 0 ? scene.Length - duration - END_MARGIN : node.WindowStart;
                    double end = start + duration;
                    // The lower bound also catches scenes too short for their window: 6.5 s with
                    // the default duration puts the start at 0.5 s. The tiny tolerance keeps
                    // rounding from rejecting a window that closes exactly on the limit.
                    if (start < 1.0 || end > scene.Length - END_MARGIN + 1e-9)
                    {
                        errors.Add($"{node.Pos}: the choice window of '{node.Id}' runs {start:0.##}-{end:0.##} s; '{scene.Name}' lasts {scene.Length:0.##} s and the window must close by {scene.Length - END_MARGIN:0.##} s");
                    }
                }
                if (!scene.Loop)
                {
                    // An event must come at least 0.1 s before the end: in a 12 s scene one at
                    // 11.95 s is refused and one at 11.8 s passes. Looping scenes are not held to
                    // this.
                    foreach (var e in node.Events.Where(e => e.Time > scene.Length - 0.1))
                    {
                        errors.Add($"{e.Pos}: event '{e.Name}' at {e.Time:0.##} s is after the end of '{scene.Name}' ({scene.Length:0.##} s)");
                    }
                }
            }
        }
        return errors;
    }

    /// <summary>The text ids the story itself names (event payloads, parameters, statistics, achievements).</summary>
    public static SortedSet<string> StoryTextIds(StorySource story, SceneSet scenes)
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var node in story.AllNodes)
        {
            // Only string values of the events listed in the vocabulary count as text ids; other
            // events may carry strings that are not looked up.
            foreach (var e in node.Events.Where(e => StoryVocabulary.LocalizedStringEvents.Contains(e.Name) && e.Value.Kind == SourceValueKind.String))
            {
                ids.Add(e.Value.Text);
            }
            foreach (var p in node.Params.Where(p => p.Name == "HeadingText" && p.Value.Kind == SourceValueKind.String))
            {
                ids.Add(p.Value.Text);
            }
        }
        foreach (var c in story.Characters)
        {
            ids.Add(c.NameId);
            ids.Add(c.UniqueLabelId);
            foreach (var a in c.Achievements)
            {
                ids.Add(a.TextId);
            }
        }
        // Achievement names are numbered from 1 up to and including the count, and all are
        // required whether or not a character refers to them.
        for (int n = 1; n <= StoryVocabulary.ACHIEVEMENT_COUNT; n++)
        {
            ids.Add($"Achievement_{n}_Name");
        }
        foreach (var speaker in scenes.Scenes.SelectMany(s => s.Lines).Select(l => l.Speaker))
        {
            ids.Add(SpeakerId(speaker));
        }
        ids.Remove("");
        return ids;
    }

    /// <summary>
    /// Builds the key under which a speaker's name stands in the language tables: "Anna" gives
    /// "Speaker_Anna". The check and the subtitles must share it, or a name could pass the check
    /// and still not be found.
    /// </summary>
    public static string SpeakerId(string speaker) => "Speaker_" + speaker;

    /// <summary>The English texts that need a translation: choice texts and spoken lines.</summary>
    public static SortedSet<string> LinesToTranslate(StorySource story, SceneSet scenes)
    {
        var lines = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var link in story.AllNodes.Where(n => n.Type == SourceNodeType.Video).SelectMany(n => n.Links))
        {
            // Choice texts are trimmed before they become keys, while spoken lines are taken as
            // they stand, so the keys in lines.tsv must match these forms exactly.
            lines.Add(link.Text.Trim());
        }
        foreach (var line in scenes.Scenes.SelectMany(s => s.Lines))
        {
            lines.Add(line.Text);
        }
        foreach (var scene in scenes.Scenes.Where(s => s.Lines.Count == 0))
        {
            lines.Add(SoundCue(scene));
        }
        return lines;
    }

    /// <summary>The subtitle of a scene without speech: a description of its sound.</summary>
    public static string SoundCue(SceneSource scene) => scene.Music.Count > 0 ? "[Soft music]" : "[Quiet]";

    /// <summary>
    /// Missing texts are returned as errors, while leftover ones go into the caller's warnings
    /// list. The list of languages must contain English, or First throws.
    /// </summary>
    public static List<string> Translations(StorySource story, SceneSet scenes, IReadOnlyList<LanguageTexts> languages, List<string> warnings)
    {
        var errors = new List<string>();
        var english = languages.First(l => l.Language.Id == "en");
        // Only English is checked against the ids the story uses. The other languages are then
        // checked against the English keys, so an id missing everywhere is reported once and not
        // once per language.
        foreach (var id in StoryTextIds(story, scenes).Where(id => !english.Ui.ContainsKey(id)))
        {
            errors.Add($"lang/en/ui.tsv: no text for '{id}', which the story uses");
        }
        var lines = LinesToTranslate(story, scenes);
        foreach (var lang in languages.Where(l => l.Language.Id != "en"))
        {
            string id = lang.Language.Id;
            foreach (var key in english.Ui.Keys.Where(k => !lang.Ui.ContainsKey(k)))
            {
                errors.Add($"lang/{id}/ui.tsv: no text for '{key}'");
            }
            foreach (var key in lang.Ui.Keys.Where(k => !english.Ui.ContainsKey(k)))
            {
                warnings.Add($"lang/{id}/ui.tsv: '{key}' is not in lang/en/ui.tsv and is not used");
            }
            // A lookup needs the exact English text, so rewording a line in a scene gives an error
            // here for the new wording and a warning below for the old one.
            foreach (var line in lines.Where(l => !lang.Lines.ContainsKey(l)))
            {
                errors.Add($"lang/{id}/lines.tsv: no translation of \"{line}\"");
            }
            foreach (var line in lang.Lines.Keys.Where(l => !lines.Contains(l)))
            {
                warnings.Add($"lang/{id}/lines.tsv: \"{line}\" is no longer said or offered");
            }
        }
        return errors;
    }
}
