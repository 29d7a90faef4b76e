using System.CommandLine;
using Quillon.Platform;
using Quillon.Platform.Media;
using Quillon.Video;

namespace Quillon.App.Commands;

/// <summary>Hidden commands used by the tests to drive the real window and decoders.</summary>
public sealed class InternalCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var folder = new Argument<string>("folder") { Description = "Folder holding the clips (NAME.mp4)." };
        var names = new Argument<string[]>("names") { Description = "Bare names of the clips, played back to back.", Arity = ArgumentArity.OneOrMore };
        var shots = new Option<string?>("--shots") { Description = "Save a screenshot of every frame into this folder." };
        var cut = new Command("video-cut", "Play clips back to back through the two-player sequence.") { folder, names, shots };
        cut.Hidden = true;
        cut.SetAction(r => PlaySequence(r.GetValue(folder)!, r.GetValue(names)!, r.GetValue(shots)));
        var group = new Command("internal", "Commands for the test suite.") { cut };
        group.Hidden = true;
        yield return group;
    }

    private static int PlaySequence(string folder, string[] names, string? shots)
    {
        var finished = false;
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon video cut",
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quillon-internal"),
            ReadOnlyDataPath = Path.GetFullPath(folder),
            MaxFrames = 60 * 120,
            AfterFrameDrawn = (frame, save) =>
            {
                if (shots != null)
                {
                    save(Path.Combine(shots, frame.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + ".png"));
                }
            },
        });
        return host.Run(engine =>
        {
            engine.Platform.VideoPlayerFactory = () => new FFmpegVideoPlayer(
                new EngineAudioStreamOutput(engine.Audio.CreateStream(IAudioStreamOutput.SAMPLE_RATE, IAudioStreamOutput.CHANNELS)));
            engine.Scenes.Register("Cut", _ =>
            {
                var go = engine.CreateObject("Sequence");
                var v1 = go.AddComponent<VideoTexture>();
                var v2 = go.AddComponent<VideoTexture>();
                var seq = go.AddComponent<VideoTextureSequence>();
                seq.Video1 = v1;
                seq.Video2 = v2;
                var screen = engine.CreateObject("Screen").AddComponent<VideoRendererUI>();
                screen.Source = seq;
                screen.AutoShow = false;
                go.AddComponent<CutDriver>().Configure(seq, names, () => finished = true);
            });
            engine.Scenes.LoadScene("Cut");
            engine.DrawOverlay += _ =>
            {
                if (finished)
                {
                    engine.Application.Quit();
                }
            };
        });
    }

    /// <summary>Queues each next clip while the current one plays and cuts at its end, as the game does.</summary>
    private sealed class CutDriver : Component
    {
        private VideoTextureSequence _Sequence = null!;
        private string[] _Names = [];
        private int _Next;
        private Action _Done = () => { };
        private bool _WaitingToCut;

        public void Configure(VideoTextureSequence sequence, string[] names, Action done)
        {
            _Sequence = sequence;
            _Names = names;
            _Done = done;
        }

        protected override void Start()
        {
            _Sequence.OnFirstFrame += _ => QueueNext();
            _Sequence.OnFinish += _ =>
            {
                if (_Next > _Names.Length && !_Sequence.IsReady)
                {
                    _Done();
                    return;
                }
                _WaitingToCut = true;
            };
            VideoLoader.DefaultLocation = VideoLocation.LocalFile;
            _Sequence.Open(_Names[_Next++], true, false);
        }

        private void QueueNext()
        {
            if (_Next < _Names.Length)
            {
                _Sequence.Open(_Names[_Next++], false, false);
            }
            else
            {
                _Next = _Names.Length + 1;
            }
        }

        protected override void Update()
        {
            if (_WaitingToCut && _Sequence.IsReady)
            {
                _WaitingToCut = false;
                _Sequence.Play();
            }
        }
    }
}
