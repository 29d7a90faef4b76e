using Quillon.Core;
using Quillon.Framework;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// The single-instance service that creates the one <see cref="HUD"/> on first use, from the touch
/// layout when <see cref="MobileMode.IsActive"/>, else from the default layout, and keeps it across scene loads.
/// </summary>
public sealed class HUDManager : MonoSingletonPrefab<HUDManager>
{
    public const string TEMPLATE_NAME = "HUDManager";

    /// <summary>Template of the default layout.</summary>
    public Template? DefaultHUD;

    /// <summary>Template of the touch layout.</summary>
    public Template? MobileHUD;

    private HUD? _HUDInstance;

    /// <summary>The HUD, cloned from its template on first use; none when the template is missing.</summary>
    public HUD? HUDInstance
    {
        get
        {
            if (_HUDInstance == null || !_HUDInstance.IsAlive)
            {
                _HUDInstance = null;
                var template = MobileMode.IsActive ? MobileHUD : DefaultHUD;
                if (template == null)
                {
                    Log.Error("[HUDManager] No HUD template for the " + (MobileMode.IsActive ? "touch" : "default") + " layout");
                    return null;
                }
                var engine = Engine;
                var clone = engine.Isolated(() => engine.Instantiate(template));
                _HUDInstance = clone.GetComponent<HUD>();
                engine.DontDestroyOnLoad(clone);
                if (_HUDInstance == null)
                {
                    Log.Error("[HUDManager] HUD template without a HUD: " + template.Name);
                    engine.Destroy(clone);
                }
            }
            return _HUDInstance;
        }
    }

    /// <summary>Registers the service's template with the two HUD layouts.</summary>
    public static void RegisterTemplate(TemplateRegistry templates, Template defaultHud, Template mobileHud)
    {
        ArgumentNullException.ThrowIfNull(templates);
        templates.Register(TEMPLATE_NAME, (engine, parent) =>
        {
            var go = engine.CreateObject(TEMPLATE_NAME, parent);
            var manager = go.AddComponent<HUDManager>();
            manager.DefaultHUD = defaultHud;
            manager.MobileHUD = mobileHud;
            return go;
        });
    }
}
