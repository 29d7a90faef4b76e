using Quillon.Framework;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>Registers the templates of the game's template-built services on an engine.</summary>
public static class GameServices
{
    /// <summary>
    /// The input, button-prompt and localisation services; their data lives in the read-only data
    /// folder ("prompts", "localization.json").
    /// </summary>
    public static void Register(Engine engine, string? promptsFolder = null)
    {
        InputSystem.RegisterTemplate(engine.Templates);
        SpriteManager.RegisterTemplate(engine.Templates, promptsFolder);
        LocalizationSystem.RegisterTemplate(engine);
    }
}
