using Quillon.Game;
using Quillon.Platform;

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

    private static void WriteSrt(GameRig rig, string language, string video, string text)
    {
        var folder = Path.Combine(rig.Host.Engine.Platform.Paths.ReadOnlyDataPath, "Subtitles", language);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, video + ".srt"), "1\n00:00:01,000 --> 00:00:03,000\n" + text + "\n\n");
    }

    [Fact]
    public void The_active_panel_shows_each_line_at_its_time_and_a_language_change_reloads_the_lines()
    {
        var document = GameRig.Compile(NodePlaybackTests.STORY);
        var rig = _Rig = new GameRig(document, _Log, r =>
        {
            GameSceneUi.RegisterTemplates(r.Host.Engine);
            WriteSrt(r, "en", "VidA", "Hello there");
            WriteSrt(r, "fr", "VidA", "Bonjour");
        }, build: engine => GameScene.Build(engine, document));
        rig.RunToVideo("VidA");
        var subtitles = rig.Game.DefaultPanel!.SubtitlePanel!;
        rig.RunToVideoTime(0.9);
        Assert.Equal("", subtitles.Text!.Text);
        rig.RunToVideoTime(1.5);
        Assert.Equal("Hello there", subtitles.Text.Text);
        Assert.True(subtitles.BackgroundImage!.GameObject.ActiveSelf);

        Quillon.Localization.LocalizationSystem.Instance!.CurrentLanguage = "fr";
        rig.RunToVideoTime(2.0);
        Assert.Equal("Bonjour", subtitles.Text.Text);
        rig.RunToVideoTime(3.1);
        Assert.Equal("", subtitles.Text.Text);
        Assert.False(subtitles.BackgroundImage.GameObject.ActiveSelf);
    }
}
