/*
 * Fetches a pack's manifest and zip over HTTP for the delivery service. Both public fetches check
 * the pack name, build the address under BaseAddress and go through SendAsync, which follows
 * redirects and hands back the first other response with its body still unread. The manifest is
 * read into memory under a size limit, while a pack is streamed onto its partial file. Failures
 * become PackDeliveryException, and the code matters: the service tries again only after
 * NetworkError. The one HttpClient serves all requests until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Quillon.Platform.Delivery;

/// <summary>
/// Packs served by a web server under a base address: BASE/NAME.manifest.json and BASE/NAME.zip.
/// Downloads resume with a Range request from the partial file's length. Redirects are followed by
/// hand, at most <see cref="MAX_REDIRECTS"/> times, only to http or https and never from https to http.
/// </summary>
public sealed class HttpPackSource : IPackSource, IDisposable
{
    /// <summary>
    /// The sixth redirect in a row throws, so one fetch sends at most six requests.
    /// </summary>
    public const int MAX_REDIRECTS = 5;

    private readonly HttpClient _Client;

    /// <param name="baseAddress">An absolute http or https address without credentials, query or fragment.</param>
    public HttpPackSource(Uri baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        // IsAbsoluteUri must be tested first, because Scheme throws on a relative Uri.
        if (!baseAddress.IsAbsoluteUri || !IsWebScheme(baseAddress))
        {
            throw new ArgumentException("Pack server address must be an absolute http or https address: " + baseAddress);
        }
        if (!string.IsNullOrEmpty(baseAddress.UserInfo) || !string.IsNullOrEmpty(baseAddress.Query) || !string.IsNullOrEmpty(baseAddress.Fragment))
        {
            throw new ArgumentException("Pack server address must not carry credentials, a query or a fragment");
        }
        var text = baseAddress.AbsoluteUri;
        // Without the final slash, resolving a file name would replace the last folder: "/packs"
        // with "a.zip" gives "/a.zip", but "/packs/" gives "/packs/a.zip".
        BaseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        // Automatic redirects are off so that RedirectTarget judges each hop. Decompression is off
        // so that byte offsets and sizes count the bytes as sent, which resuming relies on.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(20),
        };
        // A limit for the whole client would not suit both uses: the manifest gets ManifestTimeout
        // through its token, and the pack body gets StallTimeout.
        _Client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _Client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Quillon", "1.0"));
    }

    public Uri BaseAddress { get; }

    public string Location => BaseAddress.AbsoluteUri;

    /// <summary>A download that receives nothing for this long fails with a network error (its partial file stays).</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The time allowed for the manifest request.</summary>
    public TimeSpan ManifestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public static bool IsWebScheme(Uri address) =>
        address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps;

    public async Task<string> GetManifestTextAsync(string packName, CancellationToken cancellation)
    {
        // Runs before the name enters an address, as a name with "/" or ".." could lead outside
        // BaseAddress.
        PackNames.Check(packName);
        // Fires on the caller's cancellation or on the timeout, and covers the headers as well as
        // the body.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(ManifestTimeout);
        try
        {
            using var response = await SendAsync(new Uri(BaseAddress, PackNames.ManifestFile(packName)), 0, timeout.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw StatusError(response, "manifest of " + packName);
            }
            // Only an early exit: without a Content-Length the value is null, the comparison is
            // false, and the loop below enforces the limit.
            if (response.Content.Headers.ContentLength > PackCopy.MAX_MANIFEST_BYTES)
            {
                throw new PackDeliveryException(PackError.InvalidManifest, "Manifest of " + packName + " too large");
            }
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var memory = new MemoryStream();
            var buffer = new byte[PackCopy.BUFFER_SIZE];
            int read;
            while ((read = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so memory never holds more than the limit; a manifest
                // of exactly that size passes.
                if (memory.Length + read > PackCopy.MAX_MANIFEST_BYTES)
                {
                    throw new PackDeliveryException(PackError.InvalidManifest, "Manifest of " + packName + " too large");
                }
                memory.Write(buffer, 0, read);
            }
            // GetBuffer returns the whole backing array, which can be longer than the data, so the
            // length must be given.
            return System.Text.Encoding.UTF8.GetString(memory.GetBuffer(), 0, (int)memory.Length);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // The caller did not cancel, so the timeout did. As a NetworkError it is tried again,
            // while a real cancellation passes through unchanged.
            throw new PackDeliveryException(PackError.NetworkError, "Manifest request for " + packName + " timed out");
        }
    }

    public async Task FetchAsync(string packName, string partialPath, long expectedSize, Action<FetchStart> started, Action<long> progress,
        CancellationToken cancellation)
    {
        PackNames.Check(packName);
        var address = new Uri(BaseAddress, PackNames.PackFile(packName));
        var have = PackCopy.PartialLength(partialPath, expectedSize);
        // A complete partial file needs no request: a range starting at its end would have no
        // bytes to ask for. Both callbacks still run, so the caller sees full progress.
        if (have == expectedSize)
        {
            started(new FetchStart(have, have));
            progress(have);
            return;
        }
        // Keeps the requested offset, because have falls to 0 when the server sends everything.
        // Asking from 1000 and getting a 200 reports FetchStart(1000, 0).
        var asked = have;
        using var response = await SendAsync(address, have, cancellation).ConfigureAwait(false);
        FileMode mode;
        switch (response.StatusCode)
        {
            // A 206 when no range was asked for (have is 0) falls through to default and fails.
            case HttpStatusCode.PartialContent when have > 0:
                var from = response.Content.Headers.ContentRange?.From;
                // A missing Content-Range gives null, which also differs from have and is refused.
                if (from != have)
                {
                    // Not the part that was asked for: drop what is there so the next attempt starts clean.
                    File.Delete(partialPath);
                    throw new PackDeliveryException(PackError.NetworkError,
                        "The server answered the range from " + have + " with one from " + (from?.ToString() ?? "nowhere"));
                }
                // Mode and have must agree: Append continues at byte have, Create empties the file
                // for a body that starts at 0.
                mode = FileMode.Append;
                break;
            case HttpStatusCode.OK:
                // A server without range support sends everything again.
                have = 0;
                mode = FileMode.Create;
                break;
            case HttpStatusCode.RequestedRangeNotSatisfiable:
                // With the partial file gone, the next attempt sends no Range header and can start
                // from byte 0.
                File.Delete(partialPath);
                throw new PackDeliveryException(PackError.NetworkError, "The server refused the range from " + have + " of " + packName);
            default:
                throw StatusError(response, "pack " + packName);
        }
        started(new FetchStart(asked, have));
        await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        await using var target = new FileStream(partialPath, mode, FileAccess.Write, FileShare.None, PackCopy.BUFFER_SIZE, useAsync: true);
        await PackCopy.AppendAsync(body, target, have, expectedSize, progress, cancellation, StallTimeout, PackError.NetworkError).ConfigureAwait(false);
    }

    public void Dispose() => _Client.Dispose();

    /// <summary>
    /// Returns any response that is not a redirect, error statuses included; the caller checks the
    /// status and disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(Uri address, long rangeFrom, CancellationToken cancellation)
    {
        for (var hop = 0; ; hop++)
        {
            // A request message can be sent only once, so each hop builds a new one and sets the
            // range again.
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            if (rangeFrom > 0)
            {
                // An open-ended range: 1000 asks for byte 1000 up to the end.
                request.Headers.Range = new RangeHeaderValue(rangeFrom, null);
            }
            HttpResponseMessage response;
            try
            {
                // Returns once the headers are in, so a pack is not buffered in memory. Errors
                // while reading the body therefore surface at the caller, not in the catch below.
                response = await _Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                // GetLeftPart leaves the query of a redirect target out of the message.
                throw new PackDeliveryException(PackError.NetworkError, "Request to " + address.GetLeftPart(UriPartial.Path) + " failed: " + e.Message, e);
            }
            if (!IsRedirect(response.StatusCode))
            {
                return response;
            }
            var location = response.Headers.Location;
            response.Dispose();
            address = RedirectTarget(address, location, hop);
        }
    }

    /// <summary>Where a redirect from <paramref name="address"/> leads; throws when it must not be followed.</summary>
    internal static Uri RedirectTarget(Uri address, Uri? location, int hop)
    {
        if (location == null)
        {
            throw new PackDeliveryException(PackError.NetworkError, "Redirect without a location from " + address.GetLeftPart(UriPartial.Path));
        }
        // hop counts from 0, so hops 0 to 4 are followed and hop 5 throws.
        if (hop >= MAX_REDIRECTS)
        {
            throw new PackDeliveryException(PackError.NetworkError, "More than " + MAX_REDIRECTS + " redirects for " + address.GetLeftPart(UriPartial.Path));
        }
        // A relative location resolves against the address that sent it: "b.zip" from
        // "/packs/a.zip" leads to "/packs/b.zip". The scheme checks must follow, as they need the
        // absolute result.
        var next = location.IsAbsoluteUri ? location : new Uri(address, location);
        if (!IsWebScheme(next))
        {
            // InvalidRequest, unlike NetworkError, is not tried again by the service.
            throw new PackDeliveryException(PackError.InvalidRequest, "Refused a redirect to the scheme '" + next.Scheme + "'");
        }
        // Only the step down is refused; http to https passes.
        if (address.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
        {
            throw new PackDeliveryException(PackError.InvalidRequest, "Refused a redirect from https to http");
        }
        return next;
    }

    /// <summary>
    /// Other 3xx codes, such as 304, go back to the caller and end in StatusError.
    /// </summary>
    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static PackDeliveryException StatusError(HttpResponseMessage response, string what)
    {
        var code = (int)response.StatusCode;
        // 404 and 410 mean the pack is not there, so the service gives up at once; any other
        // status, such as 503, counts as a network error and is tried again.
        var error = response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone ? PackError.PackUnavailable : PackError.NetworkError;
        return new PackDeliveryException(error, "HTTP " + code + " for the " + what);
    }
}
