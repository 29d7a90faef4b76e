using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

using Quillon.Framework;
using Quillon.Platform.Headless;
using Color = Quillon.Framework.Color;
namespace Quillon.Platform.Desktop;

/// <summary>Settings of a desktop run.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Quillon";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Stop after this many frames (0: run until the window closes). With captures still waiting
    /// at that point, the run fails and says which conditions never came.
    /// </summary>
    public int MaxFrames { get; init; }

    /// <summary>Stop after this many real seconds (0: no limit); like <see cref="MaxFrames"/>, a failure while captures wait.</summary>
    public double TimeoutSeconds { get; init; }

    /// <summary>Moments to wait for: a picture and an action when a named condition first holds.</summary>
    public IReadOnlyList<ConditionCapture> Captures { get; init; } = [];

    /// <summary>Close the window once every capture came (when there are any).</summary>
    public bool QuitWhenCaptured { get; init; } = true;

    public string? PersistentDataPath { get; init; }

    public string ReadOnlyDataPath { get; init; } = AppContext.BaseDirectory;

    public string Version { get; init; } = "1.0.0";

    /// <summary>Called after each frame is drawn (before it is shown) with the frame number and a screenshot saver.</summary>
    public Action<int, Func<string, bool>>? AfterFrameDrawn { get; init; }

    /// <summary>Builds the renderer once the window exists.</summary>
    public Func<IRenderer>? RendererFactory { get; init; }

    /// <summary>Builds the input once the window and renderer exist.</summary>
    public Func<IRenderer, IInputBackend>? InputFactory { get; init; }

    /// <summary>
    /// Called with the run's folders and log as soon as the window is open, before the renderer and the
    /// engine are made: work started here on other threads (no Raylib calls there) overlaps the game's
    /// set-up and first frames. Not earlier: while the window opens its thread loads the GL driver, and
    /// a worker loading libraries then would wait for it or hold it up (the loader takes one at a time).
    /// </summary>
    public Action<AppPaths, Logger>? WindowOpened { get; init; }

    /// <summary>
    /// Called with the run's folders and log just before the window opens: work started here on other
    /// threads (no Raylib calls there) overlaps the window's opening as well; a native library loaded
    /// there takes turns with the window's GL driver (see <see cref="WindowOpened"/>).
    /// </summary>
    public Action<AppPaths, Logger>? WindowOpening { get; init; }

    /// <summary>Ask for a 4x multisampled window (smooth edges of turned pictures; costs fill rate on software GL).</summary>
    public bool Multisampling { get; init; } = false;
}

/// <summary>
/// The desktop host: a resizable Raylib window, the 1920x1080 canvas scaled into it, F11 or
/// Alt+Enter for full screen, audio on the default device (silent without one), and the frame
/// loop of the engine on the window's thread. Every Raylib call happens on that thread.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>The condition that holds once the first frame was drawn.</summary>
    public const string WINDOW_SHOWN = "window shown";

    /// <summary>The start of the log line that says how long the window, the sound device and the renderer took to open.</summary>
    public const string WINDOW_OPEN_LOG = "Window open";

    /// <summary>The log line written once the first frame is on screen.</summary>
    public const string FIRST_FRAME_LOG = "First frame shown";

    /// <summary>The log line written once the first frame with a video picture in it is on screen.</summary>
    public const string FIRST_VIDEO_PICTURE_LOG = "First video picture shown";

    private readonly DesktopHostOptions _Options;

    public DesktopHost(DesktopHostOptions options)
    {
        _Options = options;
    }

    /// <summary>Opens the window, lets <paramref name="setup"/> register scenes and load the first, runs until closed.</summary>
    public int Run(Action<Engine> setup)
    {
        var dataPath = _Options.PersistentDataPath ?? AppPaths.DefaultPersistentDataPath();
        var paths = new AppPaths(dataPath, _Options.ReadOnlyDataPath);
        var fileSink = TryOpenLogFile(paths.LogFilePath);
        var logger = fileSink == null ? new Logger(new ConsoleLogSink()) : new Logger(new ConsoleLogSink(), fileSink);
        Log.Current = logger;
        try
        {
            return Run(setup, paths, logger);
        }
        finally
        {
            // Lines logged after this (a worker finishing late) go to the console only.
            if (fileSink != null)
            {
                logger.RemoveSink(fileSink);
                fileSink.Dispose();
            }
        }
    }

    private int Run(Action<Engine> setup, AppPaths paths, Logger logger)
    {
        // Before any thread of ours starts, unless the program did it first thing: the C library's
        // environment is not safe to change while another thread reads it.
        WindowPreparation.Begin();
        var softwareThreads = WindowPreparation.SoftwareThreads;
        var opening = Stopwatch.StartNew();
        // The sound device opens on a worker while the window opens: the two share no state in Raylib
        // (the audio side has no GL), and each takes tens of milliseconds or more on a busy machine.
        var soundOpening = Task.Run(() =>
        {
            var started = opening.Elapsed.TotalMilliseconds;
            var device = RaylibAudioDevice.TryOpen(logger);
            return (device, opening.Elapsed.TotalMilliseconds - started);
        });
        _Options.WindowOpening?.Invoke(paths, logger);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (_Options.Multisampling ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(_Options.Width, _Options.Height, _Options.Title);
        if (!Raylib.IsWindowReady())
        {
            logger.Error("The window could not be opened.");
            soundOpening.Result.device?.Dispose();
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        // The frame loop keeps its own pace (it does not draw every frame).
        Raylib.SetTargetFPS(0);
        var window = opening.Elapsed.TotalMilliseconds;
        var drawer = GlDirect.RendererName() ?? "unknown";
        logger.Info("Drawing with " + drawer + (softwareThreads is { } t && drawer.Contains("llvmpipe", StringComparison.Ordinal)
            ? FormattableString.Invariant($" on {t} threads ({SoftwareGl.THREADS_VARIABLE}; set it to choose)") : ""));
        _Options.WindowOpened?.Invoke(paths, logger);
        var (audioDevice, soundMs) = soundOpening.Result;
        IAudioDevice audio = audioDevice ?? (IAudioDevice)new NullAudioDevice();
        var sound = opening.Elapsed.TotalMilliseconds;
        var renderer = _Options.RendererFactory?.Invoke() ?? new RaylibRenderer(logger);
        // Still loading (FFmpeg's libraries after the window's): nothing to say yet.
        var loaded = WindowPreparation.Libraries is { IsCompletedSuccessfully: true } libraries ? libraries.Result : default;
        var driverAhead = loaded.DriverMilliseconds is { } ahead ? FormattableString.Invariant($"; GL driver loaded ahead in {ahead:0} ms") : "";
        if (loaded.Failure is { } failure)
        {
            logger.Warning("The GL driver could not be loaded ahead (" + failure + "); the window loaded it itself.");
        }
        if (loaded.LaterFailure is { } later)
        {
            logger.Warning("Loading libraries ahead failed: " + later);
        }
        logger.Info(FormattableString.Invariant(
            $"{WINDOW_OPEN_LOG}: window {window:0} ms, sound {soundMs:0} ms beside it (waited {sound - window:0} ms more), renderer {opening.Elapsed.TotalMilliseconds - sound:0} ms{driverAhead}"));
        var input = _Options.InputFactory?.Invoke(renderer) ?? new HeadlessInput();
        var application = new DesktopApplication(_Options.Version, _Options.Width, _Options.Height);
        var engine = new Engine(new EnginePlatform(audio, input, renderer, application, paths), logger);
        engine.MakeCurrent();
        logger.Info("Quillon " + _Options.Version + " started; data in " + paths.PersistentDataPath);
        var exit = 0;
        try
        {
            if (_Options.Captures.Count > 0)
            {
                engine.Conditions.WatchLog(logger);
            }
            engine.Conditions.Define(WINDOW_SHOWN, () => engine.Time.FrameCount > 0);
            setup(engine);
            var watch = new ConditionWatch(engine, _Options.Captures);
            if (watch.Prepare() is { } error)
            {
                logger.Error(error);
                return 2;
            }
            exit = Loop(engine, application, watch);
        }
        catch (Exception ex)
        {
            logger.Exception(ex, "The game stopped on an error");
            exit = 1;
        }
        finally
        {
            engine.Shutdown();
            audioDevice?.Dispose();
            (renderer as IDisposable)?.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private int Loop(Engine engine, DesktopApplication application, ConditionWatch watch)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        // A canvas that matches the picture on screen is not drawn again (see RaylibRenderer); the
        // window is still redrawn now and then in case the desktop lost its contents.
        var canvas = engine.Renderer as RaylibRenderer;
        var period = _Options.TargetFps > 0 ? 1.0 / _Options.TargetFps : 0.0;
        var deadline = 0.0;
        var lastDrawn = 0.0;
        bool focused = Raylib.IsWindowFocused();
        var shown = false;
        var videoShown = false;
        Func<string, bool> saver = path =>
        {
            canvas?.DrawSkippedCanvas();
            return SaveScreenshot(path, engine.Logger);
        };
        while (!Raylib.WindowShouldClose() && !application.QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var delta = now - last;
            last = now;
            if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            {
                application.IsFullScreen = !application.IsFullScreen;
            }
            if (canvas != null && (now - lastDrawn >= REFRESH_SECONDS || (bool)Raylib.IsWindowFocused() != focused))
            {
                focused = Raylib.IsWindowFocused();
                canvas.Invalidate();
            }
            Raylib.BeginDrawing();
            if (canvas == null)
            {
                GlDirect.ClearColor(Raylib_cs.Color.Black);
            }
            engine.RunFrame(delta);
            frames++;
            _Options.AfterFrameDrawn?.Invoke(frames, saver);
            var waiting = !watch.AllReached;
            watch.AfterFrame(frames, clock.Elapsed.TotalSeconds, saver);
            if (canvas == null || canvas.CanvasDrawn)
            {
                Raylib.EndDrawing();
                lastDrawn = clock.Elapsed.TotalSeconds;
                if (!shown)
                {
                    shown = true;
                    // What the ahead-of-time code left to compile by now (generic code of the framework's types mostly).
                    engine.Logger.Info(FormattableString.Invariant(
                        $"{FIRST_FRAME_LOG} (frame {frames}); so far {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled at run time in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms"));
                }
                if (!videoShown && canvas?.VideoPictureDrawn == true)
                {
                    videoShown = true;
                    engine.Logger.Info(FormattableString.Invariant($"{FIRST_VIDEO_PICTURE_LOG} (frame {frames})"));
                }
            }
            else
            {
                Raylib.PollInputEvents();
            }
            if (waiting && watch.AllReached && _Options.QuitWhenCaptured)
            {
                break;
            }
            var outOfFrames = _Options.MaxFrames > 0 && frames >= _Options.MaxFrames;
            var outOfTime = _Options.TimeoutSeconds > 0 && clock.Elapsed.TotalSeconds >= _Options.TimeoutSeconds;
            if (outOfFrames || outOfTime)
            {
                if (!watch.AllReached)
                {
                    engine.Logger.Error(watch.GiveUpMessage(frames, clock.Elapsed.TotalSeconds));
                    return 3;
                }
                break;
            }
            deadline = WaitForNextFrame(clock, deadline, period);
        }
        if (!watch.AllReached)
        {
            engine.Logger.Error("The run ended before every condition came. " + watch.GiveUpMessage(frames, clock.Elapsed.TotalSeconds));
            return 3;
        }
        return watch.SaveFailed ? 1 : 0;
    }

    /// <summary>Seconds after which an unchanged canvas is drawn again anyway.</summary>
    private const double REFRESH_SECONDS = 0.5;

    /// <summary>Sleeps until the next frame is due at the target rate; returns the new deadline.</summary>
    private static double WaitForNextFrame(Stopwatch clock, double deadline, double period)
    {
        if (period <= 0)
        {
            return 0;
        }
        var now = clock.Elapsed.TotalSeconds;
        deadline = Math.Max(deadline + period, now - period);
        var wait = deadline - now;
        if (wait > 0)
        {
            PreciseSleep(wait);
        }
        return deadline;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static extern int NanoSleep(ref TimeSpec request, IntPtr remaining);

    /// <summary>
    /// Sleeps for a fraction of a millisecond's precision: the frame ticks must not wake early, or a
    /// picture due just after a tick waits a whole tick more.
    /// </summary>
    private static void PreciseSleep(double seconds)
    {
        if (OperatingSystem.IsWindows())
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }
        var ns = (long)(seconds * 1e9);
        var ts = new TimeSpec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
        NanoSleep(ref ts, IntPtr.Zero);
    }

    private static bool SaveScreenshot(string path, Logger logger)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            logger.Info("Screenshot saved: " + full);
        }
        else
        {
            logger.Error("Screenshot could not be saved: " + full);
        }
        return ok;
    }

    private static FileLogSink? TryOpenLogFile(string path)
    {
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("The log file could not be opened (" + path + "): " + ex.Message);
            return null;
        }
    }
}
