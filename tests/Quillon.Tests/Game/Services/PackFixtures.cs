using Quillon.Platform.Delivery;
using Quillon.Platform.Storage;
namespace Quillon.Tests.Game.Services;

/// <summary>A temporary folder with helpers to build packs in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "quillon-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>Builds pack NAME.zip (with its manifest) in <paramref name="folder"/> from relative path to content.</summary>
    public string BuildPack(string folder, string name, IReadOnlyDictionary<string, byte[]> files)
    {
        var source = PathOf("src-" + name + "-" + Guid.NewGuid().ToString("N"));
        foreach (var (relative, bytes) in files)
        {
            var path = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        Directory.CreateDirectory(PathOf(folder));
        var packPath = PathOf(folder, name + ".zip");
        PackBuilder.Build(source, packPath);
        return packPath;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Deterministic bytes that differ from file to file.</summary>
    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}

internal static class DeliveryPump
{
    /// <summary>Polls the delivery (as the frame loop does) until the condition holds or 20 s pass.</summary>
    public static void Until(IPackDelivery delivery, Func<bool> condition, Action? eachPoll = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            delivery.Poll();
            eachPoll?.Invoke();
            if (condition())
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Condition not reached while polling the pack delivery");
            }
            Thread.Sleep(2);
        }
    }
}
