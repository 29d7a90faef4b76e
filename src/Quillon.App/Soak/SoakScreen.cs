using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Subtitles;
using Quillon.Video;
namespace Quillon.App.Soak;

/// <summary>A control a finger could press now: its object, its path of object names, and its centre on the canvas.</summary>
public sealed record SoakTarget(Selectable Control, string Name, string Path, Vector2 Centre)
{
    public bool Under(string ancestor) => Path.Contains("/" + ancestor + "/", StringComparison.Ordinal);

    /// <summary>
    /// The part of a slider row a finger drags: the track, not the row, whose centre may fall on its label.
    /// </summary>
    public static SoakTarget? SliderOf(IEnumerable<SoakTarget> targets, string row)
    {
        var under = targets.Where(t => t.Under(row)).ToList();
        return under.FirstOrDefault(t => t.Control is UISlider) ?? under.FirstOrDefault();
    }
}

/// <summary>
/// What the play bot reads of the running game, as a player would see it: the scene, the menu
/// panel waiting for input, the controls that can be pressed where they are drawn, the clip on
/// screen and its time, the subtitle on screen and the options. It only reads.
/// </summary>
public sealed class SoakScreen
{
    private readonly Engine _Engine;
    private readonly List<RaycastResult> _Hits = new();

    public SoakScreen(Engine engine)
    {
        _Engine = engine;
    }

    public string Scene => _Engine.Scenes.Active.Name;

    public bool InGame => Scene == GameScene.SCENE_NAME;

    public bool Paused => HUD.Instance?.IsPaused ?? false;

    /// <summary>The menu panel shown and taking input, or none.</summary>
    public string? MenuPanel
    {
        get
        {
            var panel = HUD.Instance?.Menu?.CurrentPanel;
            return panel != null && panel.IsInteractable ? panel.GameObject.Name : null;
        }
    }

    public string Language => LocalizationSystem.Instance?.CurrentLanguage ?? "";

    public OptionsData? Options => SaveManager.Instance?.Options;

    public GameObject? Selected => EventSystem.For(_Engine)?.CurrentSelectedGameObject;

    /// <summary>The clip player on screen in the game scene.</summary>
    public VideoTexture? GamePlayer => InGame ? _Engine.Scenes.Active.Find<VideoTextureSequence>()?.ActivePlayer : null;

    /// <summary>A number that grows whenever any video of the scene shows a new picture.</summary>
    public long PictureCounter
    {
        get
        {
            long sum = 0;
            foreach (var v in _Engine.Scenes.Active.FindAll<VideoTexture>())
            {
                sum += v.Media?.FrameCounter ?? 0;
            }
            return sum;
        }
    }

    /// <summary>The subtitle text on screen in the game scene ("" when none is visible).</summary>
    public string SubtitleShown
    {
        get
        {
            foreach (var panel in _Engine.Scenes.Active.FindAll<SubtitlePanel>())
            {
                var text = panel.Text;
                if (panel.GameObject.ActiveInHierarchy && text != null && text.IsActiveAndEnabled && !string.IsNullOrEmpty(text.Text))
                {
                    return text.Text;
                }
            }
            return "";
        }
    }

    /// <summary>Every enabled, interactable control whose centre is on the canvas and not covered by something else.</summary>
    public List<SoakTarget> Targets()
    {
        var list = new List<SoakTarget>();
        var events = EventSystem.For(_Engine);
        if (events == null)
        {
            return list;
        }
        foreach (var control in Selectable.AllSelectables(_Engine))
        {
            if (!control.IsActive() || !control.IsInteractable())
            {
                continue;
            }
            var centre = control.RectTransform.WorldCenter;
            if (centre.X < 0 || centre.Y < 0 || centre.X > RectTransform.CANVAS_SIZE.X || centre.Y > RectTransform.CANVAS_SIZE.Y)
            {
                continue;
            }
            events.RaycastAll(centre, _Hits);
            var top = _Hits.Count > 0 ? _Hits[0].GameObject : null;
            _Hits.Clear();
            if (top == null || (top != control.GameObject && !top.IsDescendantOf(control.GameObject)))
            {
                continue;
            }
            list.Add(new SoakTarget(control, control.GameObject.Name, PathOf(control.GameObject), centre));
        }
        return list;
    }

    /// <summary>The text written on a control ("" when it has none).</summary>
    public static string Label(Selectable control) => control.GameObject.GetComponentInChildren<UITextBase>()?.Text ?? "";

    private static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (var p = o; p != null; p = p.Parent)
        {
            names.Add(p.Name);
        }
        names.Reverse();
        return "/" + string.Join('/', names) + "/";
    }
}
