/*
 * Drives scene loads on a headless host and checks the route, the resulting scene and the logged
 * errors. Rig registers a start scene, a loading scene and an object-bearing scene for each name
 * it is given, then loads "Start" and creates the HUD. LoadScene begins a load that continues over
 * later frames, so the tests step the host until IsLoading clears. While the loading scene is up,
 * a BarProbe collects bar and fade values in frame order, and the first test compares them by
 * index.
 */
using Xunit;

using Quillon.Framework;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.Game.Flow;

public sealed class SceneManagerTests
{
    /// <summary>Records, each frame after the routines, the loading bar's fill and the fade layer's opacity.</summary>
    private sealed class BarProbe : Component
    {
        public LoadingScreen? Screen;
        public List<(float Fill, float Fade)> Samples = new();

        /// <summary>
        /// Both values come from the same moment, so one index can place the bar against the fade.
        /// Screen must be assigned before the first LateUpdate, as the rig does right after adding
        /// the probe.
        /// </summary>
        protected override void LateUpdate() =>
            Samples.Add((Screen!.LoadingBar!.FillAmount, HUD.Instance!.FadeScreen!.Color.A));
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The framework class is written out in full because this field's name hides it. As an
        /// initializer it runs before the constructor body, which hands its logger to the host.
        /// </summary>
        public readonly LogCapture Log = Quillon.Framework.Log.Capture();
        public readonly HeadlessHost Host;
        public readonly List<BarProbe> Probes = new();

        public Rig(params string[] scenes)
        {
            Host = new HeadlessHost(logger: Log.Logger);
            // The flag is static, so a value set by another test would carry over into this one.
            MobileMode.IsActive = false;
            FlowLocalization.Register(Host.Engine);
            HUDTemplates.Register(Host.Engine);
            Host.Engine.Scenes.Register("Start", _ => { });
            // The builder adds a new probe whenever the loading scene is built, so the size of
            // Probes tells how often that happened.
            Host.Engine.Scenes.Register(SceneManager.LOADING_SCENE, _ =>
            {
                var screen = GameFlow.BuildLoading(Host.Engine);
                var probe = screen.GameObject.AddComponent<BarProbe>();
                probe.Screen = screen;
                Probes.Add(probe);
            });
            foreach (var name in scenes)
            {
                Host.Engine.Scenes.Register(name, _ => Host.Engine.CreateObject("In " + name));
            }
            Host.Engine.Scenes.LoadScene("Start");
            // Reading Instance creates the HUD now, so a test can find it in the persistent scene
            // before any load has run.
            _ = HUD.Instance;
        }

        public SceneManager Manager => SceneManager.Instance!;

        public void Dispose()
        {
            // The host goes first because it still holds the capture's logger.
            Host.Dispose();
            Log.Dispose();
        }
    }

    [Fact]
    public void LoadPassesThroughTheLoadingSceneWithTheBarAtZeroThenExactlyOneBeforeTheFadeToBlack()
    {
        using var rig = new Rig("Game");
        var changed = new List<string>();
        rig.Manager.OnSceneChanged += changed.Add;
        // Stopping time first makes the later check meaningful: LoadScene must put the scale back
        // to 1 itself, before a frame has run.
        rig.Host.Time.TimeScale = 0f;
        rig.Manager.LoadScene("Game");
        Assert.True(rig.Manager.IsLoading);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.Equal(Color.Black, rig.Host.Engine.Scenes.Persistent.Find<HUD>()!.FadeScreen!.Color);
        Assert.True(rig.Host.RunUntil(() => !rig.Manager.IsLoading, 600));

        Assert.Equal(new[] { "Game" }, changed);
        Assert.Equal("Game", rig.Manager.CurrentScene);
        var samples = rig.Probes.Single().Samples;
        Assert.Equal(0f, samples[0].Fill);
        var clear = samples.FindIndex(x => x.Fade == 0f);
        // FindIndex gives -1 when nothing matches, so this fails both when the fade never clears
        // and when the very first sample is already clear.
        Assert.True(clear > 0, "the loading screen never faded in");
        var fadeOutStart = samples.FindIndex(clear, x => x.Fade > 0f);
        var full = samples.FindIndex(x => x.Fill == 1f);
        // Equality is allowed because the bar may fill in the frame where the fade starts. With
        // clear at 5 and the fade at 20, full may be 6 to 20. A fade that never starts gives -1
        // and fails.
        Assert.True(full > clear && full <= fadeOutStart, $"bar full at {full}, fade to black from {fadeOutStart}");
        Assert.Equal(1f, samples[fadeOutStart].Fill);
        // Full is the first sample equal to 1, so this catches a bar that overshot 1 earlier.
        Assert.All(samples.Take(full), x => Assert.True(x.Fill < 1f));
        Assert.Contains(samples, s => s.Fade == 0f);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void TheMobileVariantIsPreferredAndAnnouncedByItsName()
    {
        // MobileMode is off in the rig, yet the variant is still chosen when both names are
        // registered.
        using var rig = new Rig("Game", "Game_Mobile");
        var changed = new List<string>();
        rig.Manager.OnSceneChanged += changed.Add;
        rig.Manager.LoadScene("Game");
        Assert.True(rig.Host.RunUntil(() => !rig.Manager.IsLoading, 600));
        Assert.Equal(new[] { "Game_Mobile" }, changed);
        Assert.NotNull(rig.Host.Engine.Scenes.Active.Roots.SingleOrDefault(r => r.Name == "In Game_Mobile"));
        Assert.True(SceneManager.SceneExistsInBuild("Game_Mobile"));
        Assert.False(SceneManager.SceneExistsInBuild("Frontend_Mobile"));
    }

    [Fact]
    public void ASecondLoadDuringALoadIsRefusedAndTheFirstGoesOn()
    {
        using var rig = new Rig("Game", "Frontend");
        rig.Manager.LoadScene("Game");
        // Three frames place the second request in the middle of the first load.
        rig.Host.Step(3);
        rig.Manager.LoadScene("Frontend");
        Assert.Equal(new[] { "[SceneManager] Already loading: Frontend" }, rig.Log.Errors);
        Assert.True(rig.Host.RunUntil(() => !rig.Manager.IsLoading, 600));
        Assert.Equal("Game", rig.Manager.CurrentScene);
    }

    /// <summary>
    /// With "Frontend" registered the failed load ends there; without it the start scene stays
    /// current. Either way exactly one error is logged.
    /// </summary>
    [Theory]
    [InlineData(true, "Frontend", "[SceneManager] Unknown scene 'Nowhere': back to the front end")]
    [InlineData(false, "Start", "[SceneManager] Unknown scene 'Nowhere': nothing loaded")]
    public void AnUnknownSceneLogsAndGoesBackToTheFrontEndWhenThereIsOne(bool withFrontend, string endsIn, string error)
    {
        using var rig = withFrontend ? new Rig("Frontend") : new Rig();
        rig.Manager.LoadScene("Nowhere");

        Assert.True(rig.Host.RunUntil(() => !rig.Manager.IsLoading, 600));
        rig.Host.Step();
        Assert.Equal(endsIn, rig.Manager.CurrentScene);
        Assert.Equal([error], rig.Log.Errors);
    }
}
