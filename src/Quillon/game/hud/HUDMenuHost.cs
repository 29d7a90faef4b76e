using Quillon.Framework;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>What a menu builder gets while the HUD is built: where to put its panel and which layout is built.</summary>
public sealed record HUDMenuContext(Engine Engine, GameObject MenuRoot, PanelManager Menu, bool Mobile);

/// <summary>
/// The menus the HUD hosts, registered per engine before the HUD is first used: panel builders (each
/// builds one panel object, named like the panel, under <see cref="HUDMenuContext.MenuRoot"/>), the
/// press-start screen and setup steps that run on the HUD tree before it wakes (sounds, questions).
/// The panels and the press-start screen are built when the HUD's menu is first asked for
/// (<see cref="HUD.BuildMenus"/>), not with the HUD: the splash screen needs only its fade. The HUD adds
/// the built panels to its <see cref="PanelManager"/> in registration order.
/// </summary>
public static class HUDMenuHost
{
    private sealed class State
    {
        public readonly List<(string Name, Func<HUDMenuContext, BasePanel?> Build)> Panels = new();
        public Func<HUDMenuContext, IPressStartScreen?>? PressStart;
        public Func<GameObject, bool, PanelManager>? Manager;
        public readonly List<Action<HUD, HUDMenuContext>> Setup = new();
    }

    private static State For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetServiceState<State>(typeof(HUDMenuHost));
    }

    /// <summary>Registers (or replaces) the builder of the panel <paramref name="name"/>.</summary>
    public static void RegisterPanel(Engine engine, string name, Func<HUDMenuContext, BasePanel?> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        var panels = For(engine).Panels;
        var index = panels.FindIndex(p => p.Name == name);
        if (index >= 0)
        {
            panels[index] = (name, build);
        }
        else
        {
            panels.Add((name, build));
        }
    }

    /// <summary>
    /// Makes the HUD's panel manager with <paramref name="create"/> (given the menu root and whether the
    /// touch layout is built; it adds the manager component, for example a subclass, to the root) instead
    /// of a plain <see cref="PanelManager"/>.
    /// </summary>
    public static void RegisterPanelManager(Engine engine, Func<GameObject, bool, PanelManager> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        For(engine).Manager = create;
    }

    internal static PanelManager CreateManager(Engine engine, GameObject menuRoot, bool mobile)
    {
        var create = For(engine).Manager;
        if (create != null)
        {
            try
            {
                var made = create(menuRoot, mobile);
                if (made != null && made.GameObject == menuRoot)
                {
                    return made;
                }
                Log.Error("[HUD] The panel manager must sit on the menu root");
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "[HUD] Making the panel manager failed");
            }
        }
        return menuRoot.GetComponent<PanelManager>() ?? menuRoot.AddComponent<PanelManager>();
    }

    public static void RegisterPressStartScreen(Engine engine, Func<HUDMenuContext, IPressStartScreen?> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        For(engine).PressStart = build;
    }

    /// <summary>A step run on the built HUD before its components wake, before the panels are built (for example a sound handler on the menu root).</summary>
    public static void RegisterSetup(Engine engine, Action<HUD, HUDMenuContext> setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        For(engine).Setup.Add(setup);
    }

    /// <summary>The names of the registered panels, in order.</summary>
    public static IReadOnlyList<string> PanelNames(Engine engine) => For(engine).Panels.Select(p => p.Name).ToArray();

    internal static void RunSetup(HUD hud, HUDMenuContext context)
    {
        foreach (var setup in For(context.Engine).Setup)
        {
            try
            {
                setup(hud, context);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "[HUD] Menu setup failed");
            }
        }
    }

    internal static void BuildPanels(HUD hud, HUDMenuContext context)
    {
        var state = For(context.Engine);
        foreach (var (name, build) in state.Panels)
        {
            BasePanel? panel = null;
            try
            {
                panel = build(context);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "[HUD] Building panel " + name + " failed");
            }
            if (panel == null)
            {
                Log.Error("[HUD] Panel builder gave no panel: " + name);
                continue;
            }
            if (panel.GameObject.Name != name)
            {
                Log.Warning("[HUD] Panel " + name + " is named " + panel.GameObject.Name);
            }
            if (panel.GameObject.Parent == null || !IsUnder(panel.GameObject, context.MenuRoot))
            {
                panel.GameObject.SetParent(context.MenuRoot);
            }
            context.Menu.AddPanel(panel);
        }
        if (state.PressStart != null)
        {
            try
            {
                hud.PressStartScreen = state.PressStart(context);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "[HUD] Building the press-start screen failed");
            }
        }
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }
}
