using Quillon.Framework;
using Quillon.Game;
namespace Quillon.Tests.Game.Play;

public sealed class SubtitleTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private GameRig? _Rig;

    public void Dispose()
    {
        _Rig?.Dispose();
        _Log.Dispose();
    }

    private static string Srt(string text, int end) => "1\n00:00:01,000 --> 00:00:0" + end + ",000\n" + text + "\n\n";

    [Fact]
    public void The_active_panel_shows_each_line_at_its_time_and_a_language_change_reloads_the_lines()
    {
        var document = GameRig.Compile(NodePlaybackTests.STORY);
        var files = new Dictionary<string, string> { ["en/VidA"] = Srt("Hello there", 3), ["fr/VidA"] = Srt("Bonjour", 9) };
        var asked = new List<string>();
        var rig = _Rig = new GameRig(document, _Log, r => GameSceneUi.RegisterTemplates(r.Host.Engine), build: engine =>
        {
            var game = GameScene.Build(engine, document);
            game.SubtitleLoad = (name, location, callback) =>
            {
                var key = Quillon.Localization.LocalizationSystem.Instance!.CurrentLanguage + "/" + name;
                asked.Add(key);
                if (!files.TryGetValue(key, out var text))
                {
                    return false;
                }
                callback(text);
                return true;
            };
            return game;
        });
        rig.RunToVideo("VidA");
        var subtitles = rig.Game.DefaultPanel!.SubtitlePanel!;
        rig.RunToVideoTime(0.9);
        Assert.Equal("", subtitles.Text!.Text);
        rig.RunToVideoTime(1.5);
        Assert.Equal("Hello there", subtitles.Text.Text);
        Assert.True(subtitles.BackgroundImage!.GameObject.ActiveSelf);

        // An options change (a new size, say) restyles the panel; the line of the moment comes back.
        var saves = SaveManager.Instance!;
        saves.Options!.SubtitleSize = SubtitleTextSize.Large;
        saves.SaveOptionsData();
        rig.Step();
        Assert.Equal("Hello there", subtitles.Text.Text);

        Quillon.Localization.LocalizationSystem.Instance!.CurrentLanguage = "fr";
        Assert.Equal("", subtitles.Text.Text);
        rig.Step();
        Assert.Equal("Bonjour", subtitles.Text.Text);
        rig.RunToVideoTime(9.1);
        Assert.Equal("", subtitles.Text.Text);
        Assert.False(subtitles.BackgroundImage.GameObject.ActiveSelf);
        Assert.Equal(new[] { "en/VidA", "fr/VidA" }, asked);

        // The next video has no file: a warning, and no line shows.
        rig.RunToVideo("VidC");
        Assert.Contains("Missing subtitle file: VidC", _Log.Warnings);
    }
}
