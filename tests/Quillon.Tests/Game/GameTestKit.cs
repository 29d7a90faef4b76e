/*
 * Builds the objects that choice panel tests start from: a button template, a wired panel, choice
 * lists, story parameters, an event system and a localisation table. Panel looks the button
 * template up by name and calls ButtonTemplate when it is missing, so panels on one engine share a
 * registration. Localization registers its table before it touches the system's Instance.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.Skein;
namespace Quillon.Tests.Game;

/// <summary>Fixtures shared by the choice panel and overlay tests.</summary>
internal static class GameTestKit
{
    public const string BUTTON_TEMPLATE = "TestChoiceButton";

    /// <summary>A button template: an object with a <see cref="ChoiceButton"/> and a label child.</summary>
    public static Template ButtonTemplate(Quillon.Framework.Engine engine)
    {
        var template = new Template(BUTTON_TEMPLATE, (e, parent) =>
        {
            var o = e.CreateObject("Button", parent);
            o.GetOrAddRect().SizeDelta = new System.Numerics.Vector2(400f, 80f);
            var button = o.AddComponent<ChoiceButton>();
            button.Text = e.CreateObject("Label", o).AddComponent<LocalizedRichText>();
            return o;
        });
        engine.Templates.Register(template);
        return template;
    }

    /// <summary>A panel object with a UI group, a vertical button container with its own group and a timer.</summary>
    public static T Panel<T>(HeadlessHost host, Action<T>? configure = null, bool withTemplate = true, bool horizontal = false) where T : ChoicePanel, new()
    {
        var engine = host.Engine;
        // The whole tree is assembled inside one Construct call, so the panel's references are
        // filled in before that call returns.
        return engine.Construct(() =>
        {
            var root = engine.CreateObject("Panel " + typeof(T).Name);
            root.GetOrAddRect().Stretch();
            root.AddComponent<UIGroup>();
            var panel = root.AddComponent<T>();
            var container = engine.CreateObject("Buttons", root);
            container.GetOrAddRect().Stretch();
            container.AddComponent<UIGroup>();
            panel.ButtonParent = horizontal ? container.AddComponent<HorizontalLayoutGroup>() : container.AddComponent<VerticalLayoutGroup>();
            // Passing false leaves ButtonPrefab as the panel type set it, for tests of a panel
            // without a template.
            if (withTemplate)
            {
                panel.ButtonPrefab = engine.Templates.Load(BUTTON_TEMPLATE) ?? ButtonTemplate(engine);
            }
            var timer = engine.CreateObject("Timer", root);
            panel.TimerParent = timer;
            panel.TimerBackground = engine.CreateObject("TimerBackground", timer);
            panel.TimerFill = engine.CreateObject("Fill", panel.TimerBackground).AddComponent<UIImage>();
            // This runs last, so a test can replace or clear the container, template and timer set
            // above.
            configure?.Invoke(panel);
            return panel;
        });
    }

    /// <summary>
    /// The position serves as both the index and the label: Choices(true, false) gives an enabled
    /// "Choice 0" and a disabled "Choice 1".
    /// </summary>
    public static List<ChoiceData> Choices(params bool[] enabled) =>
        enabled.Select((e, i) => new ChoiceData(i, "Choice " + i, "", e)).ToList();

    /// <summary>
    /// Number and text are both stored on each parameter, and the text may be null for a purely
    /// numeric one.
    /// </summary>
    public static StoryParams Params(params (string Name, int Number, string? Text)[] values)
    {
        var p = new StoryParams();
        foreach (var (name, number, text) in values)
        {
            p[name] = new StoryParam { NumberValue = number, StringValue = text };
        }
        return p;
    }

    public static EventSystem EventSystem(HeadlessHost host) => host.Engine.CreateObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A localisation table in English and French; every text is the language id, a colon and the key.</summary>
    public static LocalizationSystem Localization(Quillon.Framework.Engine engine, params string[] keys)
    {
        var font = Path.Combine(FontLibrary.FontsDirectory, "DejaVuSans.ttf");
        // "Default" must match the id of the FontAsset added to each language below.
        var table = new LocalizationFile { ObjectIds = { "Default" } };
        table.Keys.AddRange(keys);
        foreach (var id in new[] { "en", "fr" })
        {
            // Values are matched to Keys by position, so both come from the same array in the same
            // order. The key "yes" becomes "en:yes" and "fr:yes".
            table.Languages.Add(new LocalizationFileLanguage
            {
                Id = id,
                EnglishName = id,
                Enabled = true,
                Values = keys.Select(k => (string?)(id + ":" + k)).ToList(),
                Objects = { new FontAsset("Default", font) },
            });
        }
        // Registration has to come before Instance is read, because the system takes its table
        // from this template.
        LocalizationSystem.RegisterTemplate(engine.Templates, () => table);
        var system = LocalizationSystem.Instance!;
        // Setting the language explicitly means tests begin with the "en:" texts.
        system.CurrentLanguage = "en";
        return system;
    }
}
