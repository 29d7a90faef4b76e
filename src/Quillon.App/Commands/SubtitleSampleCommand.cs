using System.CommandLine;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Desktop;
namespace Quillon.App.Commands;

/// <summary>
/// A hidden tool for the window tests: one subtitle line shown twice in the current language, in
/// the game scene's subtitle box and, above it at the same size and column, by a localised text
/// element (the path of the menus and panels). The screenshot is saved once both show the line.
/// </summary>
public sealed class SubtitleSampleCommand : ICommandProvider
{
    /// <summary>Top of the reference box on the 1920x1080 canvas; a multiple of three above the subtitle box, so both land on the same sub-pixel row in a 1280x720 window.</summary>
    public const float REFERENCE_TOP = 428f;

    public IEnumerable<Command> CreateCommands()
    {
        var text = new Option<string>("--text") { Description = "The subtitle line.", Required = true };
        var language = new Option<string>("--language") { Description = "Language of the line (" + string.Join(", ", ShowcaseScene.LANGUAGES) + ").", DefaultValueFactory = _ => "en" };
        var screenshot = new Option<string>("--screenshot") { Description = "Where to save the picture.", Required = true };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the log." };
        var command = new Command("subtitle-sample", "Show a subtitle line in the game's subtitle box and in a localised text, and save a screenshot.")
        {
            text, language, screenshot, dataDir,
        };
        command.Hidden = true;
        command.SetAction(r => Run(r.GetValue(text)!, r.GetValue(language)!, r.GetValue(screenshot)!, r.GetValue(dataDir)));
        yield return command;
    }

    /// <summary>The condition the picture waits for: the subtitle box and the reference both show the line.</summary>
    public const string SAMPLE_SHOWN = "subtitle sample shown";

    private static int Run(string line, string language, string screenshot, string? dataDir)
    {
        if (!ShowcaseScene.LANGUAGES.Contains(language))
        {
            Console.Error.WriteLine("--language must be one of " + string.Join(", ", ShowcaseScene.LANGUAGES) + "; got '" + language + "'.");
            return 2;
        }
        Quillon.Subtitles.SubtitlePanel? subtitles = null;
        LocalizedRichText? reference = null;
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon subtitle sample",
            PersistentDataPath = dataDir,
            TimeoutSeconds = CaptureOptions.DEFAULT_TIMEOUT,
            RendererFactory = () => new RaylibRenderer(),
            Captures =
            [
                new ConditionCapture(SAMPLE_SHOWN, screenshot, engine =>
                    engine.Logger.Info("Subtitle sample shown: " + (subtitles!.Text!.IsRightToLeft ? "right to left" : "left to right"))),
            ],
        });
        return host.Run(engine =>
        {
            // The first frame drawn with both elements showing the line.
            engine.Conditions.Define(SAMPLE_SHOWN, () =>
                subtitles?.Text is { } shown && reference != null && shown.Text.Length > 0 && reference.Text.Length > 0 &&
                subtitles.BackgroundImage?.GameObject.ActiveInHierarchy == true);
            LocalizationSystem.RegisterTemplate(engine.Templates, ShowcaseScene.MakeTable);
            if (LocalizationSystem.Instance is { } loc)
            {
                loc.CurrentLanguage = language;
            }
            var font = FontLibrary.For(engine).Default;
            font.Require(line);
            font.Require(LocalizedRichText.FixArabic(line));
            engine.Scenes.Register("SubtitleSample", _ =>
            {
                var root = engine.CreateObject("Canvas");
                root.GetOrAddRect().Stretch();
                subtitles = GameSceneUi.SubtitleBoxFor(engine, root);
                var box = WidgetBuilder.Node(engine, "ReferenceBackground", root, 210f, REFERENCE_TOP, 1500f, 118f);
                WidgetBuilder.Image(box, GameSceneUi.SubtitleBox);
                var o = WidgetBuilder.Stretched(engine, "ReferenceText", box);
                reference = engine.Construct(() =>
                {
                    var t = o.AddComponent<LocalizedRichText>();
                    t.FontId = "";
                    return t;
                });
                var shown = subtitles.Text!;
                reference.Color = shown.Color;
                reference.Alignment = shown.Alignment;
                reference.VerticalAlignment = shown.VerticalAlignment;
                reference.Wrap = shown.Wrap;
                reference.AutoSize = shown.AutoSize;
                reference.FontSizeMin = shown.FontSizeMin;
                reference.FontSizeMax = shown.FontSizeMax;
                reference.FontSize = shown.FontSize;
                reference.RaycastTarget = false;
                reference.LocalizationId = "@" + line;
                subtitles.UpdateText(line);
            });
            engine.Scenes.LoadScene("SubtitleSample");
        });
    }
}
