using Quillon.Framework;
using Quillon.Platform.Delivery;
using Quillon.Platform.Storage;
namespace Quillon.Tests.Game.Services;

public sealed class PackDeliveryTests : IDisposable
{
    private const int VIDEO_SIZE = 700_000;

    private readonly LogCapture _Log = Log.Capture();
    private readonly TempFolder _Temp = new();
    private readonly PackServer _Server = new();
    private readonly byte[] _Video = TempFolder.Bytes(VIDEO_SIZE, 1);
    private readonly byte[] _Subtitle = "1\n00:00:01,000 --> 00:00:02,000\nHi\n"u8.ToArray();
    private readonly string _PackPath;

    public PackDeliveryTests()
    {
        _PackPath = _Temp.BuildPack("built", "Chapter1", new Dictionary<string, byte[]>
        {
            ["Date1.mp4"] = _Video,
            ["en/Date1.srt"] = _Subtitle,
        });
        _Server.PutPack(_PackPath, "Chapter1");
    }

    public void Dispose()
    {
        _Server.Dispose();
        _Temp.Dispose();
        _Log.Dispose();
    }

    private string Downloads => _Temp.PathOf("data", "packs");

    private static readonly TimeSpan[] _QuickRetries = [TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(40)];

    private PackDeliveryService Web(string? installFolder = null, TimeSpan? stall = null, TimeSpan[]? retries = null,
        Func<string, long?>? freeSpace = null, string? downloads = null) => new(new PackDeliverySettings
    {
        InstallFolder = installFolder,
        DownloadFolder = downloads ?? Downloads,
        Source = new HttpPackSource(_Server.BaseAddress) { StallTimeout = stall ?? TimeSpan.FromSeconds(30) },
        RetryDelays = retries ?? _QuickRetries,
        FreeSpace = freeSpace ?? PackDeliverySettings.FreeSpaceOf,
    }, _Log.Logger);

    private List<(string Path, string? Range)> PackRequests() =>
        _Server.Requests.Where(r => r.Path.EndsWith("/Chapter1.zip", StringComparison.Ordinal)).ToList();

    private void AssertPackServedInPlace(IPackRequest request)
    {
        Assert.Equal(PackStatus.Available, request.Status);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.True(request.TryGetAssetLocation("Date1.mp4", out var video));
        Assert.Equal(Path.Combine(Downloads, "Chapter1.zip"), video.FilePath);
        using var file = File.OpenRead(video.FilePath);
        file.Position = video.Offset;
        var bytes = new byte[video.Size];
        file.ReadExactly(bytes);
        Assert.Equal(_Video, bytes);
        Assert.True(request.TryGetAssetLocation("en/Date1.srt", out _));
        Assert.False(File.Exists(Path.Combine(Downloads, "Chapter1.zip.part")));
    }

    [Fact]
    public void Download_reports_rising_progress_on_the_polling_thread_and_ends_verified()
    {
        using var delivery = Web();
        var mainThread = Environment.CurrentManagedThreadId;
        PackSizeResult? size = null;
        var answerThread = -1;
        delivery.GetDownloadSize("Chapter1", r =>
        {
            size = r;
            answerThread = Environment.CurrentManagedThreadId;
        });
        DeliveryPump.Until(delivery, () => size != null);
        Assert.Equal(new PackSizeResult(true, (ulong)new FileInfo(_PackPath).Length, PackError.NoError), size);
        Assert.Equal(mainThread, answerThread);
        Assert.False(delivery.IsDownloaded("Chapter1"));

        var request = delivery.RetrieveAsync("Chapter1");
        Assert.False(request.TryGetAssetLocation("Date1.mp4", out _));
        var seen = new List<float>();
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed, () => seen.Add(request.DownloadProgress));

        AssertPackServedInPlace(request);
        Assert.Equal(seen.Order(), seen);
        Assert.True(delivery.IsDownloaded("Chapter1"));
        Assert.Same(request, delivery.RetrieveAsync("Chapter1"));
        Assert.Single(PackRequests());
        Assert.Null(PackRequests()[0].Range);
    }

    public enum Fault
    {
        DropMidBody,
        CleanShortBody,
        ServerErrorOnce,
        Stall,
    }

    [Theory]
    [InlineData(Fault.DropMidBody, true)]
    [InlineData(Fault.CleanShortBody, true)]
    [InlineData(Fault.ServerErrorOnce, false)]
    [InlineData(Fault.Stall, true)]
    public void A_network_fault_is_tried_again_by_itself_and_resumes_from_the_bytes_that_arrived(Fault fault, bool resumes)
    {
        // Long enough that a busy machine's pauses in a healthy transfer are not taken for the stall.
        using var delivery = Web(stall: TimeSpan.FromSeconds(2));
        switch (fault)
        {
            case Fault.DropMidBody: _Server.CutNextBodyAfter = 300_000; break;
            case Fault.CleanShortBody: _Server.EndNextBodyCleanlyAfter = 300_000; break;
            case Fault.ServerErrorOnce: _Server.FailPackRequests("Chapter1", 0, 1); break;
            case Fault.Stall: _Server.StallNextBodyAfter = 100_000; break;
        }

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);

        AssertPackServedInPlace(request);
        Assert.Equal(File.ReadAllBytes(_PackPath), File.ReadAllBytes(Path.Combine(Downloads, "Chapter1.zip")));
        var requests = PackRequests();
        // One fault, one more request; a very busy machine may still cut a later transfer short once.
        Assert.InRange(requests.Count, 2, 3);
        Assert.Null(requests[0].Range);
        Assert.Single(_Log.Warnings, w => w.StartsWith("[PackDeliveryService] Pack Chapter1: ", StringComparison.Ordinal) && w.Contains("trying again in 0.01 s (1 of 3)"));
        if (resumes)
        {
            var from = long.Parse(requests[1].Range!["bytes=".Length..^1]);
            Assert.InRange(from, 1, 300_000);
            Assert.Contains(_Log.Infos, i => i.EndsWith(", resuming at byte " + from, StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(requests[1].Range);
        }
        Assert.Empty(_Log.Errors);
    }

    [Fact]
    public void A_network_fault_that_lasts_fails_after_the_retries_keeps_the_bytes_and_the_next_retrieval_resumes()
    {
        using var delivery = Web();
        _Server.CutNextBodyAfter = 300_000;
        _Server.FailPackRequests("Chapter1", 1, 3);
        var first = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => first.Status is PackStatus.Available or PackStatus.Failed);

        Assert.Equal(PackStatus.Failed, first.Status);
        Assert.Equal(PackError.NetworkError, first.Error);
        Assert.Equal("HTTP 500 for the pack Chapter1", first.ErrorMessage);
        Assert.Equal(4, PackRequests().Count);
        var kept = new FileInfo(delivery.PartialPath("Chapter1")).Length;
        Assert.InRange(kept, 1, 300_000);

        var second = delivery.RetrieveAsync("Chapter1");
        Assert.NotSame(first, second);
        DeliveryPump.Until(delivery, () => second.Status is PackStatus.Available or PackStatus.Failed);
        AssertPackServedInPlace(second);
        Assert.Equal("bytes=" + kept + "-", PackRequests()[^1].Range);
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_pack_cleanly_and_the_log_says_so()
    {
        using var delivery = Web();
        _Server.CutNextBodyAfter = 200_000;
        _Server.IgnoreRanges = true;

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);

        AssertPackServedInPlace(request);
        Assert.Equal(File.ReadAllBytes(_PackPath), File.ReadAllBytes(Path.Combine(Downloads, "Chapter1.zip")));
        var asked = long.Parse(PackRequests()[1].Range!["bytes=".Length..^1]);
        Assert.Contains(_Log.Infos, i => i.EndsWith(", the server ignored the range from byte " + asked + ": starting again from byte 0", StringComparison.Ordinal));
        Assert.DoesNotContain(_Log.Infos, i => i.Contains("resuming", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_free_space_for_the_pack_its_partial_file_goes_and_the_space_needed_is_reported()
    {
        var size = new FileInfo(_PackPath).Length;
        Directory.CreateDirectory(Downloads);
        File.WriteAllBytes(Path.Combine(Downloads, "Chapter1.zip.part"), File.ReadAllBytes(_PackPath)[..100_000]);
        using var delivery = Web(freeSpace: _ => 50_000);

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);

        Assert.Equal(PackError.InsufficientStorage, request.Error);
        Assert.Equal(size, request.SpaceNeeded);
        Assert.Empty(Directory.GetFiles(Downloads));
        Assert.Empty(PackRequests());
        Assert.Contains(_Log.Errors, e => e.EndsWith("(" + size + " bytes of free space needed)", StringComparison.Ordinal));
    }

    [Fact]
    public void Packs_that_fit_only_one_at_a_time_leave_the_disk_to_the_one_downloading()
    {
        var size = new FileInfo(_PackPath).Length;
        var second = _Temp.BuildPack("built2", "Chapter2", new Dictionary<string, byte[]> { ["Date2.mp4"] = TempFolder.Bytes(VIDEO_SIZE, 2) });
        _Server.PutPack(second, "Chapter2");
        _Server.Hold();
        using var delivery = Web(freeSpace: _ => size + 1000);

        var first = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => PackRequests().Count == 1);
        var next = delivery.RetrieveAsync("Chapter2");
        DeliveryPump.Until(delivery, () => next.Status == PackStatus.Failed);
        _Server.Release();
        DeliveryPump.Until(delivery, () => first.Status is PackStatus.Available or PackStatus.Failed);

        AssertPackServedInPlace(first);
        Assert.Equal(PackError.InsufficientStorage, next.Error);
        Assert.Equal(new FileInfo(second).Length, next.SpaceNeeded);
        Assert.Contains(size + " of them for the packs downloading now", next.ErrorMessage);
        Assert.DoesNotContain(_Server.Requests, r => r.Path.EndsWith("/Chapter2.zip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disk_that_fills_during_the_transfer_removes_the_partial_file_and_reports_the_space_needed()
    {
        Directory.CreateDirectory(Downloads);
        var partial = Path.Combine(Downloads, "Chapter1.zip.part");
        // Every write to /dev/full fails with "no space left on device".
        File.CreateSymbolicLink(partial, "/dev/full");
        using var delivery = Web();

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);

        Assert.Equal(PackError.InsufficientStorage, request.Error);
        Assert.Equal(new FileInfo(_PackPath).Length, request.SpaceNeeded);
        Assert.False(File.Exists(partial) || new FileInfo(partial).LinkTarget != null);
        Assert.False(delivery.IsDownloaded("Chapter1"));
    }

    [Fact]
    public void A_download_folder_that_cannot_be_made_is_a_storage_error()
    {
        var blocked = _Temp.PathOf("data", "file-not-folder");
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        File.WriteAllText(blocked, "x");
        using var delivery = Web(downloads: Path.Combine(blocked, "packs"));

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);

        Assert.Equal(PackError.StorageError, request.Error);
        Assert.Equal(0, request.SpaceNeeded);
    }

    [Fact]
    public void A_corrupted_pack_fails_its_check_leaves_nothing_behind_and_retry_fetches_it_whole()
    {
        using var delivery = Web();
        var damaged = File.ReadAllBytes(_PackPath);
        damaged[damaged.Length / 2] ^= 0x5A;
        _Server.Put("Chapter1.zip", damaged);

        var first = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => first.Status is PackStatus.Available or PackStatus.Failed);
        Assert.Equal(PackStatus.Failed, first.Status);
        Assert.Equal(PackError.ChecksumMismatch, first.Error);
        Assert.Contains("SHA-256", first.ErrorMessage);
        Assert.False(first.TryGetAssetLocation("Date1.mp4", out _));
        Assert.Empty(Directory.GetFiles(Downloads));
        Assert.False(delivery.IsDownloaded("Chapter1"));
        Assert.Contains(_Log.Errors, e => e.StartsWith("[PackDeliveryService] Pack Chapter1 failed: ChecksumMismatch", StringComparison.Ordinal));

        _Server.PutPack(_PackPath, "Chapter1");
        var retry = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => retry.Status is PackStatus.Available or PackStatus.Failed);
        AssertPackServedInPlace(retry);
        Assert.Null(PackRequests()[1].Range);
    }

    [Fact]
    public void A_manifest_that_describes_another_pack_is_refused()
    {
        var other = _Temp.BuildPack("other", "Chapter2", new Dictionary<string, byte[]> { ["x.mp4"] = [1, 2, 3] });
        _Server.Put("Chapter1.manifest.json", File.ReadAllBytes(PackManifest.PathFor(other)));
        using var delivery = Web();

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status == PackStatus.Failed);

        Assert.Equal(PackError.InvalidManifest, request.Error);
        Assert.Empty(PackRequests());
    }

    [Theory]
    [InlineData("file:///etc/passwd", PackError.InvalidRequest, "Refused a redirect to the scheme 'file'")]
    [InlineData("ftp://127.0.0.1/Chapter1.zip", PackError.InvalidRequest, "Refused a redirect to the scheme 'ftp'")]
    [InlineData("/store/Chapter1.zip", PackError.NetworkError, "More than 5 redirects")]
    [InlineData("/store/mirror/Chapter1.zip", PackError.NoError, "")]
    public void Redirects_are_followed_a_few_times_and_only_to_web_addresses(string location, PackError expected, string message)
    {
        _Server.Put("mirror/Chapter1.zip", File.ReadAllBytes(_PackPath));
        _Server.Redirect("Chapter1.zip", location);
        using var delivery = Web();

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);

        Assert.Equal(expected, request.Error);
        Assert.Contains(message, request.ErrorMessage);
        Assert.Equal(expected == PackError.NoError ? PackStatus.Available : PackStatus.Failed, request.Status);
    }

    [Theory]
    [InlineData("https://cdn.example/packs/A.zip", "http://cdn.example/packs/A.zip", 0, "Refused a redirect from https to http")]
    [InlineData("https://cdn.example/packs/A.zip", "javascript:alert(1)", 0, "Refused a redirect to the scheme 'javascript'")]
    [InlineData("http://cdn.example/packs/A.zip", "https://mirror.example/A.zip", 4, "https://mirror.example/A.zip")]
    [InlineData("http://cdn.example/packs/A.zip", "../other/A.zip", 0, "http://cdn.example/other/A.zip")]
    [InlineData("http://cdn.example/packs/A.zip", "https://mirror.example/A.zip", 5, "More than 5 redirects")]
    public void Redirect_targets_keep_to_the_rules(string from, string location, int hop, string expected)
    {
        try
        {
            var next = HttpPackSource.RedirectTarget(new Uri(from), new Uri(location, UriKind.RelativeOrAbsolute), hop);
            Assert.Equal(expected, next.AbsoluteUri);
        }
        catch (PackDeliveryException e)
        {
            Assert.Equal(expected, e.Message[..Math.Min(expected.Length, e.Message.Length)]);
        }
    }

    [Fact]
    public void A_stalled_download_fails_as_a_network_error_and_keeps_what_arrived()
    {
        using var delivery = Web(stall: TimeSpan.FromMilliseconds(300), retries: []);
        _Server.StallNextBodyAfter = 100_000;

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);

        Assert.Equal(PackError.NetworkError, request.Error);
        Assert.Contains("No data received", request.ErrorMessage);
        Assert.Equal(100_000, new FileInfo(Path.Combine(Downloads, "Chapter1.zip.part")).Length);
    }

    [Fact]
    public void A_source_that_sends_more_than_the_manifest_says_is_cut_off()
    {
        _Server.Put("Chapter1.zip", [.. File.ReadAllBytes(_PackPath), .. new byte[100_000]]);
        using var delivery = Web();

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);

        Assert.Equal(PackError.ChecksumMismatch, request.Error);
        Assert.Contains("more than the manifest's", request.ErrorMessage);
        Assert.Empty(Directory.GetFiles(Downloads));
    }

    [Fact]
    public void A_pack_the_server_does_not_have_is_unavailable()
    {
        using var delivery = Web();
        PackSizeResult? size = null;
        delivery.GetDownloadSize("Chapter9", r => size = r);
        var request = delivery.RetrieveAsync("Chapter9");
        DeliveryPump.Until(delivery, () => size != null && request.Status == PackStatus.Failed);

        Assert.Equal(new PackSizeResult(false, 0, PackError.PackUnavailable), size);
        Assert.Equal(PackError.PackUnavailable, request.Error);
    }

    [Theory]
    [InlineData("../Chapter1")]
    [InlineData("sub/Chapter1")]
    [InlineData("sub\\Chapter1")]
    [InlineData(".hidden")]
    [InlineData("a..b")]
    [InlineData("C:Chapter1")]
    [InlineData("Chapter%2F1")]
    [InlineData("Chapter 1")]
    [InlineData("")]
    public void Names_that_are_not_plain_never_reach_a_path_or_an_address(string name)
    {
        using var delivery = Web();
        PackSizeResult? size = null;
        delivery.GetDownloadSize(name, r => size = r);
        var request = delivery.RetrieveAsync(name);
        DeliveryPump.Until(delivery, () => size != null);

        Assert.Equal(PackError.InvalidRequest, size!.Value.Error);
        Assert.Equal(PackStatus.Failed, request.Status);
        Assert.Equal(PackError.InvalidRequest, request.Error);
        Assert.False(delivery.IsDownloaded(name));
        Assert.Empty(_Server.Requests);
    }

    [Theory]
    [InlineData("ftp://example.com/packs/")]
    [InlineData("http://user:secret@example.com/packs/")]
    [InlineData("https://example.com/packs/?token=1")]
    public void Only_plain_web_addresses_are_accepted_as_servers(string address)
    {
        Assert.Throws<ArgumentException>(() => PackDeliverySettings.SourceFrom(address));
    }

    [Fact]
    public void An_installed_pack_is_available_at_once_and_read_where_it_lies()
    {
        var installed = _Temp.BuildPack("install", "Videos", new Dictionary<string, byte[]> { ["Intro.mp4"] = [9, 8, 7] });
        using var delivery = Web(_Temp.PathOf("install"));

        Assert.True(delivery.IsDownloaded("Videos"));
        var request = delivery.RetrieveAsync("Videos");

        Assert.Equal(PackStatus.Available, request.Status);
        Assert.True(request.TryGetAssetLocation("Intro.mp4", out var location));
        Assert.Equal(installed, location.FilePath);
        Assert.Empty(_Server.Requests);
    }

    [Fact]
    public void A_pack_downloaded_in_an_earlier_run_is_opened_without_the_network()
    {
        using (var first = Web())
        {
            var request = first.RetrieveAsync("Chapter1");
            DeliveryPump.Until(first, () => request.Status is PackStatus.Available or PackStatus.Failed);
        }
        var served = _Server.Requests.Count;

        using var second = Web();
        Assert.True(second.IsDownloaded("Chapter1"));
        AssertPackServedInPlace(second.RetrieveAsync("Chapter1"));
        Assert.Equal(served, _Server.Requests.Count);
    }

    [Fact]
    public void A_folder_store_resumes_a_partial_copy()
    {
        var store = Path.GetDirectoryName(_PackPath)!;
        var whole = File.ReadAllBytes(_PackPath);
        Directory.CreateDirectory(Downloads);
        File.WriteAllBytes(Path.Combine(Downloads, "Chapter1.zip.part"), whole[..250_000]);
        using var delivery = new PackDeliveryService(new PackDeliverySettings
        {
            DownloadFolder = Downloads,
            Source = PackDeliverySettings.SourceFrom(store),
        }, _Log.Logger);

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);

        AssertPackServedInPlace(request);
        Assert.Contains(_Log.Infos, i => i.Contains("resuming at byte 250000", StringComparison.Ordinal));
        Assert.Equal(whole, File.ReadAllBytes(Path.Combine(Downloads, "Chapter1.zip")));
    }

    [Fact]
    public void A_partial_file_with_wrong_bytes_is_caught_by_the_check_and_removed()
    {
        Directory.CreateDirectory(Downloads);
        File.WriteAllBytes(Path.Combine(Downloads, "Chapter1.zip.part"), TempFolder.Bytes(100_000, 7));
        using var delivery = Web();

        var request = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);
        Assert.Equal(PackError.ChecksumMismatch, request.Error);
        Assert.False(File.Exists(Path.Combine(Downloads, "Chapter1.zip.part")));

        var retry = delivery.RetrieveAsync("Chapter1");
        DeliveryPump.Until(delivery, () => retry.Status is PackStatus.Available or PackStatus.Failed);
        AssertPackServedInPlace(retry);
    }

    [Fact]
    public void On_a_metered_connection_downloads_wait_until_the_player_accepts()
    {
        using var delivery = Web();
        delivery.MeteredConnection = true;
        var asked = 0;
        var reply = CellularDataAnswer.Denied;
        delivery.CellularPrompt = answerWith =>
        {
            asked++;
            answerWith(reply);
        };

        var request = delivery.RetrieveAsync("Chapter1");
        Assert.Equal(PackStatus.WaitingForWifi, request.Status);
        CellularDataAnswer? answer = null;
        delivery.ShowCellularDataConfirmation(a => answer = a);
        Assert.Null(answer);
        DeliveryPump.Until(delivery, () => answer != null);
        Assert.Equal(CellularDataAnswer.Denied, answer);
        Assert.Equal(PackStatus.WaitingForWifi, request.Status);
        Assert.Empty(PackRequests());

        reply = CellularDataAnswer.Accepted;
        delivery.ShowCellularDataConfirmation(a => answer = a);
        DeliveryPump.Until(delivery, () => request.Status is PackStatus.Available or PackStatus.Failed);
        Assert.Equal(CellularDataAnswer.Accepted, answer);
        Assert.Equal(2, asked);
        AssertPackServedInPlace(request);
    }
}
