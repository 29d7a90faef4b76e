using Quillon.Framework;
namespace Quillon.Game;

/// <summary>How a review request or launch ended.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    NoReviewFlow = 2,
    ErrorRequestingFlow = 3,
    ErrorLaunchingFlow = 4,
}

/// <summary>The handle a review request answers with; launching needs it.</summary>
public sealed record ReviewFlowInfo(string Token);

/// <summary>An answer that arrives later on the main thread: done once <see cref="IsDone"/> is set.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    public void Complete(T? result, ReviewErrorCode error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}

/// <summary>The store's in-app review flow: ask for a flow, then launch it.</summary>
public interface IReviewService
{
    ReviewOperation<ReviewFlowInfo> RequestReviewFlow();

    ReviewOperation<bool> LaunchReviewFlow(ReviewFlowInfo info);
}

/// <summary>
/// The desktop stand-in of the review flow: no store and no network; it logs each step and answers
/// at once with success.
/// </summary>
public sealed class LocalReviewService : IReviewService
{
    private int _Requests;

    public ReviewOperation<ReviewFlowInfo> RequestReviewFlow()
    {
        _Requests++;
        Log.Info("[ReviewService] Review flow requested");
        var op = new ReviewOperation<ReviewFlowInfo>();
        op.Complete(new ReviewFlowInfo("local-" + _Requests.ToString(System.Globalization.CultureInfo.InvariantCulture)), ReviewErrorCode.NoError);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewFlowInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Log.Info("[ReviewService] Review flow shown: " + info.Token);
        var op = new ReviewOperation<bool>();
        op.Complete(true, ReviewErrorCode.NoError);
        return op;
    }
}

/// <summary>The review service of an engine: a registered one, else the local stand-in.</summary>
public static class ReviewServices
{
    private sealed class Holder
    {
        public IReviewService? Service;
    }

    public static void Register(Engine engine, IReviewService service)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(service);
        engine.GetServiceState<Holder>(typeof(ReviewServices)).Service = service;
    }

    public static IReviewService For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var holder = engine.GetServiceState<Holder>(typeof(ReviewServices));
        return holder.Service ??= new LocalReviewService();
    }
}
