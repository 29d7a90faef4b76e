using Quillon.Framework;
namespace Quillon.Platform.Headless;

/// <summary>
/// A host without window or sound, driven by a manual clock: every step runs one frame with the
/// delta the caller chooses. All tests run the engine through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DEFAULT_DELTA = 1.0 / 60.0;

    public HeadlessHost(string? dataRoot = null, Logger? logger = null)
    {
        Renderer = new HeadlessRenderer();
        Input = new HeadlessInput();
        Audio = new NullAudioDevice();
        Application = new HeadlessApplication();
        DataRoot = dataRoot ?? Path.Combine(Path.GetTempPath(), "quillon-headless-" + Guid.NewGuid().ToString("N"));
        var paths = new AppPaths(Path.Combine(DataRoot, "persistent"), Path.Combine(DataRoot, "data"));
        Engine = new Engine(new EnginePlatform(Audio, Input, Renderer, Application, paths), logger ?? Log.Current);
        Engine.MakeCurrent();
    }

    public Engine Engine { get; }

    public HeadlessRenderer Renderer { get; }

    public HeadlessInput Input { get; }

    public NullAudioDevice Audio { get; }

    public HeadlessApplication Application { get; }

    public string DataRoot { get; }

    public EngineTime Time => Engine.Time;

    /// <summary>Runs one frame.</summary>
    public void Step(double delta = DEFAULT_DELTA) => Engine.RunFrame(delta);

    /// <summary>Runs <paramref name="frames"/> frames of the same delta.</summary>
    public void Step(int frames, double delta = DEFAULT_DELTA)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(delta);
        }
    }

    /// <summary>Runs frames of <paramref name="delta"/> until <paramref name="seconds"/> of real time passed.</summary>
    public void RunFor(double seconds, double delta = DEFAULT_DELTA)
    {
        var end = Engine.Time.RealTime + seconds - 1e-9;
        while (Engine.Time.RealTime < end)
        {
            Engine.RunFrame(delta);
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, double delta = DEFAULT_DELTA)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Engine.RunFrame(delta);
        }
        return condition();
    }

    /// <summary>Sends the quit notification and releases everything.</summary>
    public void Quit() => Engine.Shutdown();

    public void Dispose()
    {
        Engine.Shutdown();
        Engine.ClearCurrent(Engine);
        try
        {
            if (Directory.Exists(DataRoot) && DataRoot.Contains("quillon-headless-", StringComparison.Ordinal))
            {
                Directory.Delete(DataRoot, true);
            }
        }
        catch (IOException ex)
        {
            Log.Warning("Could not remove the headless data folder " + DataRoot + ": " + ex.Message);
        }
    }
}
