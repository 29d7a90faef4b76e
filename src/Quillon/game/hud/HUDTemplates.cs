using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The two HUD layouts built in code on the 1920x1080 canvas: backdrop, menu root with its panels
/// and button prompts, press-start screen, fade layer on top, menu audio and the event system.
/// The touch layout has larger prompts.
/// </summary>
public static class HUDTemplates
{
    public const string DEFAULT_TEMPLATE = "DefaultHUD";
    public const string MOBILE_TEMPLATE = "MobileHUD";

    private static readonly Color _Backdrop = new(0.02f, 0.02f, 0.04f, 0.55f);
    private static readonly Color _Prompt = new(0.08f, 0.08f, 0.11f, 0.88f);
    private static readonly Color _PromptText = new(0.96f, 0.96f, 0.98f, 1f);

    /// <summary>Registers both layouts and the <see cref="HUDManager"/> template that clones them.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var defaultHud = new Template(DEFAULT_TEMPLATE, (e, parent) => Build(e, parent, mobile: false));
        var mobileHud = new Template(MOBILE_TEMPLATE, (e, parent) => Build(e, parent, mobile: true));
        engine.Templates.Register(defaultHud);
        engine.Templates.Register(mobileHud);
        HUDManager.RegisterTemplate(engine.Templates, defaultHud, mobileHud);
    }

    public static GameObject Build(Engine engine, GameObject? parent, bool mobile)
    {
        var root = WidgetBuilder.Stretched(engine, mobile ? MOBILE_TEMPLATE : DEFAULT_TEMPLATE, parent);

        var events = engine.CreateObject("EventSystem", root);
        events.AddComponent<EventSystem>();
        events.AddComponent<InputModule>();

        var backdrop = WidgetBuilder.Stretched(engine, "PauseMenuBackground", root);
        // The blur draws first, so the dimming lies over the blurred picture.
        var blur = backdrop.AddComponent<PauseBackdrop>();
        blur.Material = new Material(Material.BLUR_SHADER);
        blur.Material.SetFloat(HUD.BLUR_AMOUNT, 0f);
        var dim = backdrop.AddComponent<UIImage>();
        dim.Color = _Backdrop.WithAlpha(0f);
        dim.RaycastTarget = false;
        blur.Dim = dim;
        blur.DimAlpha = _Backdrop.A;
        backdrop.SetActive(false);

        var menuRoot = WidgetBuilder.Stretched(engine, "Menu", root);
        menuRoot.AddComponent<UIGroup>();
        var menu = HUDMenuHost.CreateManager(engine, menuRoot, mobile);
        BuildPrompts(engine, menuRoot, menu, mobile);

        var pressStartRoot = WidgetBuilder.Stretched(engine, "PressStart", root);
        var fadeImage = WidgetBuilder.Image(WidgetBuilder.Stretched(engine, "FadeScreen", root), Color.Clear);

        var audio = engine.CreateObject("MenuAudio", root).AddComponent<AudioSource>();
        audio.IgnoreListenerPause = true;

        // The brightness option applies to every scene, so its pass lives with the HUD.
        root.AddComponent<BrightnessAdjustment>();
        var hud = root.AddComponent<HUD>();
        hud.Menu = menu;
        hud.PauseMenuBackground = backdrop;
        hud.FadeScreen = fadeImage;
        hud.MenuAudio = audio;

        var context = new HUDMenuContext(engine, menuRoot, menu, mobile);
        HUDMenuHost.RunSetup(hud, context);
        hud.MenuBuilder = () =>
        {
            HUDMenuHost.BuildPanels(hud, context);
            if (hud.PressStartScreen is { } pressStart && pressStart.GameObject.Parent == null)
            {
                pressStart.GameObject.SetParent(pressStartRoot);
            }
        };
        if (menuRoot.GetComponent<IAudioHandler>() == null)
        {
            // Without authored UI clips the menu sounds are silent rather than climbing the chain.
            menuRoot.AddComponent<NullAudioHandler>();
        }
        return root;
    }

    private static void BuildPrompts(Engine engine, GameObject menuRoot, PanelManager menu, bool mobile)
    {
        var height = mobile ? 96f : 72f;
        var width = mobile ? 340f : 300f;
        var gap = 24f;
        var fontSize = mobile ? 40f : 34f;
        var container = WidgetBuilder.Node(engine, "Prompts", menuRoot, 0f, 1080f - 48f - height, 1920f, height);
        container.AddComponent<UIGroup>();
        // The prompts a panel asks for line up from the right edge, whichever of them are shown.
        var row = container.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = ChildAlignment.MiddleRight;
        row.Spacing = gap;
        row.Padding = new Padding(72f, 72f, 0f, 0f);
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        menu.ButtonContainer = container.GetOrAddRect();
        UIButton Prompt(string name, int slot, Action press, out LocalizedRichText label)
        {
            var x = 1920f - 72f - (3 - slot) * width - (2 - slot) * gap;
            var o = WidgetBuilder.Node(engine, name + "Prompt", container, x, 0f, width, height);
            var size = o.AddComponent<LayoutElement>();
            size.PreferredWidth = width;
            size.PreferredHeight = height;
            var button = WidgetBuilder.ButtonOn<UIButton>(o, _Prompt, navigable: false);
            button.OnClick.AddListener(press);
            label = WidgetBuilder.Label<LocalizedRichText>(engine, name + "Label", o, fontSize, _PromptText);
            return button;
        }
        menu.SubmitButton = Prompt("Submit", 0, menu.PressSubmit, out var submit);
        menu.SubmitButtonRichText = submit;
        menu.CancelButton = Prompt("Cancel", 1, menu.PressCancel, out var cancel);
        menu.CancelButtonRichText = cancel;
        menu.RestoreButton = Prompt("Restore", 2, menu.PressRestore, out var restore);
        menu.RestoreButtonRichText = restore;
    }
}
