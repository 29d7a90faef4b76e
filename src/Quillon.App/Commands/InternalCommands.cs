/*
 * Provides a hidden group of test commands that play clips back to back, save one picture of a
 * clip, or show a placeholder screen, each in a DesktopHost window. The two clip commands are tied
 * to their host by a named condition: the engine callback declares or defines it, and a
 * ConditionCapture in the host options refers to the same name, with a timeout beside it.
 * PlaySequence hands the clip names to CutDriver, which queues a clip while another plays and cuts
 * when that one ends. ShowStill builds its scene itself and opens the clip once the scene is
 * loaded.
 */
using System.CommandLine;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Desktop;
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
        var stillFolder = new Argument<string>("folder") { Description = "Folder holding Videos/NAME.mp4." };
        var stillName = new Argument<string>("name") { Description = "Bare name of the clip." };
        var shot = new Option<string>("--shot") { Description = "Where to save the screenshot.", Required = true };
        var brightness = new Option<float>("--brightness") { Description = "Brightness offset (-0.95..1)." };
        var tint = new Option<string?>("--tint") { Description = "Tint colour r,g,b,a blended over the picture." };
        var colour = new Option<string?>("--color") { Description = "The screen's colour r,g,b,a (multiplies the picture; alpha lets the black behind it through)." };
        var still = new Command("video-still", "Show a clip through the renderer, brightness pass and tint, and save one frame.") { stillFolder, stillName, shot, brightness, tint, colour };
        still.SetAction(r => ShowStill(r.GetValue(stillFolder)!, r.GetValue(stillName)!, r.GetValue(shot)!, r.GetValue(brightness), r.GetValue(tint), r.GetValue(colour)));
        var capture = new CaptureOptions(Quillon.Game.PlaceholderScreen.TITLE_SHOWN);
        var placeholderData = new Option<string?>("--data-dir") { Description = "Folder for the log." };
        var placeholder = new Command("placeholder", "Show the placeholder title screen in the window.") { placeholderData };
        capture.AddTo(placeholder);
        placeholder.SetAction(r =>
        {
            // Without usable capture settings the command ends with 2 and no host is created.
            if (capture.ReadOrReport(r) is not { } settings)
            {
                return 2;
            }
            return new DesktopHost(new DesktopHostOptions
            {
                MaxFrames = settings.MaxFrames,
                TimeoutSeconds = settings.TimeoutSeconds,
                Captures = settings.Captures,
                PersistentDataPath = r.GetValue(placeholderData),
            }).Run(engine =>
            {
                // The scene has to be registered before it can be loaded by name.
                Quillon.Game.PlaceholderScreen.Register(engine);
                engine.Scenes.LoadScene(Quillon.Game.PlaceholderScreen.SCENE_NAME);
            });
        });
        var group = new Command("internal", "Commands for the test suite.") { cut, still, placeholder };
        group.Hidden = true;
        yield return group;
    }

    /// <summary>The event of the video-cut command once the last clip finished.</summary>
    public const string CLIPS_FINISHED = "clips finished";

    /// <summary>The condition of the video-still command: the clip's picture was up for a whole drawn frame.</summary>
    public const string STILL_SHOWN = "still shown";

    private static int PlaySequence(string folder, string[] names, string? shots)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon video cut",
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quillon-internal"),
            ReadOnlyDataPath = Path.GetFullPath(folder),
            TimeoutSeconds = 90,
            Captures = [new ConditionCapture(CLIPS_FINISHED)],
            AfterFrameDrawn = (frame, save) =>
            {
                // Five digits keep the files in frame order when sorted by name: frame 7 becomes
                // 00007.png and frame 12 becomes 00012.png.
                if (shots != null)
                {
                    save(Path.Combine(shots, frame.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + ".png"));
                }
            },
        });
        return host.Run(engine =>
        {
            // Comes before the scene is loaded, so the choice of players is made by the time the
            // screen is built.
            VideoScenes.UseFFmpegPlayers(engine);
            // Only declared here, because the driver reports it as an event; ShowStill instead
            // defines its condition as a test that can be evaluated.
            engine.Conditions.Declare(CLIPS_FINISHED);
            engine.Scenes.Register("Cut", _ =>
            {
                var seq = VideoScenes.BuildSequenceScreen(engine);
                // CutDriver.Start reads the first clip name, and the list is empty until Configure
                // has run, so Configure must follow AddComponent at once.
                seq.GameObject.AddComponent<CutDriver>().Configure(seq, names, () => engine.Conditions.Report(CLIPS_FINISHED));
            });
            engine.Scenes.LoadScene("Cut");
        });
    }

    /// <summary>
    /// Tint and colour are optional and leave the screen's own settings alone when null. The result
    /// is the host's exit code.
    /// </summary>
    private static int ShowStill(string folder, string name, string shot, float brightness, string? tint, string? colour)
    {
        // The frame count at which the picture was first seen, or -1 before that. The condition
        // below captures this variable and sets it once.
        var pictureUpAt = -1L;
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon video still",
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quillon-internal"),
            ReadOnlyDataPath = Path.GetFullPath(folder),
            TimeoutSeconds = 60,
            Captures = [new ConditionCapture(STILL_SHOWN, shot)],
        });
        return host.Run(engine =>
        {
            VideoScenes.UseFFmpegPlayers(engine);
            // Holds on a frame drawn entirely after the picture was up: the whole frame went through the pass and the tint.
            engine.Conditions.Define(STILL_SHOWN, () =>
            {
                // If the texture is first seen at frame count 12, the condition is false during 12
                // and holds from 13 on.
                if (pictureUpAt < 0 && engine.Scenes.Active.Find<VideoTexture>()?.Texture != null)
                {
                    pictureUpAt = engine.Time.FrameCount;
                }
                return pictureUpAt >= 0 && engine.Time.FrameCount > pictureUpAt;
            });
            // Filled in by the scene's build callback and used after LoadScene, so the code relies
            // on that callback having run when LoadScene returns.
            VideoTexture? video = null;
            engine.Scenes.Register("Still", _ =>
            {
                video = engine.CreateObject("Player").AddComponent<VideoTexture>();
                var screen = engine.CreateObject("Screen").AddComponent<VideoRendererUI>();
                screen.RectTransform.Stretch();
                screen.Source = video;
                if (tint != null)
                {
                    screen.Material = new Material(Material.TINT_SHADER);
                    screen.Material.SetColor("_DstColor", ParseColour(tint));
                }
                if (colour != null)
                {
                    // AutoShow is switched off only when a colour is given.
                    screen.AutoShow = false;
                    screen.Color = ParseColour(colour);
                }
                engine.CreateObject("Camera").AddComponent<Quillon.Game.BrightnessAdjustment>();
                // A static value, set on the class and not on the component just added; it is 0
                // when --brightness is left out.
                Quillon.Game.BrightnessAdjustment.Brightness = brightness;
            });
            engine.Scenes.LoadScene("Still");
            // The clip is opened by its bare name, so the place to look for it is set first, as in
            // CutDriver.Start.
            VideoLoader.DefaultLocation = VideoLocation.LocalFile;
            video!.Open(name, true, true);
        });
    }

    /// <summary>
    /// Needs four numbers separated by commas, with a point as the decimal mark in every culture:
    /// "1,0.5,0,1" gives 1, 0.5, 0 and 1 in that order.
    /// </summary>
    private static Color ParseColour(string text)
    {
        var c = text.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>Queues each next clip while the current one plays and cuts at its end, as the game does.</summary>
    private sealed class CutDriver : Component
    {
        private VideoTextureSequence _Sequence = null!;
        private string[] _Names = [];
        /// <summary>
        /// Index of the next clip to open. With two clips it is 1 after Start, 2 once the first
        /// clip's first frame has queued the second, and 3 when a later first frame finds nothing
        /// left to queue.
        /// </summary>
        private int _Next;
        private Action _Done = () => { };
        /// <summary>
        /// True from the end of a clip until Update starts the next one.
        /// </summary>
        private bool _WaitingToCut;

        public void Configure(VideoTextureSequence sequence, string[] names, Action done)
        {
            _Sequence = sequence;
            _Names = names;
            _Done = done;
        }

        protected override void Start()
        {
            // Both handlers are attached before the first Open, so no event of the first clip can
            // be missed.
            _Sequence.OnFirstFrame += _ => QueueNext();
            _Sequence.OnFinish += _ =>
            {
                // The run is over only when QueueNext has found the list used up and no clip
                // stands ready. A clip that is still ready has yet to be played, so that case goes
                // on to the cut.
                if (_Next > _Names.Length && !_Sequence.IsReady)
                {
                    _Done();
                    return;
                }
                _WaitingToCut = true;
            };
            VideoLoader.DefaultLocation = VideoLocation.LocalFile;
            // The first clip is opened with true as its second argument; QueueNext passes false,
            // and those clips are started by Play in Update.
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
                // One past the length tells "nothing left to queue" apart from "last clip just
                // queued", which leaves exactly the length. Further calls set the same value.
                _Next = _Names.Length + 1;
            }
        }

        protected override void Update()
        {
            // Checked on each update because a clip may end before the next one is ready. Clearing
            // the flag first gives one Play for each cut.
            if (_WaitingToCut && _Sequence.IsReady)
            {
                _WaitingToCut = false;
                _Sequence.Play();
            }
        }
    }
}
