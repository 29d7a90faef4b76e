/*
 * Prepares a HUD test up to the point just before the HUD exists. The constructor sets the input
 * mode and registers templates, panels and the scene, but does not read HUD.Instance. The first
 * read of Hud creates it, so a test can add its own registrations before that.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.Tests.UI.Panels;
using Quillon.UI;
namespace Quillon.Tests.Game.Hud;

/// <summary>
/// A headless engine with the HUD templates, a small localisation table and two hosted panels
/// ("PauseMenu", "MainMenu") that journal their transitions; the active scene "Level" holds one button.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public readonly LogCapture Log;
    public readonly HeadlessHost Host;
    public readonly List<string> Journal = new();
    /// <summary>
    /// Null until "Level" is loaded, and replaced by a new button each time that scene is loaded
    /// again.
    /// </summary>
    public GameObject LevelButton = null!;

    public HudRig(bool mobile = false)
    {
        Log = Quillon.Framework.Log.Capture();
        Host = new HeadlessHost(logger: Log.Logger);
        // Set for both values, since the flag is static and the HUD picks its layout from it on
        // first use.
        MobileMode.IsActive = mobile;
        TestLocalization.Register(Host.Engine);
        HUDTemplates.Register(Host.Engine);
        foreach (var name in new[] { "PauseMenu", "MainMenu" })
        {
            // The factory runs when the menus are built, not here. Both panels write to the one
            // Journal, which therefore keeps their transitions in a single order.
            HUDMenuHost.RegisterPanel(Host.Engine, name, context =>
            {
                var o = context.Engine.CreateObject(name, context.MenuRoot);
                o.GetOrAddRect().Stretch();
                o.AddComponent<UIGroup>();
                var panel = o.AddComponent<JournalPanel>();
                panel.Journal = Journal;
                return panel;
            });
        }
        Host.Engine.Scenes.Register("Level", _ =>
        {
            LevelButton = Host.Engine.CreateObject("LevelButton");
            LevelButton.GetOrAddRect().SetTopLeft(100, 100, 300, 80);
            LevelButton.AddComponent<UIImage>();
            LevelButton.AddComponent<UIButton>();
        });
        Host.Engine.Scenes.LoadScene("Level");
    }

    public Quillon.Framework.Engine Engine => Host.Engine;

    public HUD Hud => HUD.Instance!;

    public float TimeScale => Host.Time.TimeScale;

    public void Dispose()
    {
        // The host logs through the capture, so it is disposed first.
        Host.Dispose();
        Log.Dispose();
    }
}
