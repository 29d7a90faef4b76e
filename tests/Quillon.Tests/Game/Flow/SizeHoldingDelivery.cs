/*
 * Wraps a pack delivery so that a test decides when size answers arrive: they are queued as
 * closures, and Poll releases them once Holding is false.
 */
using Quillon.Platform.Delivery;
namespace Quillon.Tests.Game.Flow;

/// <summary>A delivery that passes everything on but keeps the answers to size questions until <see cref="Holding"/> is cleared.</summary>
internal sealed class SizeHoldingDelivery(IPackDelivery inner) : IPackDelivery, IDisposable
{
    private readonly List<Action> _Held = new();

    public bool Holding { get; set; } = true;

    /// <summary>The packs whose sizes were asked.</summary>
    public List<string> Asked { get; } = new();

    public bool IsDownloaded(string packName) => inner.IsDownloaded(packName);

    public void GetDownloadSize(string packName, Action<PackSizeResult> answer)
    {
        Asked.Add(packName);
        // The result is captured with its callback, so a held answer later delivers what the inner
        // delivery reported.
        inner.GetDownloadSize(packName, result => _Held.Add(() => answer(result)));
    }

    public IPackRequest RetrieveAsync(string packName) => inner.RetrieveAsync(packName);

    public void ShowCellularDataConfirmation(Action<CellularDataAnswer> answer) => inner.ShowCellularDataConfirmation(answer);

    public void Poll()
    {
        // Polling the inner delivery first lets answers it gives now go out in this same call.
        inner.Poll();
        if (Holding)
        {
            return;
        }
        // Copying and clearing before the calls lets an answer ask for another size without
        // changing the list being walked.
        var answers = _Held.ToArray();
        _Held.Clear();
        foreach (var answer in answers)
        {
            answer();
        }
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
