using Quillon.Framework;
namespace Quillon.UI;

/// <summary>
/// Whether the game runs with its phone layout (touch screens, the phone variant of the HUD, no
/// skip-credits prompt). On by default; a desktop build may switch it off. Kept per engine.
/// </summary>
public static class MobileMode
{
    public const bool DEFAULT_ACTIVE = true;

    public static bool IsActive
    {
        get => Engine.Current?.GetServiceState<State>(typeof(State)).IsActive ?? DEFAULT_ACTIVE;
        set
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("MobileMode needs a current engine.");
            engine.GetServiceState<State>(typeof(State)).IsActive = value;
        }
    }

    private sealed class State
    {
        public bool IsActive = DEFAULT_ACTIVE;
    }
}
