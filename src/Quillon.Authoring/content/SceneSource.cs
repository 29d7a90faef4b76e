/*
 * Parses the text that describes voices, pictures and scenes into one SceneSet. ParseFolder and
 * ParseText both feed ParseInto, which reads line by line and keeps the scene opened last as the
 * target for the settings below it; they then call Finish for the rules that need the whole set.
 * Format errors are gathered across lines and files and thrown together by Finish, so one run
 * reports them all. A new scene setting needs a case in ParseSceneLine; its line enters the render
 * hash through scene.Text.
 */
using System.Globalization;
using System.Text;

namespace Quillon.Authoring.Content;

/// <summary>An espeak-ng voice for one speaker.</summary>
public sealed record SceneVoice(string Speaker, string Voice, int WordsPerMinute, int Pitch, SourcePos Pos);

/// <summary>One spoken line of a scene; <see cref="At"/> is its start in seconds when fixed.</summary>
public sealed record SceneLine(string Speaker, double? At, string Text, SourcePos Pos);

/// <summary>The description of one video: what it shows, what is said, how long it runs.</summary>
public sealed class SceneSource
{
    public required string Name { get; init; }
    public required string Title { get; init; }
    public required SourcePos Pos { get; init; }
    public string Place { get; set; } = "";
    /// <summary>
    /// Stays 0 until a length line sets it, and 0 fails the range check in Finish, so every parsed
    /// scene has to state its length.
    /// </summary>
    public double Length { get; set; }
    public bool Loop { get; set; }
    /// <summary>
    /// Colours have the form #rrggbb; the renderer cuts off the first character and puts 0x in its
    /// place.
    /// </summary>
    public string Background { get; set; } = "#202020";
    public string Accent { get; set; } = "#f0f0f0";
    public string Motif { get; set; } = "none";
    public List<double> Music { get; } = [];
    public List<SceneLine> Lines { get; } = [];
    public List<string> Credits { get; } = [];

    /// <summary>The scene's source lines, trimmed, one per line: part of the render cache key.</summary>
    public StringBuilder Text { get; } = new();
}

/// <summary>A square picture for the game's panels: a glyph on a colour (social-media gallery photos).</summary>
public sealed record ScenePicture(string Name, string Background, string Ink, string Glyph, SourcePos Pos);

/// <summary>
/// Holds what the parsed files describe, scenes and pictures in reading order. The parser shares
/// one set between files, so a voice, picture or scene given in two files is refused as a
/// duplicate.
/// </summary>
public sealed class SceneSet
{
    /// <summary>
    /// Keyed by speaker and case-sensitive: Mia and mia are two speakers.
    /// </summary>
    public Dictionary<string, SceneVoice> Voices { get; } = new(StringComparer.Ordinal);
    public List<ScenePicture> Pictures { get; } = [];
    public List<SceneSource> Scenes { get; } = [];

    public SceneSource? Find(string name) => Scenes.Find(s => s.Name == name);
}

/// <summary>
/// Reads the scene descriptions (content/scenes/*.scenes, in file-name order). The format is
/// described in content/README.md.
/// </summary>
public static class SceneSourceParser
{
    public const double MIN_LENGTH = 6;
    public const double MAX_LENGTH = 25;

    /// <summary>
    /// SceneFilterGraph looks the motif up in its own table by direct index, so a name added here
    /// needs an entry there too, or Build throws.
    /// </summary>
    public static readonly IReadOnlySet<string> Motifs = new HashSet<string>(StringComparer.Ordinal)
    {
        "none", "hearts", "stars", "bubbles", "cards", "waves", "gulls", "rocks", "clouds", "lanterns",
        "steam", "books", "frames", "lights", "kites", "phone", "credits",
    };

    public static SceneSet ParseFolder(string folder)
    {
        // Ordinal order by file name gives the same scene order on every machine; subfolders are
        // not searched.
        var files = Directory.GetFiles(folder, "*.scenes").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            throw new ContentException($"{folder}: no .scenes files");
        }
        var set = new SceneSet();
        var errors = new List<string>();
        foreach (var file in files)
        {
            ParseInto(set, Path.GetFileName(file), File.ReadAllText(file), errors);
        }
        Finish(set, errors);
        return set;
    }

    /// <summary>
    /// Applies the same checks as ParseFolder to text already in memory; fileName serves only to
    /// mark positions.
    /// </summary>
    public static SceneSet ParseText(string fileName, string text)
    {
        var set = new SceneSet();
        var errors = new List<string>();
        ParseInto(set, fileName, text, errors);
        Finish(set, errors);
        return set;
    }

    /// <summary>
    /// Has to run after the last file, because a voice may be defined below the scene that uses it
    /// or in a later file.
    /// </summary>
    private static void Finish(SceneSet set, List<string> errors)
    {
        foreach (var scene in set.Scenes)
        {
            // Both limits are allowed: 6 and 25 pass, while 5.9 and an unset 0 do not.
            if (scene.Length < MIN_LENGTH || scene.Length > MAX_LENGTH)
            {
                errors.Add($"{scene.Pos}: scene '{scene.Name}' must last {MIN_LENGTH} to {MAX_LENGTH} seconds ('length')");
            }
            if (scene.Loop && scene.Lines.Count > 0)
            {
                errors.Add($"{scene.Pos}: looping scene '{scene.Name}' cannot have spoken lines (they would repeat)");
            }
            // The renderer indexes Voices directly, so a missing voice has to be caught here. Each
            // line of such a speaker gets its own error.
            foreach (var line in scene.Lines.Where(l => !set.Voices.ContainsKey(l.Speaker)))
            {
                errors.Add($"{line.Pos}: no voice for speaker '{line.Speaker}'");
            }
        }
        if (errors.Count > 0)
        {
            throw new ContentException(errors);
        }
    }

    /// <summary>
    /// Adds to the set and to errors. A FormatException spoils only its own line: it is recorded
    /// with file and line number, and reading goes on.
    /// </summary>
    private static void ParseInto(SceneSet set, string fileName, string text, List<string> errors)
    {
        // Starts as null for each file, so a scene cannot continue in the next one.
        SceneSource? scene = null;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            // Splitting on line feeds leaves the carriage return of Windows line ends.
            var raw = lines[n].TrimEnd('\r');
            if (SourceLexer.IsComment(raw))
            {
                continue;
            }
            var pos = new SourcePos(fileName, n + 1);
            try
            {
                var trimmed = raw.Trim();
                // Handled before the lexer, because the spoken text is free and may hold quotes. A
                // bare "say" without the space falls through and is refused further down.
                if (trimmed.StartsWith("say ", StringComparison.Ordinal))
                {
                    if (scene == null)
                    {
                        throw new FormatException("'say' outside a scene");
                    }
                    scene.Lines.Add(ParseSay(trimmed, pos));
                    scene.Text.Append(trimmed).Append('\n');
                    continue;
                }
                var t = SourceLexer.Split(trimmed, out var lexError);
                if (lexError != null)
                {
                    throw new FormatException(lexError);
                }
                // These three keywords stand at the top level and leave through continue; any
                // other first word drops out of the switch and is taken as a setting of the open
                // scene.
                switch (t[0].Text)
                {
                    case "voice":
                        if (t.Count != 5 || !int.TryParse(t[3].Text, CultureInfo.InvariantCulture, out int wpm) || !int.TryParse(t[4].Text, CultureInfo.InvariantCulture, out int pitch))
                        {
                            throw new FormatException("voice <Speaker> <espeak voice> <words per minute> <pitch 0-99>");
                        }
                        if (wpm < 80 || wpm > 450 || pitch < 0 || pitch > 99)
                        {
                            throw new FormatException("words per minute run from 80 to 450 and pitch from 0 to 99");
                        }
                        if (!IsSafeVoice(t[2].Text))
                        {
                            throw new FormatException($"'{t[2].Text}' is not a voice name");
                        }
                        if (!set.Voices.TryAdd(t[1].Text, new SceneVoice(t[1].Text, t[2].Text, wpm, pitch, pos)))
                        {
                            throw new FormatException($"voice for '{t[1].Text}' given twice");
                        }
                        // Closes the open scene, so a setting below a voice line is reported as
                        // outside a scene.
                        scene = null;
                        continue;
                    case "picture":
                        if (t.Count != 5 || !IsSafeName(t[1].Text) || !IsColor(t[2].Text) || !IsColor(t[3].Text) || !t[4].Quoted || t[4].Text.Length == 0)
                        {
                            throw new FormatException("picture <Name> #background #ink \"<glyph>\"");
                        }
                        if (set.Pictures.Any(p => p.Name == t[1].Text))
                        {
                            throw new FormatException($"picture '{t[1].Text}' is described twice");
                        }
                        set.Pictures.Add(new ScenePicture(t[1].Text, t[2].Text, t[3].Text, t[4].Text, pos));
                        scene = null;
                        continue;
                    case "scene":
                        if (t.Count != 3 || t[1].Quoted || !t[2].Quoted)
                        {
                            throw new FormatException("scene <VideoName> \"<title>\"");
                        }
                        if (!IsSafeName(t[1].Text))
                        {
                            throw new FormatException($"video name '{t[1].Text}' may use only letters, digits and '_'");
                        }
                        // The name also names the video file and the work folder, so two scenes of
                        // one name would overwrite each other.
                        if (set.Find(t[1].Text) != null)
                        {
                            throw new FormatException($"scene '{t[1].Text}' is described twice");
                        }
                        scene = new SceneSource { Name = t[1].Text, Title = t[2].Text, Pos = pos };
                        set.Scenes.Add(scene);
                        scene.Text.Append(trimmed).Append('\n');
                        continue;
                }
                if (scene == null)
                {
                    throw new FormatException($"'{t[0].Text}' outside a scene");
                }
                // SceneRenderer.InputHash reads this text. Lines are added trimmed and comments
                // never get here, so new indentation or a new comment does not cause a render,
                // while a changed word does.
                scene.Text.Append(trimmed).Append('\n');
                ParseSceneLine(scene, t);
            }
            catch (FormatException e)
            {
                errors.Add($"{pos}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Applies one setting to the scene. A repeated place, length, colors or motif replaces the
    /// earlier value, while credit and music add to a list.
    /// </summary>
    private static void ParseSceneLine(SceneSource scene, List<SourceToken> t)
    {
        switch (t[0].Text)
        {
            case "place":
                if (t.Count != 2 || !t[1].Quoted)
                {
                    throw new FormatException("place \"<text>\"");
                }
                scene.Place = t[1].Text;
                return;
            case "length":
                // Only the form of the number is checked here; Finish tests the range.
                if (t.Count != 2 || !SourceLexer.TryNumber(t[1].Text, out double length))
                {
                    throw new FormatException("length <seconds>");
                }
                scene.Length = length;
                return;
            // The clash with spoken lines is left to Finish, as say lines may still follow.
            case "loop":
                scene.Loop = true;
                return;
            case "credit":
                if (t.Count != 2 || !t[1].Quoted)
                {
                    throw new FormatException("credit \"<text>\"");
                }
                scene.Credits.Add(t[1].Text);
                return;
            case "colors":
                if (t.Count != 3 || !IsColor(t[1].Text) || !IsColor(t[2].Text))
                {
                    throw new FormatException("colors #rrggbb #rrggbb (background, accent)");
                }
                scene.Background = t[1].Text;
                scene.Accent = t[2].Text;
                return;
            case "motif":
                if (t.Count != 2 || !Motifs.Contains(t[1].Text))
                {
                    throw new FormatException($"motif <{string.Join("|", Motifs.Order(StringComparer.Ordinal))}>");
                }
                scene.Motif = t[1].Text;
                return;
            case "music":
                // The count includes the keyword, so 2 to 5 tokens mean one to four tones.
                if (t.Count < 2 || t.Count > 5)
                {
                    throw new FormatException("music <frequency Hz>... (one to four tones)");
                }
                foreach (var token in t.Skip(1))
                {
                    if (!SourceLexer.TryNumber(token.Text, out double f) || f < 40 || f > 2000)
                    {
                        throw new FormatException($"'{token.Text}' is not a tone from 40 to 2000 Hz");
                    }
                    scene.Music.Add(f);
                }
                return;
            default:
                throw new FormatException($"unknown scene line '{t[0].Text}'");
        }
    }

    /// <summary>say Speaker [@seconds]: text</summary>
    private static SceneLine ParseSay(string line, SourcePos pos)
    {
        int colon = line.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            throw new FormatException("say <Speaker> [@<seconds>]: <text>");
        }
        var head = line[4..colon].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var text = line[(colon + 1)..].Trim();
        if (head.Length < 1 || head.Length > 2 || text.Length == 0)
        {
            throw new FormatException("say <Speaker> [@<seconds>]: <text>");
        }
        double? at = null;
        if (head.Length == 2)
        {
            if (!head[1].StartsWith('@') || !SourceLexer.TryNumber(head[1][1..], out double seconds) || seconds < 0)
            {
                throw new FormatException("a fixed start is written @<seconds>");
            }
            at = seconds;
        }
        return new SceneLine(head[0], at, text, pos);
    }

    /// <summary>
    /// Demands exactly six hex digits, which SceneFilterGraph.Luminance relies on when it cuts out
    /// three pairs.
    /// </summary>
    private static bool IsColor(string text) =>
        text.Length == 7 && text[0] == '#' && text.Skip(1).All(Uri.IsHexDigit);

    /// <summary>
    /// Names become file and folder names, so dots, slashes and spaces are refused, and so are
    /// letters outside ASCII such as é.
    /// </summary>
    public static bool IsSafeName(string text) =>
        text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// The voice follows -v on the espeak-ng command line, so it may not start with '-'; '+' is
    /// allowed for variants such as en+f3.
    /// </summary>
    private static bool IsSafeVoice(string text) =>
        text.Length > 0 && text[0] != '-' && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '+' or '_');
}
