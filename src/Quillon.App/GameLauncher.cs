using Quillon.Game;
using Quillon.Platform;
using Quillon.Platform.Media;

namespace Quillon.App;

/// <summary>Starts the game in a desktop window.</summary>
public static class GameLauncher
{
    public static int Run(int maxFrames = 0, string? screenshot = null, int screenshotFrame = 0, string? dataDir = null)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            MaxFrames = maxFrames,
            ScreenshotPath = screenshot,
            ScreenshotFrame = screenshotFrame > 0 ? screenshotFrame : maxFrames,
            PersistentDataPath = dataDir,
            Version = typeof(GameLauncher).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
        });
        return host.Run(engine =>
        {
            var audio = engine.Audio;
            engine.Platform.VideoPlayerFactory = () => new FFmpegVideoPlayer(
                new EngineAudioStreamOutput(audio.CreateStream(IAudioStreamOutput.SAMPLE_RATE, IAudioStreamOutput.CHANNELS)));
            PlaceholderScreen.Register(engine);
            engine.Scenes.LoadScene(engine.Scenes.BuildList[0]);
        });
    }
}
