using Quillon.Platform;

// Stand-ins for the class-wide flags of the front end and the statistics screen, which live on other
// branches; the real types in Quillon.Game take precedence over these as soon as they are merged.
namespace Quillon.Game.PlayPending;

internal static class Frontend
{
    private sealed class Flags
    {
        public bool ShowStatsScreen;
    }

    public static bool ShowStatsScreen
    {
        get => Engine.Current?.GetServiceState<Flags>(typeof(Flags)).ShowStatsScreen ?? false;
        set
        {
            if (Engine.Current is { } engine)
            {
                engine.GetServiceState<Flags>(typeof(Flags)).ShowStatsScreen = value;
            }
        }
    }
}

internal static class StatsPanel
{
    private sealed class Flags
    {
        public bool OpenedDirectly;
    }

    public static bool OpenedDirectly
    {
        get => Engine.Current?.GetServiceState<Flags>(typeof(Flags)).OpenedDirectly ?? false;
        set
        {
            if (Engine.Current is { } engine)
            {
                engine.GetServiceState<Flags>(typeof(Flags)).OpenedDirectly = value;
            }
        }
    }
}
