/*
 * Stands in for a real pack delivery, with no files or network, so that a test decides each
 * outcome. The test fills Downloaded, Sizes and CellularAnswer and changes the state of a
 * ScriptedRequest by hand. Size and cellular answers are queued and reach their callbacks only in
 * Poll, while RetrieveAsync returns its request at once.
 */
using Quillon.Platform.Delivery;
using Quillon.Platform.Storage;
namespace Quillon.Tests.Game.Services;

/// <summary>A retrieval whose state a test sets.</summary>
internal sealed class ScriptedRequest : IPackRequest
{
    public ScriptedRequest(string name) => Name = name;

    public string Name { get; }

    public PackStatus Status { get; set; } = PackStatus.Pending;

    public float DownloadProgress { get; set; }

    public long BytesDownloaded => 0;

    public long TotalBytes => 0;

    public PackError Error { get; set; }

    public string ErrorMessage => "";

    public long SpaceNeeded { get; set; }

    public bool TryGetAssetLocation(string relativePath, out AssetLocation location)
    {
        location = default;
        return false;
    }
}

/// <summary>A delivery that answers as the test scripts it, at the next poll; it records the calls.</summary>
internal sealed class ScriptedDelivery : IPackDelivery
{
    private readonly List<Action> _Pending = new();

    public HashSet<string> Downloaded { get; } = new();

    public Dictionary<string, PackSizeResult> Sizes { get; } = new();

    public Dictionary<string, ScriptedRequest> Requests { get; } = new();

    public List<string> Calls { get; } = new();

    public CellularDataAnswer CellularAnswer { get; set; } = CellularDataAnswer.Denied;

    public bool IsDownloaded(string packName) => Downloaded.Contains(packName);

    public void GetDownloadSize(string packName, Action<PackSizeResult> answer)
    {
        Calls.Add("size " + packName);
        // A pack without a scripted size counts as 1 << 20, or 1,048,576, bytes. The result is
        // fixed at the call, so later changes to Sizes do not alter it.
        var result = Sizes.GetValueOrDefault(packName, new PackSizeResult(true, 1 << 20, PackError.NoError));
        _Pending.Add(() => answer(result));
    }

    public IPackRequest RetrieveAsync(string packName)
    {
        Calls.Add("retrieve " + packName);
        // Repeated calls for a name share one request, which a test may also put in beforehand.
        if (!Requests.TryGetValue(packName, out var request))
        {
            request = new ScriptedRequest(packName);
            Requests[packName] = request;
        }
        return request;
    }

    public void ShowCellularDataConfirmation(Action<CellularDataAnswer> answer)
    {
        Calls.Add("cellular");
        var result = CellularAnswer;
        _Pending.Add(() => answer(result));
    }

    public void Poll()
    {
        // Copying and clearing first lets a callback queue a new question, which then waits for
        // the next poll.
        var pending = _Pending.ToArray();
        _Pending.Clear();
        foreach (var action in pending)
        {
            action();
        }
    }
}
