using System.Collections;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Platform.Delivery;
namespace Quillon.Game;

/// <summary>
/// Keeps one <see cref="StreamingInstallProgress"/> per video pack (the install-time pack, each chapter's
/// pack and "Subtitles"), refreshes them once per second and registers every pack that becomes available
/// with the video and subtitle loaders. Cloned from its template, which carries the chapters and the
/// pack delivery service; the delivery is polled once per frame, so its answers arrive on the main thread.
/// </summary>
public sealed class StreamingInstallManager : MonoSingletonPrefab<StreamingInstallManager>
{
    public const string TEMPLATE_NAME = "StreamingInstallManager";
    public const string SUBTITLES_PACK = "Subtitles";
    public const string DEFAULT_INSTALL_TIME_PACK = "Videos";

    /// <summary>Videos that may always be played, whatever the packs.</summary>
    public List<string> AlwaysIncludedFiles = new();

    /// <summary>Another platform's launch chunk; not read here.</summary>
    public ushort PlayGoInitialChunkId;

    /// <summary>Another platform's launch chunk; not read here.</summary>
    public uint GameCoreLaunchChunkId;

    /// <summary>The pack installed with the application.</summary>
    public string AndroidInstallTimeAssetPack = DEFAULT_INSTALL_TIME_PACK;

    /// <summary>Not read by any operation.</summary>
    public List<string> AndroidExtraInstallTimePacks = new();

    public List<StreamingInstallChapter> Chapters = new();

    /// <summary>The pack delivery service (set by the template).</summary>
    public IPackDelivery? Delivery;

    /// <summary>
    /// Before the packs are set up, take the player's pack settings from the options (where packs come
    /// from, whether the connection is metered); <see cref="PackSource"/> and <see cref="Metered"/> win over them.
    /// </summary>
    public bool UsePlayerSettings;

    /// <summary>Where packs come from for this run (an http or https address or a folder); none keeps the options' or the bundled one.</summary>
    public string? PackSource;

    /// <summary>Treat the connection as metered for this run, whatever the options say.</summary>
    public bool Metered;

    /// <summary>Shows the cellular-data question and calls its argument with the answer (the HUD's dialog); none answers Undetermined.</summary>
    public Action<Action<CellularDataAnswer>>? CellularQuestion;

    private readonly OrderedDictionary<string, StreamingInstallProgress> _ChunkProgress = new(StringComparer.Ordinal);
    private Routine? _UpdateRoutine;
    private Routine? _ReinitializeRoutine;
    private bool _WaitingForWifi;
    private bool _ShownWifiPopup;

    public bool Initialized { get; private set; }

    public string LaunchChunkId => AndroidInstallTimeAssetPack;

    /// <summary>The packs' states in the order they were set up.</summary>
    public IReadOnlyList<KeyValuePair<string, StreamingInstallProgress>> ChunkProgress => _ChunkProgress.ToList();

    /// <summary>
    /// Registers the template: an object carrying the manager, configured by <paramref name="configure"/>
    /// (chapters, always-included files), then given the delivery that <paramref name="delivery"/> makes.
    /// </summary>
    public static void RegisterTemplate(TemplateRegistry templates, Func<Engine, StreamingInstallManager, IPackDelivery> delivery,
        Action<StreamingInstallManager>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(delivery);
        templates.Register(TEMPLATE_NAME, (engine, parent) =>
        {
            var go = engine.CreateObject(TEMPLATE_NAME, parent);
            var manager = go.AddComponent<StreamingInstallManager>();
            configure?.Invoke(manager);
            manager.Delivery = delivery(engine, manager);
            return go;
        });
    }

    /// <summary>
    /// Registers the template of the desktop game: the configuration from the read-only data's
    /// "streaming-install.json", the install-time packs read in place from its "Packs" folder, and every
    /// other pack fetched into the user's data "packs" from the source (an http or https
    /// address or a folder), or, without one, copied from that same "Packs" folder as a local store.
    /// The player's options may name another source and a metered connection (read when <see cref="Initialize"/>
    /// starts); <paramref name="packsFrom"/> and <paramref name="metered"/> are this run's choice over them.
    /// </summary>
    public static void RegisterTemplate(Engine engine, string? packsFrom = null, bool metered = false, Action<StreamingInstallManager>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var configPath = Path.Combine(engine.Platform.Paths.ReadOnlyDataPath, StreamingInstallConfig.FILE_NAME);
        RegisterTemplate(engine.Templates, DesktopDelivery(null), manager =>
        {
            StreamingInstallConfig.TryLoad(configPath)?.ApplyTo(manager);
            manager.UsePlayerSettings = true;
            manager.PackSource = packsFrom;
            manager.Metered = metered;
            configure?.Invoke(manager);
        });
    }

    /// <summary>The desktop delivery for a manager: its install-time packs in place, the others from the source.</summary>
    public static Func<Engine, StreamingInstallManager, IPackDelivery> DesktopDelivery(string? source) => (engine, manager) =>
    {
        var paths = engine.Platform.Paths;
        var store = PackDeliverySettings.SourceFrom(source) ?? new FolderPackSource(PackDeliverySettings.InstallFolderOf(paths));
        var installTime = new List<string> { manager.AndroidInstallTimeAssetPack };
        installTime.AddRange(manager.AndroidExtraInstallTimePacks);
        return new PackDeliveryService(PackDeliverySettings.ForApp(paths, store, installTime), engine.Logger);
    };

    /// <summary>
    /// Sets up every pack's state and retrieval, the install-time pack first, then starts the periodic refresh.
    /// Each pack is registered with the loaders as soon as it is available, so the splash screen can play
    /// from the install-time pack while the chapter packs are still being set up (their sizes asked).
    /// </summary>
    public IEnumerator Initialize()
    {
        if (UsePlayerSettings)
        {
            yield return ApplyPlayerSettings();
        }
        var first = true;
        foreach (var name in PackNamesInOrder())
        {
            var progress = new StreamingInstallProgress(this);
            yield return progress.Initialize(name);
            _ChunkProgress[name] = progress;
            progress.Refresh();
            if (first)
            {
                first = false;
                // The install-time pack is registered: the others are set up from the next frame on, so the
                // frame that opens the first splash video from it does not wait for them.
                yield return null;
            }
        }
        this.RestartRoutine(ref _UpdateRoutine, UpdateRoutine());
        Initialized = true;
    }

    /// <summary>Starts every pack's state and retrieval again (the panel's Retry).</summary>
    public void Reinitialize()
    {
        _ShownWifiPopup = false;
        this.SafeStopRoutine(ref _UpdateRoutine);
        this.RestartRoutine(ref _ReinitializeRoutine, ReinitializeRoutine());
    }

    /// <summary>Makes the next refresh ask the cellular-data question.</summary>
    public void ShowWifiPopup() => _WaitingForWifi = true;

    internal void SetWaitingForWifi() => _WaitingForWifi = true;

    /// <summary>The first chapter whose files hold the name; none (logged) when no chapter does.</summary>
    public StreamingInstallChapter? FindChapterByFile(string filename)
    {
        foreach (var chapter in Chapters)
        {
            if (chapter.Files.Contains(filename))
            {
                return chapter;
            }
        }
        Log.Error("[StreamingInstall] File not found in any chapter: " + filename);
        return null;
    }

    /// <summary>May this video be played now.</summary>
    public bool IsFileAvailable(string filename)
    {
        if (AlwaysIncludedFiles.Contains(filename))
        {
            return true;
        }
        return GetFileProgress(filename) is { Available: true };
    }

    /// <summary>The state of the pack that holds this video, or none.</summary>
    public StreamingInstallProgress? GetFileProgress(string filename)
    {
        var chapter = FindChapterByFile(filename);
        if (chapter == null)
        {
            return null;
        }
        if (!_ChunkProgress.TryGetValue(chapter.ChunkId, out var progress))
        {
            Log.Error("[StreamingInstall] Chunk '" + chapter.ChunkId + "' not found in cache.");
            return null;
        }
        return progress;
    }

    /// <summary>The install-time pack, each chapter's pack, then "Subtitles"; each once, at its first place.</summary>
    public List<string> PackNamesInOrder()
    {
        var names = new List<string>();
        void Add(string name)
        {
            if (!names.Contains(name))
            {
                names.Add(name);
            }
        }
        Add(AndroidInstallTimeAssetPack);
        foreach (var chapter in Chapters)
        {
            Add(chapter.AndroidAssetPack);
        }
        Add(SUBTITLES_PACK);
        return names;
    }

    protected override void Update()
    {
        Delivery?.Poll();
    }

    protected override void OnDestroy()
    {
        (Delivery as IDisposable)?.Dispose();
    }

    /// <summary>The source and the metered flag of this run's choice, else of the options; the cellular question of the HUD.</summary>
    private IEnumerator ApplyPlayerSettings()
    {
        var saves = SaveManager.Instance;
        OptionsData? options = null;
        if (saves != null)
        {
            yield return saves.WaitForInit();
            yield return saves.LoadOptionsData();
            options = saves.Options;
        }
        if (Delivery is not PackDeliveryService service)
        {
            yield break;
        }
        var address = !string.IsNullOrWhiteSpace(PackSource) ? PackSource : options?.PackSource;
        if (!string.IsNullOrWhiteSpace(address))
        {
            try
            {
                service.Source = PackDeliverySettings.SourceFrom(address);
            }
            catch (ArgumentException e)
            {
                Log.Error("[StreamingInstallManager] " + e.Message + "; keeping " + service.Source?.Location);
            }
        }
        service.MeteredConnection = Metered || options?.MeteredConnection == true;
        service.CellularPrompt = AskCellularQuestion;
        Log.Info("[StreamingInstallManager] Packs from " + (service.Source?.Location ?? "nowhere")
            + (service.MeteredConnection ? " over a metered connection" : ""));
    }

    private void AskCellularQuestion(Action<CellularDataAnswer> reply)
    {
        if (CellularQuestion == null)
        {
            Log.Warning("[StreamingInstallManager] No cellular-data question to show");
            reply(CellularDataAnswer.Undetermined);
            return;
        }
        CellularQuestion(reply);
    }

    private IEnumerator ReinitializeRoutine()
    {
        foreach (var (name, progress) in _ChunkProgress.ToList())
        {
            yield return progress.Initialize(name);
        }
        this.RestartRoutine(ref _UpdateRoutine, UpdateRoutine());
    }

    private IEnumerator UpdateRoutine()
    {
        while (true)
        {
            foreach (var progress in _ChunkProgress.Values)
            {
                progress.Refresh();
            }
            if (_WaitingForWifi)
            {
                if (_ShownWifiPopup)
                {
                    _WaitingForWifi = false;
                }
                else
                {
                    _ShownWifiPopup = true;
                    var answered = false;
                    var answer = CellularDataAnswer.Undetermined;
                    if (Delivery != null)
                    {
                        Delivery.ShowCellularDataConfirmation(a =>
                        {
                            answer = a;
                            answered = true;
                        });
                        yield return Wait.Until(() => answered);
                    }
                    Log.Info("[StreamingInstall] ShowCellularDataConfirmation result: " + answer);
                    _WaitingForWifi = false;
                }
            }
            yield return Wait.Seconds(1);
        }
    }
}
