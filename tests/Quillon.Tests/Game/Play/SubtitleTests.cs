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

    private static void WriteSrt(GameRig rig, string language, string video, string text, string end)
    {
        var folder = Path.Combine(rig.Host.Engine.Platform.Paths.ReadOnlyDataPath, "Subtitles", language);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, video + ".srt"), "1\n00:00:01,000 --> 00:00:" + end + ",000\n" + text + "\n\n");
    }

    /// <summary>The loader reads on a worker thread: frames of no time run until the lines are in.</summary>
    private static void WaitForLines(GameRig rig, string first)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (rig.Game.Subtitles!.Subtitles.FirstOrDefault()?.Text != first)
        {
            Assert.True(DateTime.UtcNow < deadline, "subtitles not loaded");
            Thread.Sleep(2);
            rig.Host.Step(0);
        }
    }

    [Fact]
    public void The_active_panel_shows_each_line_at_its_time_and_a_language_change_reloads_the_lines()
    {
        var document = GameRig.Compile(NodePlaybackTests.STORY);
        var rig = _Rig = new GameRig(document, _Log, r =>
        {
            GameSceneUi.RegisterTemplates(r.Host.Engine);
            WriteSrt(r, "en", "VidA", "Hello there", "03");
            WriteSrt(r, "fr", "VidA", "Bonjour", "09");
        }, build: engine => GameScene.Build(engine, document));
        rig.RunToVideo("VidA");
        WaitForLines(rig, "Hello there");
        var subtitles = rig.Game.DefaultPanel!.SubtitlePanel!;
        rig.RunToVideoTime(0.9);
        Assert.Equal("", subtitles.Text!.Text);
        rig.RunToVideoTime(1.5);
        Assert.Equal("Hello there", subtitles.Text.Text);
        Assert.True(subtitles.BackgroundImage!.GameObject.ActiveSelf);

        Quillon.Localization.LocalizationSystem.Instance!.CurrentLanguage = "fr";
        Assert.Equal("", subtitles.Text.Text);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (subtitles.Text.Text != "Bonjour")
        {
            Assert.True(DateTime.UtcNow < deadline && rig.Video.CurrentTime < 8, "French line not shown by " + rig.Video.CurrentTime);
            Thread.Sleep(2);
            rig.Step();
        }
        rig.RunToVideoTime(9.1);
        Assert.Equal("", subtitles.Text.Text);
        Assert.False(subtitles.BackgroundImage.GameObject.ActiveSelf);
    }
}
