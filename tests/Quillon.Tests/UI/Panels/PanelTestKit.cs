using System.Collections;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.UI.Panels;

/// <summary>Takes every sound it is offered and remembers it with the name of the element that raised it.</summary>
public sealed class SoundRecorder : Component, IAudioHandler
{
    public List<SoundId> Sounds = new();

    public bool PlaySound(SoundId id)
    {
        Sounds.Add(id);
        return true;
    }
}

/// <summary>
/// A small localisation table: languages en, de (disabled), fr and it; every key's text is the
/// language id, a colon and the key (for example "fr:ui_back"); the "Default" font is DejaVu Sans.
/// </summary>
internal static class TestLocalization
{
    public static readonly string[] KEYS =
    {
        "item0", "item1", "item2", "item3", "item4", "small", "medium", "large", "ui_back", "ui_ok",
        "opt_size", "opt_fullscreen", "en", "de", "fr", "it", "lang_name",
    };

    public static LocalizationSystem Register(Quillon.Framework.Engine engine, string current = "en")
    {
        var font = Path.Combine(FontLibrary.FontsDirectory, "DejaVuSans.ttf");
        var table = new LocalizationFile { ObjectIds = { "Default" } };
        table.Keys.AddRange(KEYS);
        foreach (var (id, enabled) in new[] { ("en", true), ("de", false), ("fr", true), ("it", true) })
        {
            table.Languages.Add(new LocalizationFileLanguage
            {
                Id = id,
                EnglishName = id,
                Enabled = enabled,
                Values = KEYS.Select(k => (string?)(id + ":" + k)).ToList(),
                Objects = { new FontAsset("Default", font) },
            });
        }
        LocalizationSystem.RegisterTemplate(engine.Templates, () => table);
        var system = LocalizationSystem.Instance!;
        system.CurrentLanguage = current;
        return system;
    }
}

/// <summary>A panel that writes its transition steps into a shared journal.</summary>
public class JournalPanel : BasePanel
{
    public List<string> Journal = new();
    public int Submits;
    public int Cancels;
    public int Restores;

    public override void Activate()
    {
        Journal.Add("activate " + Name);
        base.Activate();
    }

    public override void Deactivate()
    {
        Journal.Add("deactivate " + Name);
        base.Deactivate();
    }

    public override IEnumerator Show()
    {
        Journal.Add("fade in " + Name);
        yield return base.Show();
        Journal.Add("shown " + Name);
    }

    public override IEnumerator Hide()
    {
        Journal.Add("fade out " + Name);
        yield return base.Hide();
        Journal.Add("hidden " + Name);
    }

    public override void OnSubmit(BaseEventData? eventData)
    {
        Submits++;
        base.OnSubmit(eventData);
    }

    public override void OnCancel(BaseEventData? eventData)
    {
        Cancels++;
        base.OnCancel(eventData);
    }

    public override void OnRestore(BaseEventData? eventData)
    {
        Restores++;
        base.OnRestore(eventData);
    }
}

/// <summary>A control that notes in the panel's journal when it is selected.</summary>
public sealed class JournalButton : ButtonControl
{
    public List<string>? Journal;

    public override void OnSelect(BaseEventData eventData)
    {
        Journal?.Add("select " + Name);
        base.OnSelect(eventData);
    }
}

/// <summary>
/// A headless scene with an event system and a panel manager over panels of buttons stacked
/// vertically (100 units apart). Everything is built in one construction, as a scene loads.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public readonly LogCapture Log;
    public readonly HeadlessHost Host;
    public readonly EventSystem Events;
    public PanelManager Manager = null!;
    public SoundRecorder ManagerSounds = null!;
    public readonly List<string> Journal = new();
    public readonly Dictionary<string, JournalPanel> Panels = new();

    public PanelRig()
    {
        Log = Quillon.Framework.Log.Capture();
        Host = new HeadlessHost(logger: Log.Logger);
        Events = Host.Engine.CreateObject("EventSystem").AddComponent<EventSystem>();
        Localization = TestLocalization.Register(Host.Engine);
    }

    public readonly LocalizationSystem Localization;

    public Quillon.Framework.Engine Engine => Host.Engine;

    public GameObject? Selected => Events.CurrentSelectedGameObject;

    /// <summary>Builds the manager with panels given as name → control names, then runs one frame.</summary>
    public PanelRig Build(Action<PanelRig>? configure, params (string Panel, string[] Controls)[] panels)
    {
        Engine.Construct(() =>
        {
            var root = Engine.CreateObject("Menus");
            root.GetOrAddRect().Stretch();
            ManagerSounds = root.AddComponent<SoundRecorder>();
            Manager = root.AddComponent<PanelManager>();
            foreach (var (name, controls) in panels)
            {
                var panelObject = Engine.CreateObject(name, root);
                panelObject.GetOrAddRect().Stretch();
                panelObject.AddComponent<UIGroup>();
                var panel = panelObject.AddComponent<JournalPanel>();
                panel.Journal = Journal;
                for (var i = 0; i < controls.Length; i++)
                {
                    var o = Engine.CreateObject(controls[i], panelObject);
                    o.GetOrAddRect().SetTopLeft(100, 100 + i * 100, 400, 80);
                    o.AddComponent<UIImage>();
                    var control = o.AddComponent<JournalButton>();
                    control.Journal = Journal;
                    panel.ControlList.Add(control);
                }
                Manager.Panels.Add(panel);
                Panels[name] = panel;
            }
            configure?.Invoke(this);
        });
        Host.Step();
        return this;
    }

    public BaseControl Control(string panel, string name) => Panels[panel].ControlList.First(c => c.Name == name);

    /// <summary>Shows a panel and runs frames until its transition has ended.</summary>
    public void ShowAndSettle(string name, int frames = 120)
    {
        Manager.ShowPanel(name);
        Host.Step(frames);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
