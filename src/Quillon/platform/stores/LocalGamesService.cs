/*
 * Plays the part of an online games service with an in-memory table of achievements backed by a
 * JSON file. Calls take effect at once, but their answers are queued and run only when Poll drains
 * the queue. The file is read on first need by EnsureLoaded. ReportProgress goes through Record,
 * which needs an earlier successful sign-in, updates the table and rewrites the whole file,
 * undoing the update if the write fails.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

using Quillon.Framework;
using Quillon.Platform.Delivery;
namespace Quillon.Platform.Stores;

/// <summary>One achievement as the local store keeps it.</summary>
public sealed record LocalAchievement(string Id, double Percent, DateTime? UnlockedUtc)
{
    /// <summary>
    /// Decided by the time alone: a stored entry with 100 percent but no time still counts as
    /// locked.
    /// </summary>
    public bool Unlocked => UnlockedUtc != null;
}

/// <summary>
/// A games service of our own on the player's machine: sign-in succeeds locally (unless
/// <see cref="AllowSignIn"/> is turned off, which plays a player who declines), achievement progress is
/// kept per id in a JSON file of the user's data folder, written atomically after each change, and
/// "show the achievements screen" raises <see cref="AchievementsScreenRequested"/> for the game to draw.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string FILE_NAME = "achievements.json";

    private static readonly JsonSerializerOptions _Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly Dictionary<string, LocalAchievement> _Achievements = new(StringComparer.Ordinal);
    private readonly MainThreadQueue _Queue;
    private readonly Logger _Logger;
    /// <summary>
    /// Set by the first load attempt, even if the file is missing or unreadable, so later changes
    /// to the file by others are not noticed.
    /// </summary>
    private bool _Loaded;

    public LocalGamesService(string storePath, Logger? logger = null)
    {
        StorePath = storePath;
        _Logger = logger ?? Log.Current;
        _Queue = new MainThreadQueue(_Logger, nameof(LocalGamesService));
    }

    /// <summary>The store in the user's data folder.</summary>
    public static LocalGamesService ForApp(AppPaths paths, Logger? logger = null) =>
        new(Path.Combine(paths.PersistentDataPath, FILE_NAME), logger);

    public string StorePath { get; }

    public string ApplicationId { get; set; } = "";

    public bool IsAuthenticated { get; private set; }

    public bool IsActive { get; private set; }

    /// <summary>Whether a sign-in succeeds; off plays a player who declines.</summary>
    public bool AllowSignIn { get; set; } = true;

    /// <summary>Raised (main thread) when the game asks for the achievements screen, with every achievement known.</summary>
    public event Action<IReadOnlyList<LocalAchievement>>? AchievementsScreenRequested;

    /// <summary>
    /// A sorted copy, so a list already handed out does not change with later reports. Reading it
    /// may trigger the load.
    /// </summary>
    public IReadOnlyList<LocalAchievement> Achievements
    {
        get
        {
            EnsureLoaded();
            return _Achievements.Values.OrderBy(a => a.Id, StringComparer.Ordinal).ToList();
        }
    }

    public void Initialize() => EnsureLoaded();

    public void Activate() => IsActive = true;

    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // Changes now, not when the answer runs, so progress can be reported before the next Poll.
        // A declined attempt also ends an earlier sign-in.
        IsAuthenticated = AllowSignIn;
        var status = AllowSignIn ? SignInStatus.Success : SignInStatus.Canceled;
        _Queue.Post(() => answer(status));
    }

    public void AuthenticateLocalUser(Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        IsAuthenticated = AllowSignIn;
        // Copied so that the queued answer matches this attempt even if AllowSignIn is switched
        // before Poll.
        var result = AllowSignIn;
        _Queue.Post(() => answer(result));
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // The file write happens inside this call; only the answer waits for Poll.
        var recorded = Record(achievementId, percent);
        _Queue.Post(() => answer(recorded));
    }

    public void ShowAchievementsUI()
    {
        var list = Achievements;
        _Logger.Info("[LocalGamesService] Achievements screen: " + list.Count(a => a.Unlocked) + " unlocked");
        // List and handlers are both fixed at the time of the request; a handler added before the
        // next Poll is not called for it.
        var handlers = AchievementsScreenRequested;
        _Queue.Post(() => handlers?.Invoke(list));
    }

    public void Poll() => _Queue.Drain();

    /// <summary>
    /// Returns true when the store already covers the reported progress or has just been written
    /// with it, and false when the report is refused or the write fails.
    /// </summary>
    private bool Record(string achievementId, double percent)
    {
        if (!IsAuthenticated)
        {
            _Logger.Warning("[LocalGamesService] Not signed in; progress of '" + achievementId + "' not recorded");
            return false;
        }
        // NaN needs its own test because "NaN < 0" is false. Values above 100 pass and are capped
        // below, so 250 counts as 100.
        if (string.IsNullOrEmpty(achievementId) || double.IsNaN(percent) || percent < 0)
        {
            _Logger.Error("[LocalGamesService] Invalid progress report: '" + achievementId + "' " + percent.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        EnsureLoaded();
        var capped = Math.Min(percent, 100.0);
        var known = _Achievements.GetValueOrDefault(achievementId);
        // Progress never goes back, and an unlock keeps its first time.
        var next = new LocalAchievement(achievementId, Math.Max(capped, known?.Percent ?? 0),
            known?.UnlockedUtc ?? (capped >= 100 ? DateTime.UtcNow : null));
        // Records compare by value, so a report that adds nothing skips the write: with 60 known
        // and 30 reported, the maximum stays 60 and the time stays null.
        if (next == known)
        {
            return true;
        }
        // Save writes out the table, so the new entry must be in it first.
        _Achievements[achievementId] = next;
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _Logger.Exception(e, "[LocalGamesService] Could not write " + StorePath);
            // Puts the table back in line with the file. Otherwise a repeat of the same report
            // would equal the known entry and be answered with true without ever being written.
            if (known == null)
            {
                _Achievements.Remove(achievementId);
            }
            else
            {
                _Achievements[achievementId] = known;
            }
            return false;
        }
    }

    private void EnsureLoaded()
    {
        if (_Loaded)
        {
            return;
        }
        _Loaded = true;
        if (!File.Exists(StorePath))
        {
            return;
        }
        try
        {
            // A file holding just the JSON word null deserializes to null; the exception sends it
            // down the same path as broken JSON.
            var model = JsonSerializer.Deserialize<StoreModel>(File.ReadAllText(StorePath), _Json)
                ?? throw new JsonException("empty store");
            // A missing list counts as empty, and of two entries with the same id the later one
            // wins. Out-of-range percentages are clamped, so 130 becomes 100.
            foreach (var a in model.Achievements ?? [])
            {
                if (!string.IsNullOrEmpty(a.Id) && !double.IsNaN(a.Percent))
                {
                    _Achievements[a.Id] = new LocalAchievement(a.Id, Math.Clamp(a.Percent, 0, 100), a.UnlockedUtc);
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _Achievements.Clear();
            // Moved away so that the next Save does not replace the unreadable data.
            var aside = AtomicFile.SetAside(StorePath, _Logger, nameof(LocalGamesService));
            _Logger.Error("[LocalGamesService] Unreadable achievement store " + StorePath + " (" + e.Message + ")"
                + (aside != null ? "; kept as " + aside : "") + "; starting empty");
        }
    }

    /// <summary>
    /// Rewrites the whole store, sorted by id so that the order does not depend on the table. Write
    /// errors pass to Record, which rolls back.
    /// </summary>
    private void Save()
    {
        var model = new StoreModel
        {
            ApplicationId = ApplicationId,
            Achievements = _Achievements.Values.OrderBy(a => a.Id, StringComparer.Ordinal)
                .Select(a => new AchievementModel { Id = a.Id, Percent = a.Percent, UnlockedUtc = a.UnlockedUtc })
                .ToList(),
        };
        AtomicFile.WriteAllText(StorePath, JsonSerializer.Serialize(model, _Json) + "\n");
    }

    /// <summary>
    /// The file's layout. Property names become its camel-case keys, such as "unlockedUtc", so
    /// renaming one would lose that value from existing stores.
    /// </summary>
    private sealed class StoreModel
    {
        [JsonPropertyOrder(0)]
        public string? ApplicationId { get; set; }

        [JsonPropertyOrder(1)]
        public List<AchievementModel>? Achievements { get; set; }
    }

    private sealed class AchievementModel
    {
        [JsonPropertyOrder(0)]
        public string Id { get; set; } = "";

        [JsonPropertyOrder(1)]
        public double Percent { get; set; }

        [JsonPropertyOrder(2)]
        public DateTime? UnlockedUtc { get; set; }
    }
}
