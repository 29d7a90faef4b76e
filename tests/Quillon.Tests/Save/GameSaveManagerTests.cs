/*
 * Exercises the game-side save manager against real files in a headless host: defaults, loading,
 * range checks, queued and immediate saves, clearing and reset. The constructor sets up a captured
 * log, a host and two languages, and the tests then reach the manager through its static instance,
 * so nothing here works before that setup. A typical test writes files first, calls Started to run
 * init and both loads in order, then changes data and checks the file text, the flags and the log.
 * Time passes only when a test runs the host, which lets the delayed story save be checked to the
 * second. FailingOnce stands in front of the real storage to make one write fail.
 */
using System.Collections;
using System.Globalization;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Headless;
using GameSave = Quillon.Game.SaveManager;
using SaveFiles = Quillon.Save.SaveManager;

namespace Quillon.Tests.Save;

public sealed class GameSaveManagerTests : IDisposable
{
    /// <summary>
    /// Exact JSON of a cleared state. It is pasted into a whole-file comparison, so key order and
    /// the empty lists count as much as the values.
    /// </summary>
    private const string EMPTY_STATE = "{\"CurrentChapter\":\"\",\"CurrentNode\":\"\",\"Finished\":false,\"Variables\":[],\"VisitedNodes\":[]}";

    private readonly LogCapture _Log;
    private readonly HeadlessHost _Host;

    public GameSaveManagerTests()
    {
        // The capture comes first because the host is built with its logger.
        _Log = Log.Capture();
        _Host = new HeadlessHost(logger: _Log.Logger);
        var table = new LocalizationFile();
        table.Languages.Add(new LocalizationFileLanguage { Id = "en", Enabled = true });
        table.Languages.Add(new LocalizationFileLanguage { Id = "fr", Enabled = true });
        LocalizationSystem.RegisterTemplate(_Host.Engine.Templates, () => table);
        // The device reports fr-CH, which is not registered itself. Tests that expect "fr"
        // therefore check that the regional culture leads to its parent language and not to "en",
        // the first one in the table.
        LocalizationSystem.Instance!.DeviceCulture = () => CultureInfo.GetCultureInfo("fr-CH");
    }

    public void Dispose()
    {
        // The host goes before the log, since it holds the logger that the capture owns.
        _Host.Dispose();
        _Log.Dispose();
    }

    private string FilePath(string name) => Path.Combine(_Host.Engine.Platform.Paths.PersistentDataPath, name + ".txt");

    private void WriteFile(string name, string text)
    {
        // A test may write before anything has created the folder; the call does nothing when the
        // folder already exists.
        Directory.CreateDirectory(_Host.Engine.Platform.Paths.PersistentDataPath);
        File.WriteAllText(FilePath(name), text);
    }

    /// <summary>
    /// Starts the routine on the save manager and steps the host until it finishes. A routine that
    /// needs more than 10 frames fails the test instead of hanging it.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        var running = GameSave.Instance!.StartRoutine(routine);
        Assert.True(_Host.RunUntil(() => running.IsDone, maxFrames: 10));
    }

    /// <summary>
    /// Init must finish before the loads. Files a test wants read must exist before this call,
    /// because a later load without a reset does not read them again.
    /// </summary>
    private GameSave Started()
    {
        var saves = GameSave.Instance!;
        Run(saves.WaitForInit());
        Run(saves.LoadOptionsData());
        Run(saves.LoadStoryData());
        return saves;
    }

    [Fact]
    public void First_start_without_files_gives_the_defaults_and_one_notification()
    {
        var saves = GameSave.Instance!;
        var notified = new List<OptionsData>();
        // Subscribed before the first load, so the notification that load raises is caught too.
        saves.OptionsDataChanged += notified.Add;

        Started();
        // The second pair of loads must be silent: the single entry expected in the list below
        // covers both rounds.
        Run(saves.LoadOptionsData());
        Run(saves.LoadStoryData());

        // Comparing the JSON checks all written fields at once, including the language taken from
        // the device.
        Assert.Equal(OptionsData.Default("fr").ToJson(), saves.Options!.ToJson());
        Assert.Same(saves.Options, Assert.Single(notified));
        Assert.Null(saves.StoryData!.State);
        Assert.Equal(-1, saves.StoryData.StatsIndex);
        Assert.False(saves.CanContinueStory());
        Assert.False(saves.StoryDataIsValid());
        Assert.False(saves.CanShowStats());
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void Files_with_missing_keys_keep_the_other_defaults()
    {
        WriteFile("OptionsData", "{\"Volume\":50}");
        // Only a chapter and a node are given for the state, and that is enough for the story to
        // be continued. StatsIndex is absent and stays at -1.
        WriteFile("StoryData", "{\"Decisions\":5,\"State\":{\"CurrentChapter\":\"c1\",\"CurrentNode\":\"n3\"}}");

        var saves = Started();

        Assert.Equal(50f, saves.Options!.Volume);
        Assert.True(saves.Options.Analytics);
        Assert.Equal("fr", saves.Options.Language);
        Assert.Equal(5, saves.StoryData!.Decisions);
        Assert.True(saves.CanContinueStory());
        Assert.Equal(-1, saves.StoryData.StatsIndex);
    }

    /// <summary>
    /// The rows cover text cut off in the middle, a wrong type for a number, a wrong type for the
    /// nested state, and NUL characters that are not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("OptionsData", "{\"Volume\":50,")]
    [InlineData("StoryData", "{\"Decisions\":\"many\"}")]
    [InlineData("StoryData", "{\"State\":5,\"Decisions\":\"x\"}")]
    [InlineData("StoryData", "\0\0\0\0")]
    public void An_unreadable_file_keeps_the_defaults_and_is_kept_beside_for_the_player(string name, string content)
    {
        WriteFile(name, content);

        var saves = Started();
        // Both records are saved after the failed load, so the bad file's name is written again.
        // The content checked further down must therefore survive in the copy set aside, not in
        // the original file.
        saves.SaveOptionsData();
        saves.SaveStoryDataNow();

        Assert.Equal(100f, saves.Options!.Volume);
        Assert.Null(saves.StoryData!.State);
        // Exactly one error is expected: the other record has no file in this test, and a missing
        // file is not an error.
        Assert.StartsWith("[SaveManager] " + name + " could not be read, the defaults are kept: ", Assert.Single(_Log.Errors));
        var kept = Assert.Single(Directory.GetFiles(_Host.Engine.Platform.Paths.PersistentDataPath, name + ".txt.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.Contains("[SaveManager] The unreadable file was kept as " + kept, _Log.Warnings);
        Assert.StartsWith("{", File.ReadAllText(FilePath(name)));
    }

    /// <summary>
    /// Expected warnings are joined with '|' in the order they must be logged. Volume and
    /// Brightness move to the nearest bound (50.5 becomes 50, -1 becomes 0), while subtitle choices
    /// and StatsIndex go back to a fixed value, so 9999 becomes -1 and not 9.
    /// </summary>
    [Theory]
    [InlineData("OptionsData", "{\"SubtitleSize\":99,\"SubtitleBackground\":-5,\"SubtitleForeground\":7}", "SubtitleSize 99 is not a choice; set to Medium|SubtitleBackground -5 is not a choice; set to Black|SubtitleForeground 7 is not a choice; set to White")]
    [InlineData("OptionsData", "{\"Volume\":3e38,\"Brightness\":-3e38}", "Volume 3E+38 is outside 0..100; set to 100|Brightness -3E+38 is outside -50..50; set to -50")]
    [InlineData("OptionsData", "{\"Volume\":-1,\"Brightness\":50.5}", "Volume -1 is outside 0..100; set to 0|Brightness 50.5 is outside -50..50; set to 50")]
    [InlineData("StoryData", "{\"StatsIndex\":9999,\"Decisions\":-3}", "Decisions -3 is negative; set to 0|StatsIndex 9999 names no character (-1..9); set to -1")]
    [InlineData("StoryData", "{\"StatsIndex\":-2}", "StatsIndex -2 names no character (-1..9); set to -1")]
    public void Saved_values_out_of_range_are_clamped_or_reset_with_a_warning_each(string name, string content, string warnings)
    {
        WriteFile(name, content);

        var saves = Started();

        // Filtering on the prefix keeps warnings from other systems out of the comparison, which
        // checks both the texts and their order.
        Assert.Equal(warnings.Split('|').Select(w => "[SaveManager] " + name + ": " + w), _Log.Warnings.Where(w => w.StartsWith("[SaveManager]", StringComparison.Ordinal)));
        // A second pass that reports nothing shows the loaded values were really corrected, not
        // just warned about.
        Assert.Empty(saves.Options!.Sanitize());
        Assert.Empty(saves.StoryData!.Sanitize(GameLogic.STATS_CHARACTERS.Count));
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void Saved_values_in_range_load_without_a_warning()
    {
        // Volume 0 and Brightness -50 lie exactly on their lower bounds, which must count as
        // inside the range.
        WriteFile("OptionsData", "{\"Volume\":0,\"Brightness\":-50,\"SubtitleSize\":2,\"SubtitleBackground\":0,\"SubtitleForeground\":4}");
        WriteFile("StoryData", "{\"StatsIndex\":3,\"Decisions\":0}");

        var saves = Started();

        Assert.DoesNotContain(_Log.Warnings, w => w.StartsWith("[SaveManager]", StringComparison.Ordinal));
        Assert.Equal((0f, -50f, 3), (saves.Options!.Volume, saves.Options.Brightness, saves.StoryData!.StatsIndex));
    }

    [Fact]
    public void Saving_the_options_writes_at_once_and_notifies()
    {
        var saves = Started();
        var notified = 0;
        // Subscribed after the loads, so the count holds only what the save itself raises.
        saves.OptionsDataChanged += _ => notified++;

        saves.Options!.Volume = 25;
        saves.SaveOptionsData();

        Assert.Equal(1, notified);
        // No frame runs between the save and this read, so the text can only be there if the save
        // wrote it during the call.
        Assert.StartsWith("{\"Volume\":25,\"Language\":\"fr\"", File.ReadAllText(FilePath("OptionsData")));
    }

    [Fact]
    public void Queued_story_saves_reach_the_file_within_10_seconds_of_game_time_and_only_the_latest()
    {
        var saves = Started();
        // Values 1 and 2 are queued, and 3 is set without a save. Finding 2 in the file shows that
        // a later save replaces the queued text and that the text is taken when the save is
        // called, not when it is written.
        saves.StoryData!.Decisions = 1;
        saves.SaveStoryData();
        saves.StoryData.Decisions = 2;
        saves.SaveStoryData();
        saves.StoryData.Decisions = 3;

        // Paused: game time stands still, so nothing is written however long it lasts.
        _Host.Time.TimeScale = 0f;
        _Host.RunFor(30);
        Assert.False(File.Exists(FilePath("StoryData")));

        _Host.Time.TimeScale = 1f;
        // Slightly more than ten seconds, so the delayed write is due even with frame rounding.
        _Host.RunFor(10.1);

        Assert.Contains("\"Decisions\":2,", File.ReadAllText(FilePath("StoryData")));
        Assert.Null(saves.QueuedStoryState);
    }

    [Fact]
    public void Saving_now_drops_the_queued_text_so_the_checker_writes_nothing()
    {
        var saves = Started();
        saves.StoryData!.Decisions = 1;
        saves.SaveStoryData();
        saves.StoryData.Decisions = 2;

        saves.SaveStoryDataNow();
        // With the file gone, any late write of the queued text would bring it back and be
        // noticed.
        File.Delete(FilePath("StoryData"));
        // Long enough for at least two of the ten-second checks.
        _Host.RunFor(25);

        Assert.False(File.Exists(FilePath("StoryData")));
    }

    [Fact]
    public void A_failed_delayed_write_is_logged_and_retried_on_the_next_run()
    {
        var saves = Started();
        var failing = new FailingOnce(SaveFiles.Instance!.SaveSystem);
        // Swapped in after Started, so both loads still went through the real storage.
        SaveFiles.Instance.SaveSystem = failing;
        saves.StoryData!.Decisions = 4;
        saves.SaveStoryData();

        _Host.RunFor(10.1);
        Assert.StartsWith("[SaveManager] Delayed story save failed: IOException: disk full", Assert.Single(_Log.Errors));
        Assert.False(File.Exists(FilePath("StoryData")));

        // The second period brings the total to 20.1 seconds. Nothing was saved again in between,
        // so the text must have stayed queued through the failure.
        _Host.RunFor(10);
        Assert.Contains("\"Decisions\":4,", File.ReadAllText(FilePath("StoryData")));
    }

    [Fact]
    public void A_new_game_after_a_finished_play_through_keeps_the_persistent_part()
    {
        var saves = Started();
        saves.StoryData = StoryDataTests.Finished();
        // Stats are available before the clearing, so their absence afterwards is an effect of the
        // call.
        Assert.True(saves.CanShowStats());
        Assert.False(saves.CanContinueStory());

        // With true, the decision count, visited nodes, variables and both flags survive. The
        // position in the story and the stats choice are dropped, which makes the state invalid.
        saves.ClearStoryData(true);

        var data = saves.StoryData!;
        Assert.Equal(12, data.Decisions);
        Assert.True(data.SkipUnlocked && data.TutorialSeen);
        Assert.Equal(-1, data.StatsIndex);
        Assert.Equal(new[] { "n1", "n7" }, data.State!.VisitedNodes);
        Assert.Equal(2, data.State.Variables.Count);
        Assert.False(data.State.IsValid());
        Assert.False(saves.CanContinueStory());
        Assert.False(saves.CanShowStats());
    }

    [Fact]
    public void Deleting_progress_writes_an_empty_state_and_keeps_the_flags()
    {
        var saves = Started();
        saves.StoryData = StoryDataTests.Finished();

        // With false, the decision count and the whole state are emptied as well; only the two
        // flags remain.
        saves.ClearStoryData(false);
        saves.SaveStoryDataNow();

        Assert.Equal("{\"State\":" + EMPTY_STATE + ",\"Decisions\":0,\"SkipUnlocked\":true,\"TutorialSeen\":true,\"StatsIndex\":-1}", File.ReadAllText(FilePath("StoryData")));
        // The reset drops the record held in memory, so the next load has to come from the file
        // just written.
        saves.ResetSystem();
        Assert.Null(saves.StoryData);
        Run(saves.LoadStoryData());
        // A cleared state is present but empty, unlike a first start, where it is null. Both count
        // as invalid.
        Assert.NotNull(saves.StoryData!.State);
        Assert.False(saves.StoryDataIsValid());
        Assert.False(saves.CanShowStats());
    }

    [Fact]
    public void After_a_reset_both_files_are_read_again()
    {
        var saves = Started();
        // Written after the first load, behind the manager's back.
        WriteFile("OptionsData", "{\"Volume\":70}");
        WriteFile("StoryData", "{\"StatsIndex\":3,\"State\":{}}");
        Run(saves.LoadOptionsData());
        // Still the default 100: a repeated load without a reset keeps what is in memory.
        Assert.Equal(100f, saves.Options!.Volume);

        saves.ResetSystem();
        Run(saves.LoadOptionsData());
        Run(saves.LoadStoryData());

        Assert.Equal(70f, saves.Options!.Volume);
        // StatsIndex 3 with an empty state is enough to show stats, though the story data is not
        // valid for continuing.
        Assert.True(saves.CanShowStats());
        Assert.False(saves.StoryDataIsValid());
    }

    /// <summary>
    /// Passes each call on to the wrapped storage, except that the first SaveToFile throws before
    /// anything reaches it.
    /// </summary>
    private sealed class FailingOnce : Quillon.Save.ISaveSystemPlatform
    {
        private readonly Quillon.Save.ISaveSystemPlatform _Inner;
        private bool _Failed;

        public FailingOnce(Quillon.Save.ISaveSystemPlatform inner) => _Inner = inner;

        public IEnumerator Init() => _Inner.Init();

        public void Reset() => _Inner.Reset();

        public void Update() => _Inner.Update();

        public IEnumerator GetFileList(Action<List<string>> callback) => _Inner.GetFileList(callback);

        public void SaveToFile(string filename, string title, string data)
        {
            if (!_Failed)
            {
                // Set before the throw; otherwise each retry would fail too.
                _Failed = true;
                throw new IOException("disk full");
            }
            _Inner.SaveToFile(filename, title, data);
        }

        public IEnumerator LoadFromFile(string filename, Action<string?> callback) => _Inner.LoadFromFile(filename, callback);

        public void DeleteFile(string filename) => _Inner.DeleteFile(filename);
    }
}
