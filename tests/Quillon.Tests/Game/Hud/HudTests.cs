/*
 * Tests the HUD's pause flow, fades, lazy menu building, options, exit and menu sounds, plus the
 * animation curve that fades use. Most tests make a HudRig, read its Hud and then advance the host
 * by seconds or frames between checks. Registrations that shape the HUD are made before that first
 * read. Pausing sets the time scale to 0 while the menu keeps fading, so those checks depend on
 * real time. Several tests look just before and just after a transition ends to pin its length.
 */
using Xunit;

using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Tests.Game.Hud;

public sealed class HudTests
{
    [Fact]
    public void PauseStopsTimeAndAudioFadesTheMenuInAndIgnoresResumeDuringTheFade()
    {
        using var rig = new HudRig();
        var hud = rig.Hud;
        rig.Host.Step();
        var events = EventSystem.For(rig.Engine)!;
        // Selecting the level's button beforehand gives the resume something to restore, which is
        // checked at the end.
        events.SetSelected(rig.LevelButton);
        var pauses = 0;
        var unpauses = 0;
        hud.OnPause += () => pauses++;
        hud.OnUnpause += () => unpauses++;

        hud.PauseGame("PauseMenu");
        Assert.Equal(0f, rig.TimeScale);
        Assert.True(rig.Host.Audio.Paused);
        Assert.Equal(1, pauses);
        Assert.True(hud.PauseMenuBackground!.ActiveSelf);

        rig.Host.RunFor(0.1);
        // The show is still running after 0.1 s, so this request must be dropped. Had it been
        // taken, the fade would turn back and OnUnpause would follow.
        hud.UnpauseGame(true);
        rig.Host.RunFor(0.05);
        Assert.Equal(0, unpauses);
        var alpha = hud.MenuScreenGroup!.Alpha;
        Assert.InRange(alpha, 0.5f, 0.95f);
        // The blur is driven by the same progress as the menu's opacity, so the two must agree in
        // mid-fade.
        Assert.Equal(alpha, hud.PauseBlurMaterial!.GetFloat(HUD.BLUR_AMOUNT), 3);

        rig.Host.RunFor(0.2);
        Assert.False(hud.IsPauseTransitionRunning);
        Assert.Equal(1f, hud.MenuScreenGroup.Alpha);
        Assert.Equal(1f, hud.PauseBlurMaterial.GetFloat(HUD.BLUR_AMOUNT));
        Assert.Contains("activate PauseMenu", rig.Journal);
        Assert.Same(hud.PauseBlurMaterial, rig.Host.Renderer.FullScreenPasses[PauseBackdrop.PASS_KEY]);

        hud.UnpauseGame(true);
        // The game stays frozen while the menu hides: at 0.4 s nothing has resumed, and by 0.55 s
        // time, audio and the event have all come back.
        rig.Host.RunFor(0.4);
        Assert.Equal(0, unpauses);
        Assert.Equal(0f, rig.TimeScale);
        rig.Host.RunFor(0.15);
        Assert.Equal(1, unpauses);
        Assert.Equal(1f, rig.TimeScale);
        Assert.False(rig.Host.Audio.Paused);
        Assert.False(hud.Menu!.GameObject.ActiveSelf);
        Assert.Same(rig.LevelButton, events.CurrentSelectedGameObject);
        // The blur is reset and its full-screen pass removed a little after the resume, hence the
        // extra frames.
        rig.Host.Step(2);
        Assert.Equal(0f, hud.PauseBlurMaterial.GetFloat(HUD.BLUR_AMOUNT));
        Assert.False(rig.Host.Renderer.FullScreenPasses.ContainsKey(PauseBackdrop.PASS_KEY));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void PauseDuringTheShowIsIgnoredButAfterItRaisesOnPauseAgain()
    {
        using var rig = new HudRig();
        var hud = rig.Hud;
        rig.Host.Step();
        var pauses = 0;
        hud.OnPause += () => pauses++;
        hud.PauseGame("PauseMenu");
        rig.Host.RunFor(0.1);
        // This falls in the running show and is dropped. The call after the show has ended raises
        // OnPause again although the game is already paused.
        hud.PauseGame("PauseMenu");
        Assert.Equal(1, pauses);
        rig.Host.RunFor(0.5);
        hud.PauseGame("PauseMenu");
        Assert.Equal(2, pauses);
        Assert.Equal(0f, rig.TimeScale);
    }

    [Fact]
    public void LeavingWithoutResumingHidesAtOnceAndTheNextSceneUnpauses()
    {
        using var rig = new HudRig();
        var hud = rig.Hud;
        // A load passes through the loading scene, so that name has to exist; an empty one is
        // enough here.
        rig.Engine.Scenes.Register(SceneManager.LOADING_SCENE, _ => { });
        rig.Host.Step();
        var unpauses = 0;
        hud.OnUnpause += () => unpauses++;
        hud.PauseGame("PauseMenu");
        rig.Host.RunFor(0.5);

        // With false the menu disappears without a fade, but time and audio stay stopped. The full
        // second that follows shows that no delayed resume is pending.
        hud.UnpauseGame(false);
        Assert.Equal(0f, hud.MenuScreenGroup!.Alpha);
        Assert.False(hud.Menu!.GameObject.ActiveSelf);
        rig.Host.RunFor(1.0);
        Assert.Equal(0f, rig.TimeScale);
        Assert.True(rig.Host.Audio.Paused);

        SceneManager.Instance!.LoadScene("Level");
        Assert.True(rig.Host.RunUntil(() => !SceneManager.Instance.IsLoading, 600));
        Assert.Equal(1f, rig.TimeScale);
        Assert.False(rig.Host.Audio.Paused);
        // Time and audio were restored by the scene change, not by a resume, so the event must not
        // have fired.
        Assert.Equal(0, unpauses);
        Assert.Contains("[HUD] SceneLoaded Level", rig.Log.Infos);
    }

    [Fact]
    public void FadeFollowsItsCurveOnRealTimeWhilePausedAndIgnoresTheColoursAlpha()
    {
        using var rig = new HudRig();
        var hud = rig.Hud;
        rig.Host.Step();
        hud.PauseGame("PauseMenu");
        // The curve supplies the opacity and the colour's own 0.1 is ignored. At 0.22 s the curve
        // is halfway between 1 at 0.11 and 0.5 at 0.33, which gives 0.75; after its last key it
        // holds 0.5.
        hud.Fade(new Color(0.2f, 0.4f, 0.6f, 0.1f), new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.11f, 1f), new Keyframe(0.33f, 0.5f)));
        rig.Host.RunFor(0.11, 0.01);
        Assert.Equal(1f, hud.FadeScreen!.Color.A, 1);
        rig.Host.RunFor(0.11, 0.01);
        Assert.Equal(0.75f, hud.FadeScreen.Color.A, 1);
        rig.Host.RunFor(0.12, 0.01);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), hud.FadeScreen.Color);

        hud.Fade(Color.Black, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        rig.Host.RunFor(0.3);
        // This must stop the one-second fade that is 0.3 s in, or that fade would end in black
        // during the next second. Unlike Fade, it keeps the colour's own alpha.
        hud.FadeInstant(new Color(1f, 0f, 0f, 0.25f));
        rig.Host.RunFor(1.0);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), hud.FadeScreen.Color);
    }

    [Theory]
    [InlineData(true, HUDTemplates.MOBILE_TEMPLATE)]
    [InlineData(false, HUDTemplates.DEFAULT_TEMPLATE)]
    public void TheFirstUseClonesTheLayoutOfTheInputModeAndKeepsIt(bool mobile, string expected)
    {
        using var rig = new HudRig(mobile);
        var hud = rig.Hud;
        Assert.Equal(expected, hud.GameObject.Name);
        // Living in the persistent scene keeps the HUD alive when the active scene is replaced.
        Assert.True(hud.GameObject.Scene.IsPersistent);
        Assert.Same(hud, HUD.Instance);
        Assert.Equal(new[] { "PauseMenu", "MainMenu" }, hud.Menu!.Panels.Select(p => p.Name));
        Assert.Equal(0f, hud.MenuScreenGroup!.Alpha);
        Assert.False(hud.MenuScreenGroup.Interactable);
    }

    [Fact]
    public void TheMenuPanelsAreBuiltOnceWhenTheMenuIsFirstAskedForAndStartHiddenLikePanelsBuiltWithTheHud()
    {
        using var rig = new HudRig();
        var builds = 0;
        // Registered after the rig's two panels, so it must come third in the manager's list.
        HUDMenuHost.RegisterPanel(rig.Engine, "Counted", context =>
        {
            builds++;
            var o = context.Engine.CreateObject("Counted", context.MenuRoot);
            o.AddComponent<UIGroup>();
            return o.AddComponent<Quillon.Tests.UI.Panels.JournalPanel>();
        });
        var hud = rig.Hud;
        rig.Host.Step(3);
        Assert.Equal(0, builds);
        Assert.DoesNotContain(hud.MenuScreenGroup!.GameObject.Children, c => c.Name is "PauseMenu" or "MainMenu" or "Counted");

        // This first read of Menu builds the panels; the frames stepped before it must not.
        var menu = hud.Menu!;
        Assert.Equal(1, builds);
        Assert.Equal(new[] { "PauseMenu", "MainMenu", "Counted" }, menu.Panels.Select(p => p.Name));
        Assert.All(menu.Panels, p =>
        {
            Assert.Same(menu, p.Manager);
            Assert.False(p.GameObject.ActiveSelf);
            Assert.Equal(0f, p.CanvasGroup!.Alpha);
        });
        // A repeated build must leave the same manager in place and not call the factories again.
        hud.BuildMenus();
        Assert.Same(menu, hud.Menu);
        Assert.Equal(1, builds);
    }

    /// <summary>
    /// Adds nothing to its base: IsType compares exact types, so a separate type is enough to prove
    /// which branch was taken.
    /// </summary>
    private sealed class TouchPanelManager : PanelManager
    {
    }

    private sealed class PressStartStub : Component, IPressStartScreen
    {
        public int Waits;

        public System.Collections.IEnumerator WaitForSignIn()
        {
            // An iterator's body starts when the routine is first advanced, so Waits counts runs
            // rather than mere calls.
            Waits++;
            yield return Wait.RealSeconds(0.5);
        }
    }

    [Theory]
    [InlineData(true, typeof(TouchPanelManager))]
    [InlineData(false, typeof(PanelManager))]
    public void MenusChooseThePanelManagerThePressStartScreenAndRunSetupBeforeTheHudWakes(bool mobile, Type managerType)
    {
        using var rig = new HudRig(mobile);
        PressStartStub? stub = null;
        // Starts as true so that the later False check proves two things: the setup ran, and
        // MenuScreenGroup was still null when it did.
        var setupSawAwake = true;
        HUDMenuHost.RegisterPanelManager(rig.Engine, (root, touch) => touch ? root.AddComponent<TouchPanelManager>() : root.AddComponent<PanelManager>());
        HUDMenuHost.RegisterPressStartScreen(rig.Engine, context =>
        {
            stub = context.Engine.CreateObject("PressStartPanel").AddComponent<PressStartStub>();
            return stub;
        });
        HUDMenuHost.RegisterSetup(rig.Engine, (hud, context) => setupSawAwake = hud.MenuScreenGroup != null);
        var hud = rig.Hud;
        Assert.IsType(managerType, hud.Menu);
        Assert.False(setupSawAwake);
        Assert.Equal(2, hud.Menu!.Panels.Count);
        Assert.Same(stub, hud.PressStartScreen);
        // The factory creates the screen without a parent, so the HUD must have moved it under
        // "PressStart".
        Assert.Equal("PressStart", stub!.GameObject.Parent!.Name);

        var show = hud.StartRoutine(hud.ShowPressStartScreen());
        // No frame has passed yet: starting the routine runs it up to its first wait, which
        // already shows the screen.
        Assert.True(stub.GameObject.ActiveSelf);
        rig.Host.RunFor(0.6);
        Assert.True(show.IsDone);
        Assert.Equal(1, stub.Waits);
        Assert.False(stub.GameObject.ActiveSelf);
    }

    [Fact]
    public void MainMenuShowsWithoutBackdropOpensItsPanelAfterTheFadeAndHides()
    {
        using var rig = new HudRig();
        var hud = rig.Hud;
        rig.Host.Step();
        var show = hud.StartRoutine(hud.ShowMainMenu("MainMenu"));
        rig.Host.RunFor(0.9);
        // The show takes about one second: unfinished at 0.9 s, finished by 1.05 s. The panel
        // opens after that, so its journal entry must still be missing here.
        Assert.False(show.IsDone);
        Assert.DoesNotContain("activate MainMenu", rig.Journal);
        rig.Host.RunFor(0.15);
        Assert.True(show.IsDone);
        rig.Host.Step(2);
        Assert.Contains("activate MainMenu", rig.Journal);
        // Unlike a pause, the main menu leaves the backdrop off and time running.
        Assert.False(hud.PauseMenuBackground!.ActiveSelf);
        Assert.Equal(1f, rig.TimeScale);

        var hide = hud.StartRoutine(hud.HideMainMenu());
        rig.Host.RunFor(1.05);
        Assert.True(hide.IsDone);
        Assert.False(hud.Menu!.GameObject.ActiveSelf);
        Assert.Equal(0f, hud.MenuScreenGroup!.Alpha);
    }

    [Fact]
    public void OptionsSetVolumeBrightnessAndLanguageAndNoneIsIgnored()
    {
        using var rig = new HudRig();
        var hud = rig.Hud;
        rig.Host.Step();
        // Volume and brightness are percentages. A volume of 250 is capped at 1 and a brightness
        // of -40 becomes -0.4.
        hud.OptionsChanged(new OptionsData { Volume = 250f, Brightness = -40f, Language = "fr" });
        Assert.Equal(1f, rig.Host.Audio.MasterVolume);
        Assert.Equal(-0.4f, BrightnessAdjustment.Brightness, 4);
        Assert.Equal("fr", LocalizationSystem.Instance!.CurrentLanguage);
        hud.OptionsChanged(new OptionsData { Volume = 30f, Language = "it" });
        Assert.Equal(0.3f, rig.Host.Audio.MasterVolume, 4);
        // Null options must leave the 0.3 volume and the language from the previous call as they
        // were.
        hud.OptionsChanged(null);
        Assert.Equal(0.3f, rig.Host.Audio.MasterVolume, 4);
        Assert.Equal("it", LocalizationSystem.Instance.CurrentLanguage);
    }

    [Fact]
    public void ExitFadesToBlackHidesTheMenuThenQuits()
    {
        using var rig = new HudRig();
        var hud = rig.Hud;
        rig.Host.Step();
        hud.ExitGame();
        // Halfway through the one-second fade the opacity is near 0.5 and no quit may be requested
        // yet; it follows once the screen is fully black.
        rig.Host.RunFor(0.5);
        Assert.False(rig.Host.Application.QuitRequested);
        Assert.InRange(hud.FadeScreen!.Color.A, 0.4f, 0.6f);
        rig.Host.RunFor(0.6);
        Assert.True(rig.Host.Application.QuitRequested);
        Assert.Equal(Color.Black, hud.FadeScreen.Color);
    }

    [Fact]
    public void MenuClipsPlayOnceOverEachOtherAndAreHeardThroughThePause()
    {
        using var rig = new HudRig();
        var hud = rig.Hud;
        rig.Host.Step();
        var path = Path.Combine(rig.Host.DataRoot, "click.wav");
        Directory.CreateDirectory(rig.Host.DataRoot);
        // The content does not matter, because the test reads the list of plays the headless audio
        // recorded and not any sound.
        File.WriteAllBytes(path, new byte[44]);
        var clip = rig.Host.Audio.LoadClip(path)!;
        hud.PauseGame("PauseMenu");
        hud.PlayAudioClip(clip);
        hud.PlayAudioClip(clip);
        hud.PlayAudioClip(null);
        // Two entries show that the second play did not replace the first, and the null clip added
        // none. Both were started while the game was paused.
        Assert.Equal(new[] { ("click", 1f, false, true), ("click", 1f, false, true) }, rig.Host.Audio.Played);
    }

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 2.5f)]
    [InlineData(3f, 0f)]
    [InlineData(9f, 0f)]
    public void CurveIsPiecewiseLinearAndHeldOutsideItsKeys(float time, float expected)
    {
        // The keys are given out of order, so the curve must sort them: 0 gives 2, 1 gives 4, 2
        // gives 1 and 3 gives 0. Time 1.5 lies midway between 4 and 1, hence 2.5, while -1 and 9
        // take the nearest end's value. Duration is the time of the last key after sorting.
        var curve = new AnimationCurve(new Keyframe(2f, 1f), new Keyframe(0f, 2f), new Keyframe(1f, 4f), new Keyframe(3f, 0f));
        Assert.Equal(expected, curve.Evaluate(time), 4);
        Assert.Equal(3f, curve.Duration);
    }
}
