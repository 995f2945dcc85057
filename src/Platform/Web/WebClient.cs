using System.Net;
using System.Text;

namespace Platform;

/// <summary>Web client settings: named base addresses (never written in code), time-out and limits.</summary>
public sealed class WebSettings
{
    /// <summary>Base addresses by name ("NameServer" → "https://example.org/game/").</summary>
    public Dictionary<string, string> BaseAddresses { get; } = new(StringComparer.Ordinal);
    /// <summary>A request that has no full reply after this long fails with a time-out error.</summary>
    public TimeSpan Timeout { get; set; } = WebClient.DefaultTimeout;
    /// <summary>Redirects to the same host followed at most; a redirect to another host is always refused.</summary>
    public int MaxRedirects { get; set; } = 5;
    public int MaxReplyBytes { get; set; } = 4 * 1024 * 1024;
    /// <summary>
    /// Bases that carry credentials: a post to one of them over plain http is refused unless its host is
    /// this machine (loopback), so a password or token never crosses a network in the clear.
    /// </summary>
    public HashSet<string> SecureBases { get; } = new(StringComparer.Ordinal);
    /// <summary>Replaces the network (a scripted fake server for tests and offline play).</summary>
    public HttpMessageHandler? Handler { get; set; }
}

/// <summary>
/// A world's web client: form posts to a named base address plus a path, over the standard HTTP client.
/// Requests run in the background; results are handed over at the start of frames (see <see cref="WebRequest"/>).
/// </summary>
public sealed class WebClient : IFrameModule
{
    private readonly World world;
    private readonly HttpClient http;
    private readonly List<WebRequest> inFlight = new();
    private readonly object gate = new();

    private WebClient(World world, WebSettings settings)
    {
        this.world = world;
        Settings = settings;
        var handler = settings.Handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false };
        http = new HttpClient(handler, disposeHandler: settings.Handler is null) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        world.Stopped += () => http.Dispose();
    }

    public WebSettings Settings { get; }

    /// <summary>Used when the settings' time-out is not a sensible positive span.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>The world's web client (default settings, no base addresses) created on first use.</summary>
    public static WebClient For(World world) =>
        PlatformService.Of(world, w => new WebClient(w, new WebSettings()));

    /// <summary>Sets up the world's web client; call before its first use.</summary>
    public static WebClient Install(World world, WebSettings settings)
    {
        return PlatformService.Replace(world, new WebClient(world, settings));
    }

    /// <summary>Posts form fields to <paramref name="path"/> under the base address named <paramref name="baseName"/>.</summary>
    public WebRequest Post(string baseName, string path, WebForm? form = null)
    {
        form ??= new WebForm();
        if (baseName is null || !Settings.BaseAddresses.TryGetValue(baseName, out var baseUrl) || !Uri.TryCreate(baseUrl, UriKind.Absolute, out var baseUri)
            || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
            return Failed($"{baseName}:{path}", form, $"no usable base address named \"{baseName}\"");
        if (baseUri.Scheme == Uri.UriSchemeHttp && !baseUri.IsLoopback && Settings.SecureBases.Contains(baseName))
            return Failed($"{baseName}:{path}", form, $"the base address \"{baseName}\" carries credentials and must use https");
        if (!TryJoin(baseUri, path, out var url))
            return Failed($"{baseName}:{path}", form, $"path \"{path}\" must stay under the base address");

        var request = new WebRequest(url.ToString(), form, world.FrameCount);
        lock (gate) inFlight.Add(request);
        var body = form.Encode();
        // Not sent through Task.Run: a scripted server answers within this call, so its reply is handed
        // over at the very next frame; the real network goes asynchronous at its first wait.
        _ = Send(request, url, body);
        return request;
    }

    private WebRequest Failed(string what, WebForm form, string error)
    {
        world.Log.Warning($"web post {what}: {error}");
        var r = new WebRequest(what, form, world.FrameCount);
        r.Arrive(0, null, error);
        lock (gate) inFlight.Add(r);
        return r;
    }

    /// <summary>Joins base and path; false when the path would leave the base's host (absolute, or "//host").</summary>
    private static bool TryJoin(Uri baseUri, string? path, out Uri url)
    {
        path ??= "";
        var joined = baseUri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/" + path.TrimStart('/') + baseUri.Query;
        if (path.Contains("://", StringComparison.Ordinal) || path.StartsWith("//", StringComparison.Ordinal)
            || !Uri.TryCreate(joined, UriKind.Absolute, out url!) || !SameOrigin(url, baseUri))
        {
            url = baseUri;
            return false;
        }
        return true;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private async Task Send(WebRequest request, Uri url, string body)
    {
        var timeout = Settings.Timeout > TimeSpan.Zero && Settings.Timeout < TimeSpan.FromDays(1) ? Settings.Timeout : DefaultTimeout;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            var method = HttpMethod.Post;
            for (int hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(method, url);
                if (method == HttpMethod.Post) message.Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
                using var reply = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int status = (int)reply.StatusCode;
                if (status is 301 or 302 or 303 or 307 or 308)
                {
                    var location = reply.Headers.Location;
                    if (location is null) { request.Arrive(status, null, $"HTTP {status}: redirect without a location"); return; }
                    var next = location.IsAbsoluteUri ? location : new Uri(url, location);
                    if (!SameOrigin(next, url)) { request.Arrive(status, null, $"redirect to another host refused ({next.IdnHost})"); return; }
                    if (hop >= Settings.MaxRedirects) { request.Arrive(status, null, "too many redirects"); return; }
                    if (status is 301 or 302 or 303) method = HttpMethod.Get;
                    url = next;
                    continue;
                }
                if (status >= 400) { request.Arrive(status, null, $"HTTP {status} {reply.ReasonPhrase}".TrimEnd()); return; }
                var text = await ReadLimited(reply, cts.Token).ConfigureAwait(false);
                if (text is null) request.Arrive(status, null, "reply too large");
                else request.Arrive(status, text, null);
                return;
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            request.Arrive(0, null, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"timed out after {timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e)
        {
            request.Arrive(0, null, $"network error: {e.GetBaseException().Message}");
        }
    }

    private async Task<string?> ReadLimited(HttpResponseMessage reply, CancellationToken token)
    {
        if (reply.Content.Headers.ContentLength > Settings.MaxReplyBytes) return null;
        await using var stream = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > Settings.MaxReplyBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        var charset = reply.Content.Headers.ContentType?.CharSet;
        Encoding encoding;
        try { encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset.Trim('"')); }
        catch (ArgumentException) { encoding = Encoding.UTF8; }
        return encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void BeforeFrameHooks()
    {
        List<WebRequest>? ready = null;
        lock (gate)
        {
            // a request posted earlier in this frame (a component's start, a physics step) waits for the next
            // frame even when its reply is in already: whether it is depends on how fast the server answered
            for (int i = inFlight.Count - 1; i >= 0; i--)
                if (inFlight[i].HasArrived && inFlight[i].PostedFrame < world.FrameCount) { (ready ??= new()).Add(inFlight[i]); inFlight.RemoveAt(i); }
        }
        if (ready is null) return;
        for (int i = ready.Count - 1; i >= 0; i--)
        {
            var r = ready[i];
            if (r.IsDisposed) continue;
            r.Publish();
            if (r.Error is not null) world.Log.Debug($"web post {r.Url} failed: {r.Error}");
        }
    }

    /// <summary>
    /// Blocks until some request in flight has its reply in (handed over at the next frame), or none is in
    /// flight; false after the time-out. For tools and tests that step a world against a real server.
    /// </summary>
    public bool WaitForArrival(TimeSpan timeout)
    {
        Task[] waiting;
        lock (gate)
        {
            if (inFlight.Count == 0 || inFlight.Any(r => r.HasArrived)) return true;
            waiting = inFlight.Select(r => r.Arrived).ToArray();
        }
        return Task.WaitAny(waiting, timeout) >= 0;
    }

    /// <summary>
    /// Blocks until every request in flight has its reply in, so a tool that steps only then hands each reply
    /// over at the same frame however fast the server answered; false after the time-out.
    /// </summary>
    public bool WaitForAllArrivals(TimeSpan timeout)
    {
        Task[] waiting;
        lock (gate) waiting = inFlight.Where(r => !r.HasArrived).Select(r => r.Arrived).ToArray();
        return waiting.Length == 0 || Task.WaitAll(waiting, timeout);
    }

    /// <summary>Requests still waiting for their reply or its hand-over.</summary>
    public int PendingCount { get { lock (gate) return inFlight.Count; } }
}
