/*
 * Registers named checks on the engine that answer whether a given moment of the game is on
 * screen, and if not, why. Most checks are built from small helpers that append a sentence to a
 * shared list for each unmet requirement; an empty list means the condition holds. Helpers nest:
 * the menu check includes the panel check and the settled check. The lambdas look up scenes, the
 * HUD and components afresh on each evaluation, so they can be registered before any of these
 * exist.
 */
using System.Globalization;
using Quillon.Framework;
using Quillon.Framework.Widgets;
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
        Define(engine, SPLASH_1_PLAYING, w => Splash(engine, SplashScreen.FIRST_VIDEO, w));
        Define(engine, SPLASH_2_PLAYING, w => Splash(engine, SplashScreen.SECOND_VIDEO, w));
        Define(engine, LOADING_SHOWN, w =>
        {
            Scene(engine, GameFlow.LOADING_SCENE, w);
            FadeClear(w);
        });
        Define(engine, FRONTEND_READY, w =>
        {
            Scene(engine, GameFlow.FRONTEND_SCENE, w);
            // The negated pattern also matches null, so a scene without a video is reported in the
            // same way as one whose picture is not up yet.
            if (engine.Scenes.Active.Find<VideoTexture>() is not { ShowsOpenedClip: true })
            {
                w.Add("the menu video shows no picture");
            }
            FadeClear(w);
            // Ends in the settled check, so the front end is not ready while anything in the UI
            // still moves.
            Menu(engine, w);
        });
        Define(engine, GAME_PLAYING, w =>
        {
            Scene(engine, GameScene.SCENE_NAME, w);
            if (engine.Scenes.Active.Find<VideoTextureSequence>()?.Texture == null)
            {
                w.Add("the scene's video shows no picture");
            }
            FadeClear(w);
            if (engine.Time.TimeScale <= 0f)
            {
                w.Add("game time stands still");
            }
        });
        Define(engine, PAUSED, w =>
        {
            if (HUD.Instance is not { IsPaused: true })
            {
                w.Add("the game is not paused");
            }
            Menu(engine, w);
        });
        Define(engine, MENU_SHOWN, w => Menu(engine, w));
        Define(engine, PANEL_SHOWN, w =>
        {
            var managers = Loaded<PanelManager>(engine).ToList();
            if (managers.Count == 0)
            {
                w.Add("no panel manager is active");
            }
            // Every active manager must show a full panel; a single one that shows none keeps the
            // condition unmet.
            managers.ForEach(m => Panel(m, w));
            Settled(engine, w);
        });
        Define(engine, CHOICE_PANEL_SHOWN, w =>
        {
            var panels = Loaded<ChoicePanel>(engine).ToList();
            if (panels.Count == 0)
            {
                w.Add("no choice panel is active");
            }
            // A panel without a group counts as alpha 1 and is filtered out here, so PanelGroup is
            // not null inside the loop.
            foreach (var p in panels.Where(p => (p.PanelGroup?.Alpha ?? 1f) < 1f))
            {
                w.Add("the choice panel " + p.GameObject.Name + " is at alpha " + F(p.PanelGroup!.Alpha));
            }
            Settled(engine, w);
        });
        Define(engine, UI_SETTLED, w => Settled(engine, w));
        engine.Conditions.DefineFamily(VIDEO_AT, argument =>
        {
            // The argument is a time in seconds with a point as decimal separator, such as "12.5".
            // Text that is no number, a negative value or infinity yields no condition.
            if (!double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || double.IsInfinity(seconds))
            {
                return null;
            }
            // The video is looked up at each check, so the condition follows a change of scene or
            // clip; while no picture is up it does not hold.
            return () => CurrentVideo(engine) is { } video && video.CurrentTime >= seconds;
        });
    }

    /// <summary>The active scene's video whose picture is up (the first one, depth first).</summary>
    public static VideoSourceComponent? CurrentVideo(Engine engine) =>
        engine.Scenes.Active.FindAll<VideoSourceComponent>().FirstOrDefault(v => v.Texture != null);

    /// <summary>Nothing of the UI is moving: no tint fading or about to, no panel changing, no fade layer or animation running.</summary>
    public static bool UISettled(Engine engine)
    {
        var why = new List<string>();
        Settled(engine, why);
        return why.Count == 0;
    }

    /// <summary>A condition made of parts: <paramref name="unmet"/> adds a line for each part that does not hold.</summary>
    private static void Define(Engine engine, string name, Action<List<string>> unmet)
    {
        // Both the test and the explanation build a new list, so the text describes the moment it
        // is asked for, not the last test. The checks may therefore run twice in a row and must
        // not change any state.
        List<string> Unmet()
        {
            var why = new List<string>();
            unmet(why);
            return why;
        }
        engine.Conditions.Define(name, () => Unmet().Count == 0, () => string.Join("; ", Unmet()));
    }

    /// <summary>
    /// At most two decimals: 0.456 becomes "0.46" and 0.5 stays "0.5". An alpha of 0.999 prints as
    /// "1" although it still fails a test for less than 1.
    /// </summary>
    private static string F(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static void Scene(Engine engine, string name, List<string> why)
    {
        if (engine.Scenes.Active.Name != name)
        {
            why.Add("the scene is " + engine.Scenes.Active.Name + ", not " + name);
        }
    }

    private static void FadeClear(List<string> why)
    {
        // One pattern covers both a missing HUD and a HUD without a fade layer, and binds the two
        // variables used in the next branch.
        if (HUD.Instance is not { FadeScreen: { } fade } hud)
        {
            why.Add("there is no HUD fade layer");
        }
        else if (hud.IsFading || fade.Color.A > 0.01f)
        {
            why.Add("the fade layer is at " + F(fade.Color.A) + (hud.IsFading ? " and fading" : ""));
        }
    }

    private static void Splash(Engine engine, string video, List<string> why)
    {
        Scene(engine, GameFlow.STARTUP_SCENE, why);
        var v = engine.Scenes.Active.Find<VideoTexture>();
        if (v is not { ShowsOpenedClip: true } || v.Filename != video)
        {
            // Tells two cases apart: the right clip is open but has no picture yet, or another
            // clip, or none, is playing.
            why.Add(v?.Filename == video ? video + " shows no picture yet" : "the splash plays " + (v?.Filename ?? "nothing") + ", not " + video);
        }
        FadeClear(why);
    }

    /// <summary>The HUD's menu faded in with a panel fully shown and nothing in it moving.</summary>
    private static void Menu(Engine engine, List<string> why)
    {
        var hud = HUD.Instance;
        if (hud?.Menu is not { } menu)
        {
            why.Add("there is no HUD menu");
            // The remaining checks all need the HUD and its menu, so this reason stands alone.
            return;
        }
        if (hud.IsPauseTransitionRunning)
        {
            why.Add("the pause menu is still opening or closing");
        }
        // A HUD without a group for its menu screen passes this test; the checks below still
        // apply.
        if (hud.MenuScreenGroup is { Alpha: < 1f } group)
        {
            why.Add("the menu is at alpha " + F(group.Alpha));
        }
        if (!menu.GameObject.ActiveInHierarchy)
        {
            why.Add("the menu is hidden");
        }
        Panel(menu, why);
        Settled(engine, why);
    }

    private static void Panel(PanelManager manager, List<string> why)
    {
        if (manager.IsTransitioning)
        {
            why.Add(manager.GameObject.Name + " is changing panels");
        }
        // A current panel that exists but is inactive is reported like a missing one. The alpha
        // test runs only for an active panel, and one without a canvas group counts as fully
        // opaque.
        if (manager.CurrentPanel is not { IsActive: true } panel)
        {
            why.Add(manager.GameObject.Name + " shows no panel");
        }
        else if ((panel.CanvasGroup?.Alpha ?? 1f) < 1f)
        {
            why.Add("the panel " + panel.GameObject.Name + " is at alpha " + F(panel.CanvasGroup!.Alpha));
        }
    }

    /// <summary>
    /// What moves in the UI. Animations on game time stand still while game time is stopped (the pause
    /// menu over a game), so they do not count then.
    /// </summary>
    private static void Settled(Engine engine, List<string> why)
    {
        // With the time scale at 0, an animator that uses game time is ignored, while one on real
        // time still counts. Without this distinction a paused game with a half-finished animation
        // would never settle.
        var gameTimeRuns = engine.Time.TimeScale > 0f;
        if (HUD.Instance is { IsFading: true })
        {
            why.Add("the fade layer is fading");
        }
        Moving(why, "fading its tint", Loaded<UIGraphic>(engine).Where(g => g.IsCrossFading && (g.CrossFadesOnRealTime || gameTimeRuns)));
        // Pending state changes count whether or not game time runs.
        Moving(why, "about to change state", Loaded<Selectable>(engine).Where(s => s.IsTransitionPending));
        Moving(why, "changing panels", Loaded<PanelManager>(engine).Where(m => m.IsTransitioning));
        Moving(why, "animated", Loaded<ChoicePanel>(engine).Where(p => p.IsAnimating && gameTimeRuns));
        Moving(why, "playing an animation", Loaded<UIAnimator>(engine).Where(a => a.IsPlaying && (!a.UseGameTime || gameTimeRuns)));
    }

    private static void Moving(List<string> why, string what, IEnumerable<Component> components)
    {
        // Names are made distinct before the cut to five, so many list items sharing one name take
        // a single place. Seven differently named buttons give five names, with no hint of the
        // other two.
        var names = components.Select(c => c.GameObject.Name).Distinct().Take(5).ToList();
        if (names.Count > 0)
        {
            why.Add(string.Join(", ", names) + " " + what);
        }
    }

    /// <summary>
    /// Searches all loaded scenes, unlike the scene and video checks, which look at the active
    /// scene only. Disabled components and those on inactive objects are left out, so hidden UI
    /// cannot hold a condition back.
    /// </summary>
    private static IEnumerable<T> Loaded<T>(Engine engine) where T : Component =>
        engine.Scenes.LoadedScenes.SelectMany(s => s.FindAll<T>()).Where(c => c.IsActiveAndEnabled);
}
