using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Platform.Stores;

/// <summary>
/// The games and analytics services of an engine. A host may register its own; otherwise the local ones
/// over the user's data folder are made on first use.
/// </summary>
public static class StoreServices
{
    public static void Register(Engine engine, IGamesService? games = null, IAnalyticsService? analytics = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var state = State(engine);
        if (games != null)
        {
            state.Games = games;
        }
        if (analytics != null)
        {
            state.Analytics = analytics;
        }
    }

    public static IGamesService Games(Engine engine) =>
        State(engine).Games ??= LocalGamesService.ForApp(engine.Platform.Paths, engine.Logger);

    public static IAnalyticsService Analytics(Engine engine) =>
        State(engine).Analytics ??= LocalAnalyticsService.ForApp(engine.Platform.Paths, engine.Logger);

    private static Holder State(Engine engine) => engine.GetServiceState<Holder>(typeof(StoreServices));

    private sealed class Holder
    {
        public IGamesService? Games;
        public IAnalyticsService? Analytics;
    }
}
