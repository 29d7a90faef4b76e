using System.Globalization;
using Quillon.Platform;
using Quillon.UI;
using Quillon.Video;

namespace Quillon.Game;

/// <summary>
/// The moments of the game that tools and tests wait for, as named conditions of the engine:
/// each holds on a frame whose picture shows that moment (fades finished, menus up, nothing moving).
/// </summary>
public static class GameConditions
{
    public const string SPLASH_1_PLAYING = "splash 1 playing";
    public const string SPLASH_2_PLAYING = "splash 2 playing";
    public const string LOADING_SHOWN = "loading shown";
    public const string FRONTEND_READY = "front end ready";
    public const string GAME_PLAYING = "game playing";
    public const string PAUSED = "paused";
    public const string MENU_SHOWN = "menu shown";
    public const string PANEL_SHOWN = "panel shown";
    public const string CHOICE_PANEL_SHOWN = "choice panel shown";
    public const string UI_SETTLED = "ui settled";
    public const string VIDEO_AT = "video at";

    /// <summary>Defines the game's conditions on <paramref name="engine"/> (again: replaces them).</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var c = engine.Conditions;
        c.Define(SPLASH_1_PLAYING, () => SplashPlaying(engine, SplashScreen.FIRST_VIDEO));
        c.Define(SPLASH_2_PLAYING, () => SplashPlaying(engine, SplashScreen.SECOND_VIDEO));
        c.Define(LOADING_SHOWN, () => engine.Scenes.Active.Name == GameFlow.LOADING_SCENE && FadeClear());
        c.Define(FRONTEND_READY, () => engine.Scenes.Active.Name == GameFlow.FRONTEND_SCENE
            && engine.Scenes.Active.Find<VideoTexture>() is { ShowsOpenedClip: true } && FadeClear() && MenuShown(engine));
        c.Define(GAME_PLAYING, () => engine.Scenes.Active.Name == GameScene.SCENE_NAME
            && engine.Scenes.Active.Find<VideoTextureSequence>()?.Texture != null && FadeClear() && engine.Time.TimeScale > 0f);
        c.Define(PAUSED, () => HUD.Instance is { IsPaused: true } && MenuShown(engine));
        c.Define(MENU_SHOWN, () => MenuShown(engine));
        c.Define(PANEL_SHOWN, () => PanelsShown(engine) && UISettled(engine));
        c.Define(CHOICE_PANEL_SHOWN, () => ChoicePanelShown(engine) && UISettled(engine));
        c.Define(UI_SETTLED, () => UISettled(engine));
        c.DefineFamily(VIDEO_AT, argument =>
        {
            if (!double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || double.IsInfinity(seconds))
            {
                return null;
            }
            return () => CurrentVideo(engine) is { } video && video.CurrentTime >= seconds;
        });
    }

    /// <summary>The active scene's video whose picture is up (the first one, depth first).</summary>
    public static VideoSourceComponent? CurrentVideo(Engine engine) =>
        engine.Scenes.Active.FindAll<VideoSourceComponent>().FirstOrDefault(v => v.Texture != null);

    private static bool FadeClear() => HUD.Instance is { FadeScreen: { } fade, IsFading: false } && fade.Color.A <= 0.01f;

    private static bool SplashPlaying(Engine engine, string video) =>
        engine.Scenes.Active.Name == GameFlow.STARTUP_SCENE
        && engine.Scenes.Active.Find<VideoTexture>() is { ShowsOpenedClip: true } v && v.Filename == video
        && FadeClear();

    /// <summary>The HUD's menu faded in with a panel fully shown and nothing in it moving.</summary>
    private static bool MenuShown(Engine engine)
    {
        var hud = HUD.Instance;
        return hud is { IsPauseTransitionRunning: false, MenuScreenGroup.Alpha: >= 1f, Menu: { } menu }
            && menu.GameObject.ActiveInHierarchy && PanelShown(menu) && UISettled(engine);
    }

    private static bool PanelShown(PanelManager manager) =>
        !manager.IsTransitioning && manager.CurrentPanel is { IsActive: true } panel && (panel.CanvasGroup?.Alpha ?? 1f) >= 1f;

    private static bool PanelsShown(Engine engine)
    {
        var managers = Loaded<PanelManager>(engine).ToList();
        return managers.Count > 0 && managers.All(PanelShown);
    }

    private static bool ChoicePanelShown(Engine engine)
    {
        var panels = Loaded<ChoicePanel>(engine).ToList();
        return panels.Count > 0 && panels.All(p => !p.IsAnimating && (p.PanelGroup?.Alpha ?? 1f) >= 1f);
    }

    /// <summary>Nothing of the UI is moving: no tint fading or about to, no panel changing, no fade layer or animation running.</summary>
    public static bool UISettled(Engine engine) =>
        HUD.Instance is not { IsFading: true }
        && !Loaded<UIGraphic>(engine).Any(g => g.IsCrossFading)
        && !Loaded<Selectable>(engine).Any(s => s.IsTransitionPending)
        && !Loaded<PanelManager>(engine).Any(m => m.IsTransitioning)
        && !Loaded<ChoicePanel>(engine).Any(p => p.IsAnimating)
        && !Loaded<UIAnimator>(engine).Any(a => a.IsPlaying);

    private static IEnumerable<T> Loaded<T>(Engine engine) where T : Component =>
        engine.Scenes.LoadedScenes.SelectMany(s => s.FindAll<T>()).Where(c => c.IsActiveAndEnabled);
}
