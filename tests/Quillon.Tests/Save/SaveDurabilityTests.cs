/*
 * Kills a separate process again and again while it saves numbered story records, and checks that
 * the file holds a complete record after each kill. The child prints a number when that save has
 * returned, so the printed list tells which records are acceptable. Each round starts with a
 * higher number than those seen before, and inFile carries the last record found from one round to
 * the next.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Quillon.App.Commands;
using Quillon.Game;
using GameSave = Quillon.Game.SaveManager;

namespace Quillon.Tests.Save;

public class SaveDurabilityTests
{
    private const int KILLS = 30;

    private readonly ITestOutputHelper _Output;

    public SaveDurabilityTests(ITestOutputHelper output) => _Output = output;

    [Fact]
    public void A_process_killed_while_saving_leaves_the_latest_or_the_previous_complete_record()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "persistent", GameSave.STORY_FILENAME + ".txt");
        // The fixed seed repeats the same delays; where in a save the kill lands still varies with
        // the machine.
        var random = new Random(4711);
        int? inFile = null;
        int start = 1;
        int totalSaves = 0;

        for (int kill = 0; kill < KILLS; kill++)
        {
            var printed = new List<int>();
            using (var process = StartLoop(folder.Path, start))
            {
                var firstSave = new ManualResetEventSlim();
                process.OutputDataReceived += (_, e) =>
                {
                    if (e.Data != null && int.TryParse(e.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    {
                        // Output arrives on another thread, so access to the list is locked here
                        // and where it is read.
                        lock (printed)
                        {
                            printed.Add(n);
                        }
                        firstSave.Set();
                    }
                };
                process.BeginOutputReadLine();
                // Reading the error stream too keeps the child from blocking on a full pipe.
                process.BeginErrorReadLine();
                // Half of the kills land before the first save returned (while the process starts
                // or writes its first record), the others at a random moment of the loop.
                if (kill % 2 == 1)
                {
                    Assert.True(firstSave.Wait(TimeSpan.FromSeconds(30)), "the save loop did not start");
                }
                Thread.Sleep(random.Next(0, kill % 2 == 1 ? 60 : 400));
                process.Kill(entireProcessTree: true);
                // Without a timeout this also waits until the redirected output has been read to
                // its end, so the list is complete afterwards.
                process.WaitForExit();
            }

            int last;
            lock (printed)
            {
                Assert.Equal(Enumerable.Range(start, printed.Count), printed);
                // When this round printed nothing, the record found earlier is still the latest,
                // or 0 if there was none.
                last = printed.Count > 0 ? printed[^1] : inFile ?? 0;
                totalSaves += printed.Count;
            }
            // The save after the last printed one may have been renamed into place before the kill.
            var allowed = new[] { last, printed.Count > 0 ? last + 1 : start };
            if (!File.Exists(file))
            {
                // A missing file is accepted only as long as no record has been found in an
                // earlier round.
                Assert.True(inFile == null, "the save file vanished after record " + inFile);
                continue;
            }
            var text = File.ReadAllText(file);
            var record = new StoryData();
            record.OverwriteFromJson(text);
            // If 5, 6 and 7 were printed, 7 or 8 may be in the file. If nothing was printed, with
            // 3 in the file and a start of 5, it is 3 or 5.
            Assert.Contains(record.Decisions, allowed);
            // The expected record is rebuilt from its number and compared as whole text, so a mix
            // of two records would fail.
            Assert.Equal(LocalSaveLoopCommands.Record(record.Decisions).ToJson(), text);
            inFile = record.Decisions;
            // Adding 2 steps past the save that may have been under way at the kill: with 7
            // printed and 7 in the file, the next start is 9.
            start = Math.Max(last, record.Decisions) + 2;
        }

        _Output.WriteLine(KILLS + " kills after " + totalSaves + " completed saves; last record in the file: " + inFile);
        Assert.True(totalSaves > 0, "no save completed before any kill");
        // A kill can leave temporary files behind. They are tolerated, but only with the name
        // pattern checked below.
        var leftovers = Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName).Where(n => n != "StoryData.txt").ToList();
        _Output.WriteLine("temporary files left by cut-off saves: " + leftovers.Count);
        Assert.All(leftovers, n => Assert.Matches(@"^StoryData\.txt\.[0-9a-f]{32}\.tmp$", n));
    }

    /// <summary>
    /// Prefers the executable beside the tests and otherwise runs the DLL through the dotnet host.
    /// The stream redirection needs UseShellExecute to be off.
    /// </summary>
    private static Process StartLoop(string folder, int start)
    {
        var app = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Quillon.App.exe" : "Quillon.App");
        var info = File.Exists(app)
            ? new ProcessStartInfo(app)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Quillon.App.dll") } };
        info.ArgumentList.Add("internal-save-loop");
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add("--start");
        info.ArgumentList.Add(start.ToString(CultureInfo.InvariantCulture));
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return Process.Start(info)!;
    }
}
