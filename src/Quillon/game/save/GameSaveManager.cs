using System.Collections;
using System.Text.Json;
using Quillon.Core;
using Quillon.Framework;
using SaveFiles = Quillon.Save.SaveManager;

namespace Quillon.Game;

/// <summary>
/// The game's save service: owns the one in-memory copy of the options and of the story
/// progress, loads them once, writes them as JSON through the save file service, and tells its
/// subscribers when the options change. Story saves can be queued; a checker on game time
/// writes the latest queued one every 10 seconds.
/// </summary>
public sealed class SaveManager : MonoSingleton<SaveManager>
{
    public const string OPTIONS_FILENAME = "OptionsData";
    public const string STORY_FILENAME = "StoryData";
    public const string OPTIONS_TITLE = "Options Data";
    public const string STORY_TITLE = "Story Data";

    /// <summary>Seconds of game time between two runs of the delayed save checker.</summary>
    public const double SAVE_CHECK_INTERVAL = 10.0;

    /// <summary>The options; null until loaded.</summary>
    public OptionsData? Options;

    /// <summary>The story progress; null until loaded.</summary>
    public StoryData? StoryData;

    private string? _QueuedStoryState;

    /// <summary>Called with the options after they were loaded or saved.</summary>
    public event Action<OptionsData>? OptionsDataChanged;

    /// <summary>The JSON of a story save waiting for the checker, or null.</summary>
    public string? QueuedStoryState => _QueuedStoryState;

    protected override void Awake()
    {
        StartRoutine(DelayedSaveChecker());
    }

    /// <summary>Routine: waits for the save file service to be ready.</summary>
    public IEnumerator WaitForInit()
    {
        var files = SaveFiles.Instance;
        if (files != null)
        {
            yield return files.WaitForInit();
        }
    }

    /// <summary>
    /// Routine: once, the options from the defaults overwritten by the file "OptionsData";
    /// then tells the subscribers. Nothing when they are loaded already.
    /// </summary>
    public IEnumerator LoadOptionsData()
    {
        if (Options != null)
        {
            yield break;
        }
        var options = OptionsData.Default();
        Options = options;
        string? text = null;
        var files = SaveFiles.Instance;
        if (files != null)
        {
            yield return files.LoadFromFile(OPTIONS_FILENAME, t => text = t);
        }
        if (!string.IsNullOrEmpty(text))
        {
            Overwrite(OPTIONS_FILENAME, () => options.OverwriteFromJson(text));
        }
        ReportChanges(OPTIONS_FILENAME, options.Sanitize());
        OptionsDataChanged?.Invoke(options);
    }

    /// <summary>Writes the options at once, then tells the subscribers.</summary>
    public void SaveOptionsData()
    {
        if (Options == null)
        {
            Log.Error("[SaveManager] No options to save");
            return;
        }
        SaveFiles.Instance?.SaveToFile(OPTIONS_FILENAME, OPTIONS_TITLE, Options.ToJson());
        OptionsDataChanged?.Invoke(Options);
    }

    /// <summary>Routine: once, the story progress from the defaults overwritten by the file "StoryData".</summary>
    public IEnumerator LoadStoryData()
    {
        if (StoryData != null)
        {
            yield break;
        }
        var data = new StoryData();
        StoryData = data;
        string? text = null;
        var files = SaveFiles.Instance;
        if (files != null)
        {
            yield return files.LoadFromFile(STORY_FILENAME, t => text = t);
        }
        if (!string.IsNullOrEmpty(text))
        {
            Overwrite(STORY_FILENAME, () => data.OverwriteFromJson(text));
        }
        ReportChanges(STORY_FILENAME, data.Sanitize(GameLogic.STATS_CHARACTERS.Count));
    }

    private static void ReportChanges(string filename, List<string> changes)
    {
        foreach (var change in changes)
        {
            Log.Warning("[SaveManager] " + filename + ": " + change);
        }
    }

    /// <summary>Queues the JSON of the story progress as it is now; the checker writes it.</summary>
    public void SaveStoryData()
    {
        if (StoryData == null)
        {
            Log.Error("[SaveManager] No story data to save");
            return;
        }
        _QueuedStoryState = StoryData.ToJson();
    }

    /// <summary>Drops any queued story save and writes the story progress at once.</summary>
    public void SaveStoryDataNow()
    {
        _QueuedStoryState = null;
        if (StoryData == null)
        {
            Log.Error("[SaveManager] No story data to save");
            return;
        }
        SaveFiles.Instance?.SaveToFile(STORY_FILENAME, STORY_TITLE, StoryData.ToJson());
    }

    /// <summary>Replaces the story progress by the record for a fresh start; does not write.</summary>
    public void ClearStoryData(bool keepPersistentData)
    {
        StoryData = new StoryData(StoryData ?? new StoryData(), keepPersistentData);
    }

    public bool CanContinueStory() => StoryData?.State != null && StoryData.State.CanContinue();

    public bool StoryDataIsValid() => StoryData?.State != null && StoryData.State.IsValid();

    public bool CanShowStats() => StoryData?.State != null && (StoryData.State.IsValid() || StoryData.StatsIndex != -1);

    /// <summary>Forgets both records (the next loads read the files again); deletes nothing.</summary>
    public void ResetSystem()
    {
        StoryData = null;
        Options = null;
        SaveFiles.Instance?.ResetSystem();
    }

    private IEnumerator DelayedSaveChecker()
    {
        while (true)
        {
            yield return Wait.Seconds(SAVE_CHECK_INTERVAL);
            WriteQueuedStoryState();
        }
    }

    private void WriteQueuedStoryState()
    {
        if (_QueuedStoryState == null)
        {
            return;
        }
        var text = _QueuedStoryState;
        try
        {
            SaveFiles.Instance?.SaveToFile(STORY_FILENAME, STORY_TITLE, text);
            if (ReferenceEquals(_QueuedStoryState, text))
            {
                _QueuedStoryState = null;
            }
        }
        catch (Exception e)
        {
            // The checker must outlive a failed write: the text stays queued for the next run.
            Log.Exception(e, "[SaveManager] Delayed story save failed");
        }
    }

    // A file that is not valid for its record: the record keeps its defaults and the file is moved
    // aside, so that the next save does not destroy what the player may still want back.
    private static void Overwrite(string filename, Action overwrite)
    {
        try
        {
            overwrite();
        }
        catch (Exception e) when (e is JsonException or SaveFormatException)
        {
            Log.Error("[SaveManager] " + filename + " could not be read, the defaults are kept: " + e.Message);
            var kept = SaveFiles.Instance?.KeepUnreadableFile(filename);
            if (kept != null)
            {
                Log.Warning("[SaveManager] The unreadable file was kept as " + kept);
            }
        }
    }
}
