using System.Globalization;
using System.Text;

namespace Quillon.Authoring.Content;

/// <summary>Fonts the pictures are drawn with (DejaVu, from fonts-dejavu-core).</summary>
public sealed record SceneFonts(string Regular, string Bold, string Oblique)
{
    public const string FOLDER = "/usr/share/fonts/truetype/dejavu";

    public static SceneFonts System => new(
        Path.Combine(FOLDER, "DejaVuSans.ttf"),
        Path.Combine(FOLDER, "DejaVuSans-Bold.ttf"),
        Path.Combine(FOLDER, "DejaVuSans-Oblique.ttf"));

    public IEnumerable<string> All => [Regular, Bold, Oblique];
}

/// <summary>
/// Builds the ffmpeg filter graph of one scene: a coloured background, drifting motif glyphs,
/// the scene's title and place, and a name card for whoever is speaking. Texts are written to
/// files in <c>workDir</c> and drawn with drawtext's textfile option, so no text needs escaping.
/// Motion is periodic in the scene's length, so a looping scene joins up without a jump.
/// </summary>
public static class SceneFilterGraph
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;
    public const int FPS = 30;

    private enum Motion { Rise, Drift, Twinkle }

    private static readonly Dictionary<string, (string[] Glyphs, Motion Motion)> _Motifs = new(StringComparer.Ordinal)
    {
        ["hearts"] = (["\u2665", "\u2661"], Motion.Rise),
        ["stars"] = (["\u2605", "\u2726", "\u2727", "\u00b7"], Motion.Twinkle),
        ["bubbles"] = (["\u25cf", "\u25cb"], Motion.Rise),
        ["cards"] = (["\u2660", "\u2663", "\u2666", "\u2665"], Motion.Drift),
        ["waves"] = (["\u2248", "\u223c"], Motion.Drift),
        ["gulls"] = (["\u2228", "\u2228", "\u2248"], Motion.Drift),
        ["rocks"] = (["\u25b2", "\u25c6", "\u25b4"], Motion.Drift),
        ["clouds"] = (["\u2601"], Motion.Drift),
        ["lanterns"] = (["\u25c9", "\u25cf"], Motion.Rise),
        ["steam"] = (["\u223f", "\u2240", "\u223c"], Motion.Rise),
        ["books"] = (["\u25ae", "\u25af"], Motion.Drift),
        ["frames"] = (["\u25a2", "\u25a1", "\u25a3"], Motion.Drift),
        ["lights"] = (["\u2022", "\u2726"], Motion.Twinkle),
        ["kites"] = (["\u25c6", "\u25c7"], Motion.Drift),
        ["phone"] = (["\u2709", "\u2665", "\u260e"], Motion.Rise),
        ["credits"] = (["\u2665", "\u2605"], Motion.Twinkle),
        ["none"] = ([], Motion.Drift),
    };

    public static string Build(SceneSource scene, IReadOnlyList<SubtitleCue> cues, SceneFonts fonts, string workDir)
    {
        var inv = CultureInfo.InvariantCulture;
        double len = scene.Length;
        string lenText = len.ToString("0.###", inv);
        bool dark = Luminance(scene.Background) < 0.5;
        string ink = dark ? "0xffffff" : "0x1a1a1a";
        string accent = "0x" + scene.Accent[1..];
        string accentInk = Luminance(scene.Accent) < 0.5 ? "0xffffff" : "0x1a1a1a";
        var f = new List<string> { "format=rgb24" };

        // Motif glyphs: twelve of them, each on its own periodic path.
        var (glyphs, motion) = _Motifs[scene.Motif];
        int glyphCount = glyphs.Length == 0 ? 0 : 12;
        for (int i = 0; i < glyphCount; i++)
        {
            string glyph = glyphs[i % glyphs.Length];
            string file = WriteText(workDir, $"glyph{i}", glyph);
            int size = 34 + (i * 23 % 56);
            int cycles = 1 + (i % 2);
            int bob = 1 + (i % 3);
            double phase = i * 0.9;
            string x, y, alpha;
            switch (motion)
            {
                case Motion.Rise:
                    x = (40 + (i * 211 % (WIDTH - 80))).ToString(inv) + $"+18*sin(2*PI*{bob}*t/{lenText}+{phase.ToString("0.##", inv)})";
                    y = $"{HEIGHT + 60}-mod({i * 97}+{cycles}*{HEIGHT + 120}*t/{lenText},{HEIGHT + 120})";
                    alpha = "0.45";
                    break;
                case Motion.Twinkle:
                    x = (30 + (i * 233 % (WIDTH - 60))).ToString(inv);
                    y = (30 + (i * 157 % (HEIGHT - 60))).ToString(inv);
                    alpha = $"0.25+0.45*abs(sin(PI*{bob}*t/{lenText}+{phase.ToString("0.##", inv)}))";
                    break;
                default:
                    x = $"mod({i * 131}+{cycles}*{WIDTH + 160}*t/{lenText},{WIDTH + 160})-80";
                    y = (340 + (i * 61 % 300)).ToString(inv) + $"+22*sin(2*PI*{bob}*t/{lenText}+{phase.ToString("0.##", inv)})";
                    alpha = "0.45";
                    break;
            }
            f.Add(DrawText(fonts.Regular, file, size, accent, x, y, $"alpha='{alpha}'"));
        }

        if (scene.Motif == "phone")
        {
            f.Add("drawbox=x=980:y=300:w=200:h=360:color=" + accent + "@0.9:t=6");
            f.Add("drawbox=x=1050:y=630:w=60:h=8:color=" + accent + "@0.9:t=fill");
        }

        // Title, underline and place; the title fades in unless the scene loops.
        // Rolling credits take the screen over: the title fades out before they reach it.
        string titleAlpha = scene.Loop ? "1" : scene.Motif == "credits" ? "if(lt(t,0.6),t/0.6,clip(1-(t-3)/1.5,0,1))" : "min(1,t/0.6)";
        f.Add(DrawText(fonts.Bold, WriteText(workDir, "title", scene.Title), 76, ink, "(w-text_w)/2", "140",
            $"alpha='{titleAlpha}':shadowx=3:shadowy=3:shadowcolor=black@0.35"));
        f.Add($"drawbox=x={(WIDTH - 360) / 2}:y=245:w=360:h=6:color={accent}:t=fill");
        if (scene.Place.Length > 0)
        {
            f.Add(DrawText(fonts.Oblique, WriteText(workDir, "place", scene.Place), 34, ink, "(w-text_w)/2", "275",
                $"alpha='{titleAlpha}'"));
        }

        if (scene.Motif == "credits" && scene.Credits.Count > 0)
        {
            string credits = WriteText(workDir, "credits", string.Join("\n", scene.Credits));
            f.Add(DrawText(fonts.Regular, credits, 36, ink, "(w-text_w)/2", $"h-(h+text_h)*t/{lenText}+120",
                "line_spacing=18"));
        }

        // Name card of the speaker, shown while the line is spoken.
        for (int i = 0; i < cues.Count; i++)
        {
            string speaker = WriteText(workDir, $"speaker{i}", cues[i].Speaker);
            string s = cues[i].Start.ToString("0.###", inv);
            string e = cues[i].End.ToString("0.###", inv);
            f.Add(DrawText(fonts.Bold, speaker, 40, accentInk, "90", "455",
                $"box=1:boxcolor={accent}@0.9:boxborderw=16:enable='between(t,{s},{e})'"));
            f.Add(DrawText(fonts.Regular, WriteText(workDir, $"wave{i}", "\u25cf \u25cf \u25cf"), 22, accent,
                "100", "525", $"alpha='0.4+0.6*abs(sin(6*t))':enable='between(t,{s},{e})'"));
        }

        f.Add("scale=out_color_matrix=bt709:out_range=tv");
        f.Add("format=yuv420p");
        var graph = new StringBuilder();
        graph.Append("[0:v]").Append(string.Join(",\n", f)).Append("[v];\n");

        // Audio: the music bed (or silence) mixed with each line at its start.
        var mix = new StringBuilder("[1:a]");
        for (int i = 0; i < cues.Count; i++)
        {
            long ms = (long)Math.Round(cues[i].Start * 1000);
            graph.Append($"[{i + 2}:a]aresample=48000,aformat=sample_fmts=fltp:channel_layouts=stereo,adelay={ms}:all=1[s{i}];\n");
            mix.Append($"[s{i}]");
        }
        graph.Append(mix).Append($"amix=inputs={cues.Count + 1}:normalize=0:duration=first,atrim=0:{lenText}[a]\n");
        return graph.ToString();
    }

    /// <summary>The lavfi source of the scene's music bed: its tones, or silence.</summary>
    public static string AudioSource(SceneSource scene)
    {
        var inv = CultureInfo.InvariantCulture;
        string lenText = scene.Length.ToString("0.###", inv);
        if (scene.Music.Count == 0)
        {
            return $"anullsrc=r=48000:cl=stereo:d={lenText}";
        }
        // Whole cycles per scene length for every tone and for the swell, so a loop joins up.
        var terms = scene.Music.Select(hz =>
        {
            double cycles = Math.Max(1, Math.Round(hz * scene.Length));
            return $"0.05*sin(2*PI*{(cycles / scene.Length).ToString("0.######", inv)}*t)";
        });
        string expr = $"({string.Join("+", terms)})*(0.65+0.35*sin(2*PI*2*t/{lenText}))";
        return $"aevalsrc=exprs='{expr}|{expr}':s=48000:d={lenText}";
    }

    private static string DrawText(string font, string textFile, int size, string color, string x, string y, string extra)
    {
        var sb = new StringBuilder("drawtext=fontfile=");
        sb.Append(Quote(font)).Append(":textfile=").Append(Quote(textFile));
        sb.Append(":fontsize=").Append(size.ToString(CultureInfo.InvariantCulture));
        sb.Append(":fontcolor=").Append(color);
        sb.Append(":x='").Append(x).Append("':y='").Append(y).Append('\'');
        if (extra.Length > 0)
        {
            sb.Append(':').Append(extra);
        }
        return sb.ToString();
    }

    private static string WriteText(string workDir, string name, string text)
    {
        string path = Path.Combine(workDir, name + ".txt");
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>Quotes a path for a filter option; a path with a quote in it is refused.</summary>
    public static string Quote(string value) => value.Contains('\'', StringComparison.Ordinal)
        ? throw new ContentException($"the path '{value}' contains a quote, which ffmpeg filter options cannot take")
        : "'" + value + "'";

    public static double Luminance(string hex)
    {
        int r = Convert.ToInt32(hex.Substring(1, 2), 16);
        int g = Convert.ToInt32(hex.Substring(3, 2), 16);
        int b = Convert.ToInt32(hex.Substring(5, 2), 16);
        return (0.2126 * r + 0.7152 * g + 0.0722 * b) / 255.0;
    }
}
