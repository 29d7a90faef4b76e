/*
 * Drives the save service through a headless host, from the service's own methods down to the
 * files in the persistent data directory. Each test gets a fresh log capture and host from the
 * constructor and reaches the service through SaveManager.Instance. Saves and deletes take effect
 * at once, while loads and listings are routines, so Run starts them on the service and steps host
 * frames until they end. The last test swaps in CountingPlatform, which only counts calls, to see
 * what the service passes on.
 */
using System.Collections;
using Quillon.Framework;
using Quillon.Platform.Headless;
using Quillon.Save;
namespace Quillon.Tests.Save;

public sealed class SaveServiceTests : IDisposable
{
    private readonly LogCapture _Log;
    private readonly HeadlessHost _Host;

    public SaveServiceTests()
    {
        // The capture comes first because the host takes its logger; Dispose releases the two in
        // reverse order.
        _Log = Log.Capture();
        _Host = new HeadlessHost(logger: _Log.Logger);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    private string SavePath(string name) => Path.Combine(_Host.Engine.Platform.Paths.PersistentDataPath, name);

    /// <summary>Runs a routine of the service on the service object and steps frames until it ends.</summary>
    private void Run(IEnumerator routine)
    {
        var running = SaveManager.Instance!.StartRoutine(routine);
        // Ten frames is the limit: a routine that hasn't ended by then fails the test here instead
        // of hanging it.
        Assert.True(_Host.RunUntil(() => running.IsDone, maxFrames: 10));
    }

    private string? Load(string name, string? key)
    {
        // The start value isn't null, so a callback that never came can't pass for a load that
        // gave null.
        string? text = "unset";
        Run(SaveManager.Instance!.LoadFromFile(name, t => text = t, key));
        return text;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_key_files_are_plain_text_in_the_persistent_data_directory(string? key)
    {
        var service = SaveManager.Instance!;
        Run(service.WaitForInit());

        service.SaveToFile("OptionsData", "Options Data", "abc", key);

        Assert.Equal("abc", File.ReadAllText(SavePath("OptionsData.txt")));
        Assert.Equal("abc", Load("OptionsData", key));
    }

    [Fact]
    public void With_a_key_the_file_is_encoded_and_reads_back_only_with_that_key()
    {
        var service = SaveManager.Instance!;

        service.SaveToFile("StoryData", "Story Data", "{\"Decisions\":4}", "secret");

        var stored = File.ReadAllText(SavePath("StoryData.txt"));
        Assert.DoesNotContain("Decisions", stored);
        Assert.Equal("{\"Decisions\":4}", Load("StoryData", "secret"));
        Assert.Empty(_Log.Errors);
        Assert.Null(Load("StoryData", "wrong"));
        Assert.Equal(new[] { "Save data decryption failed" }, _Log.Errors);
        // Without a key nothing is decoded, so the encoded text comes back as stored.
        Assert.Equal(stored, Load("StoryData", null));
    }

    [Fact]
    public void A_missing_file_calls_back_with_null_after_the_warning()
    {
        Assert.Null(Load("Nothing", "secret"));

        Assert.StartsWith("[SaveSystemMobile] LoadFromFile failed.\n", Assert.Single(_Log.Warnings));
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void List_delete_and_keep_go_to_the_platform()
    {
        var service = SaveManager.Instance!;
        service.SaveToFile("A", "", "1");
        service.SaveToFile("B", "", "{broken");
        List<string>? names = null;

        service.DeleteFile("A");
        var kept = service.KeepUnreadableFile("B");
        Run(service.GetFileList(n => names = n));

        // Neither name is left: A was deleted, and B was moved to a name that no longer ends in
        // .txt.
        Assert.Empty(names!);
        Assert.StartsWith(SavePath("B.txt.corrupt-"), kept);
        Assert.Equal("{broken", File.ReadAllText(kept!));
    }

    [Fact]
    public void The_service_is_made_once_and_calls_the_platform_every_frame()
    {
        var platform = new CountingPlatform();
        // The host has already made the service, so this call must not make a second one; that
        // would log the Initialized line twice.
        SaveManager.Init();
        SaveManager.Instance!.SaveSystem = platform;

        _Host.Step(3);
        SaveManager.Instance!.ResetSystem();

        Assert.Equal(3, platform.Updates);
        Assert.Equal(1, platform.Resets);
        Assert.Single(_Log.Infos, i => i == "[MonoSingleton] Initialized SaveManager");
        // This has to be the sole warning of the test, since the whole list is compared.
        Assert.Equal(new[] { "[SaveManager] The save system cannot keep the unreadable file X" }, KeepWithoutKeeper());
    }

    private IEnumerable<string> KeepWithoutKeeper()
    {
        Assert.Null(SaveManager.Instance!.KeepUnreadableFile("X"));
        return _Log.Warnings;
    }

    /// <summary>
    /// It implements nothing beyond ISaveSystemPlatform, which has no method to keep an unreadable
    /// file, so the service has to cope without one. Its routines end on their first step.
    /// </summary>
    private sealed class CountingPlatform : ISaveSystemPlatform
    {
        public int Updates;
        public int Resets;

        public IEnumerator Init()
        {
            yield break;
        }

        public void Reset() => Resets++;

        public void Update() => Updates++;

        public IEnumerator GetFileList(Action<List<string>> callback)
        {
            callback(new List<string>());
            yield break;
        }

        public void SaveToFile(string filename, string title, string data)
        {
        }

        public IEnumerator LoadFromFile(string filename, Action<string?> callback)
        {
            callback(null);
            yield break;
        }

        public void DeleteFile(string filename)
        {
        }
    }
}
