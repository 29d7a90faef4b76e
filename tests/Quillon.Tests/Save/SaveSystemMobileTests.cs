/*
 * Tests the file-based save platform directly, with no service or host, against a new temporary
 * folder per test. A save name maps to a .txt file in that folder, and the tests pin its bytes,
 * its replacement, the listing, the refusal of unfit names and the clean-up after a failed or
 * cut-off write. TempFolder makes and removes the directory, and Routines steps a routine by hand
 * in place of frames. FixedTime holds the clock still so that the names of kept files can be
 * compared exactly.
 */
using System.Collections;
using System.Text;
using Quillon.Framework;
using Quillon.Save;
namespace Quillon.Tests.Save;

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps tests that run at the same time in separate folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quillon-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the calls here write the
    /// full name.
    /// </summary>
    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A test's folder under the temporary directory; nothing depends on its removal.
        }
    }
}

internal static class Routines
{
    /// <summary>Runs a routine of the save platform to its end (its steps never wait).</summary>
    public static void RunToEnd(IEnumerator routine)
    {
        // Only MoveNext is called and yielded values are ignored, so a routine that yields another
        // one wouldn't have the inner one run. The cap of 1000 steps turns an endless routine into
        // a failure.
        int steps = 0;
        while (routine.MoveNext())
        {
            Assert.True(++steps < 1000, "routine did not finish");
        }
    }
}

public class SaveSystemMobileTests
{
    [Fact]
    public void Saving_writes_exactly_the_text_as_utf8_without_a_mark()
    {
        using var folder = new TempFolder();
        var platform = new SaveSystemMobile(folder.Path);

        platform.SaveToFile("OptionsData", "Options Data", "abc");
        platform.SaveToFile("Accents", "", "Ça");

        // Comparing bytes shows up a byte order mark, which ReadAllText would drop without a word.
        Assert.Equal("abc"u8.ToArray(), File.ReadAllBytes(folder.File("OptionsData.txt")));
        Assert.Equal(Encoding.UTF8.GetBytes("Ça"), File.ReadAllBytes(folder.File("Accents.txt")));
        // Exactly two files means that no temporary file stayed behind. Sorting is needed because
        // the file system may list them in another order.
        Assert.Equal(new[] { "Accents.txt", "OptionsData.txt" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Saving_replaces_the_file_and_creates_a_missing_directory()
    {
        using var folder = new TempFolder();
        var platform = new SaveSystemMobile(Path.Combine(folder.Path, "new", "dir"));

        // The second text is shorter, so writing over the old bytes without cutting the file would
        // leave a tail of the first.
        platform.SaveToFile("StoryData", "Story Data", "a much longer first text");
        platform.SaveToFile("StoryData", "Story Data", "short");

        Assert.Equal("short", File.ReadAllText(platform.GetFullPath("StoryData")));
    }

    [Fact]
    public void Loading_reads_the_file_and_logs_the_name()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var platform = new SaveSystemMobile(folder.Path);
        File.WriteAllText(folder.File("StoryData.txt"), "{\"x\":1}");
        string? text = "unset";

        Routines.RunToEnd(platform.LoadFromFile("StoryData", t => text = t));

        Assert.Equal("{\"x\":1}", text);
        Assert.Equal(new[] { "[SaveSystemMobile] LoadFromFile StoryData" }, log.Infos);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Loading_a_missing_file_warns_and_calls_back_with_null()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        // Here even the directory is missing, and that has to end in the same warning and null as
        // a missing file.
        var platform = new SaveSystemMobile(Path.Combine(folder.Path, "absent"));
        string? text = "unset";

        Routines.RunToEnd(platform.LoadFromFile("OptionsData", t => text = t));

        Assert.Null(text);
        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith("[SaveSystemMobile] LoadFromFile failed.\n", warning);
        Assert.Contains("OptionsData.txt", warning);
    }

    [Fact]
    public void The_file_list_names_txt_files_without_extension_and_delete_removes_one()
    {
        using var folder = new TempFolder();
        var platform = new SaveSystemMobile(folder.Path);
        platform.SaveToFile("OptionsData", "", "1");
        platform.SaveToFile("StoryData", "", "2");
        // Neither of these two may be listed: one has another extension, and the other has .txt
        // only in the middle of its name.
        File.WriteAllText(folder.File("notes.md"), "");
        File.WriteAllText(folder.File("StoryData.txt.corrupt-20261223T080000Z"), "");
        List<string>? names = null;

        Routines.RunToEnd(platform.GetFileList(n => names = n));
        Assert.Equal(new[] { "OptionsData", "StoryData" }, names!.Order(StringComparer.Ordinal));

        platform.DeleteFile("OptionsData");
        Routines.RunToEnd(platform.GetFileList(n => names = n));
        Assert.Equal(new[] { "StoryData" }, names);
    }

    [Fact]
    public void The_file_list_of_a_directory_not_yet_made_is_empty()
    {
        using var folder = new TempFolder();
        // Only the parent folder exists; nothing has been saved, so the directory to list is
        // absent.
        var platform = new SaveSystemMobile(folder.File("later"));
        List<string>? names = null;

        Routines.RunToEnd(platform.GetFileList(n => names = n));

        Assert.Empty(names!);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/name")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void Names_that_are_not_plain_file_names_are_refused(string name)
    {
        using var folder = new TempFolder();
        var platform = new SaveSystemMobile(Path.Combine(folder.Path, "saves"));

        Assert.Throws<ArgumentException>(() => platform.SaveToFile(name, "", "x"));
        // The folder may exist as long as it is empty, so the test leaves open whether the name is
        // checked before or after the directory is made.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "saves")) && Directory.EnumerateFileSystemEntries(Path.Combine(folder.Path, "saves")).Any());
        // The name ../escape would land here, one level above the saves folder.
        Assert.False(File.Exists(Path.Combine(folder.Path, "escape.txt")));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_and_no_temporary_file()
    {
        using var folder = new TempFolder();
        var platform = new SaveSystemMobile(folder.Path);
        platform.SaveToFile("StoryData", "", "old");
        // A directory where the file should go makes the final rename fail.
        Directory.CreateDirectory(folder.File("Blocked.txt"));

        Assert.ThrowsAny<IOException>(() => platform.SaveToFile("Blocked", "", "new"));

        Assert.Equal("old", File.ReadAllText(folder.File("StoryData.txt")));
        // GetFileSystemEntries returns directories too, so Blocked.txt belongs in the list; a
        // leftover temporary file would show as a third entry.
        Assert.Equal(new[] { "Blocked.txt", "StoryData.txt" }, Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Init_removes_temporary_files_of_a_cut_off_save_and_nothing_else()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        // An unfinished save is named after its file, then a GUID without dashes, then .tmp. The
        // file mine.txt.tmp has no GUID, so Init must leave it alone.
        var stale = "StoryData.txt." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(folder.File(stale), "{\"Deci");
        File.WriteAllText(folder.File("mine.txt.tmp"), "user file");
        File.WriteAllText(folder.File("StoryData.txt"), "kept");

        Routines.RunToEnd(new SaveSystemMobile(folder.Path).Init());

        // Ordinal order puts capitals before small letters, so StoryData.txt comes first.
        Assert.Equal(new[] { "StoryData.txt", "mine.txt.tmp" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "[SaveSystemMobile] Removing an unfinished save: " + stale }, log.Infos);
    }

    [Fact]
    public void An_unreadable_file_is_kept_beside_under_a_new_name()
    {
        using var folder = new TempFolder();
        // The clock stands still, so both files are kept within the same second and the later one
        // has to find another name.
        var time = new FixedTime(new DateTimeOffset(2026, 12, 23, 8, 30, 5, TimeSpan.Zero));
        var platform = new SaveSystemMobile(folder.Path, time);
        File.WriteAllText(folder.File("StoryData.txt"), "{broken");

        var first = platform.KeepUnreadableFile("StoryData");
        File.WriteAllText(folder.File("StoryData.txt"), "{broken again");
        var second = platform.KeepUnreadableFile("StoryData");

        // The suffix is the clock's UTC time down to the second; as the first name is then taken,
        // the next file gets -2 added.
        Assert.Equal(folder.File("StoryData.txt.corrupt-20261223T083005Z"), first);
        Assert.Equal(folder.File("StoryData.txt.corrupt-20261223T083005Z-2"), second);
        Assert.Equal("{broken", File.ReadAllText(first!));
        Assert.Equal("{broken again", File.ReadAllText(second!));
        Assert.False(File.Exists(folder.File("StoryData.txt")));
        // Keeping moves the file instead of copying it, so a third call finds nothing to keep and
        // returns null.
        Assert.Null(platform.KeepUnreadableFile("StoryData"));
    }
}

internal sealed class FixedTime : TimeProvider
{
    private readonly DateTimeOffset _Now;

    public FixedTime(DateTimeOffset now) => _Now = now;

    /// <summary>
    /// Only the wall clock is fixed; timers and timestamps still come from the TimeProvider base
    /// class.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _Now;
}
