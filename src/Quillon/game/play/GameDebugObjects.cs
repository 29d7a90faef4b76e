/*
 * Builds the widgets of the developer overlay under a given root and ties them to a GameLogic in
 * two steps. Build creates the jump screen and the readout, both hidden, with buttons and a slider
 * drag handler that know no driver yet. ApplyTo then copies the object references into the
 * driver's fields and gives the buttons and the drag handler their GameLogic, so it must run
 * before a control is pressed. After that GameLogic shows, hides and fills the objects.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using static Quillon.Game.GameSceneUi;
using static Quillon.Framework.Widgets.WidgetBuilder;

namespace Quillon.Game;

/// <summary>The developer menu's objects: the jump list (F1) and the player readout with video controls (F2).</summary>
public sealed class GameDebugObjects
{
    public GameObject Screen { get; private init; } = null!;
    public UIText Heading { get; private init; } = null!;
    public GameObject ButtonParent { get; private init; } = null!;
    public GameObject Readout { get; private init; } = null!;
    public UIText SceneInfo { get; private init; } = null!;
    public UIText ExtraInfo { get; private init; } = null!;
    public UISlider Slider { get; private init; } = null!;
    /// <summary>
    /// The stored Action does not run the button's command: it sets the driver that the button's
    /// click handler will use.
    /// </summary>
    private readonly List<(UIButton Button, Action<GameLogic> Action)> _Controls = new();
    private DebugSliderDrag? _Drag;

    public static GameDebugObjects Build(Engine engine, GameObject root)
    {
        var screen = Node(engine, "DebugScreen", root, 48f, 48f, 720f, 984f);
        Image(screen, CardFace, raycast: true);
        var heading = Text<UIText>(engine, "Heading", screen, 40f, 24f, 640f, 72f, HEADING_FONT, TextColor);
        var list = Node(engine, "DebugButtons", screen, 40f, 120f, 640f, 840f);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8f;
        layout.ChildAlignment = ChildAlignment.UpperLeft;

        var readout = Node(engine, "DebugUI", root, 800f, 48f, 1072f, 420f);
        Image(readout, CardFace, raycast: true);
        var info = Text<UIText>(engine, "SceneInfo", readout, 24f, 16f, 1024f, 120f, 22f, TextColor);
        info.VerticalAlignment = VerticalAlignment.Top;
        var extra = Text<UIText>(engine, "ExtraInfo", readout, 24f, 140f, 1024f, 130f, 22f, TextColor);
        extra.VerticalAlignment = VerticalAlignment.Top;
        var sliderObject = Node(engine, "Slider", readout, 24f, 284f, 1024f, 28f);
        Image(sliderObject, new Color(1f, 1f, 1f, 0.22f), raycast: true);
        var fill = Stretched(engine, "Fill", sliderObject);
        Image(fill, Accent);
        var slider = sliderObject.AddComponent<UISlider>();
        slider.FillRect = fill.GetOrAddRect();
        var objects = new GameDebugObjects
        {
            Screen = screen, Heading = heading, ButtonParent = list, Readout = readout, SceneInfo = info, ExtraInfo = extra, Slider = slider,
        };
        // Sits on the slider's own object to receive its drags, and is kept in a field because the
        // driver is known only in ApplyTo.
        objects._Drag = sliderObject.AddComponent<DebugSliderDrag>();
        var x = 24f;
        foreach (var (label, action) in new (string, Action<GameLogic>)[]
                 {
                     ("< Frame", g => g.DebugPrevFrame()), ("Pause", g => g.DebugPauseButton()), ("Frame >", g => g.DebugNextFrame()),
                     ("Copy time", g => g.DebugCopyTimestamp()), ("Menu", g => g.ShowDebugMainMenu()),
                 })
        {
            // Declared inside the loop, so each button has its own variable, shared by its click
            // handler and its binder below. It stays null until ApplyTo runs the binder.
            GameLogic? target = null;
            var button = PlainButton(engine, readout, label, label, x, 332f, 190f, 64f, () => action(target!));
            objects._Controls.Add((button, g => target = g));
            // A width of 190 plus a gap of 16: the five buttons start at 24, 230, 436, 642 and
            // 848, and the last ends at 1038, inside the 1072 of the readout.
            x += 206f;
        }
        screen.SetActive(false);
        readout.SetActive(false);
        return objects;
    }

    /// <summary>Hands the objects to the driver and binds the controls to it.</summary>
    public void ApplyTo(GameLogic game)
    {
        game.DebugScreen = Screen;
        game.DebugHeading = Heading;
        game.DebugButtonParent = ButtonParent;
        // The menu buttons are cloned from this template; while it is null, GameLogic.AddButton
        // adds none.
        game.DebugButtonPrefab = game.Engine.Templates.Load(DEBUG_BUTTON_TEMPLATE);
        game.DebugUI = Readout;
        game.DebugSceneInfo = SceneInfo;
        game.DebugExtraInfo = ExtraInfo;
        game.DebugSlider = Slider;
        foreach (var (_, bind) in _Controls)
        {
            bind(game);
        }
        if (_Drag != null)
        {
            _Drag.Game = game;
        }
    }
}

/// <summary>Tells the driver when the position slider is grabbed and let go.</summary>
public sealed class DebugSliderDrag : Component, IBeginDragHandler, IEndDragHandler
{
    /// <summary>
    /// Null until ApplyTo sets it; drags before that are ignored.
    /// </summary>
    public GameLogic? Game;

    public void OnBeginDrag(PointerEventData eventData) => Game?.DebugSliderBeginDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => Game?.DebugSliderEndDrag(eventData);
}
