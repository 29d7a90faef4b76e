using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Media;
using Quillon.Video;
namespace Quillon.App;

/// <summary>The pieces every windowed video scene of the program uses.</summary>
public static class VideoScenes
{
    /// <summary>An FFmpeg player whose sound goes to a new streamed source of the engine's audio device.</summary>
    public static FFmpegVideoPlayer CreatePlayer(Engine engine, out EngineAudioStreamOutput output)
    {
        output = new EngineAudioStreamOutput(engine.Audio.CreateStream(IAudioStreamOutput.SAMPLE_RATE, IAudioStreamOutput.CHANNELS));
        return new FFmpegVideoPlayer(output);
    }

    /// <summary>Makes the engine's video players FFmpeg players.</summary>
    public static void UseFFmpegPlayers(Engine engine) => engine.Platform.VideoPlayerFactory = () => CreatePlayer(engine, out _);

    /// <summary>A two-player sequence and a full-canvas renderer that keeps the last picture at each cut.</summary>
    public static VideoTextureSequence BuildSequenceScreen(Engine engine)
    {
        var go = engine.CreateObject("Sequence");
        var v1 = go.AddComponent<VideoTexture>();
        var v2 = go.AddComponent<VideoTexture>();
        var seq = go.AddComponent<VideoTextureSequence>();
        seq.Video1 = v1;
        seq.Video2 = v2;
        var screen = engine.CreateObject("Screen").AddComponent<VideoRendererUI>();
        screen.RectTransform.Stretch();
        screen.Source = seq;
        screen.AutoShow = false;
        return seq;
    }
}
