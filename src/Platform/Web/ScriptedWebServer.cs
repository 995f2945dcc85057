namespace Platform;

/// <summary>
/// A fake web server for tests and offline play, plugged in as <see cref="WebSettings.Handler"/>: replies
/// by path from scripted handlers (the form fields in, a status and body out) and records what was posted.
/// It answers at once, so a post's result is handed over at the next frame.
/// </summary>
public sealed class ScriptedWebServer : HttpMessageHandler
{
    private readonly Dictionary<string, Func<WebForm, (int Status, string Body)>> routes = new(StringComparer.Ordinal);
    private readonly List<(string Path, WebForm Form)> received = new();
    private readonly object gate = new();

    /// <summary>Replies to posts whose path ends with <paramref name="path"/> ("login.php").</summary>
    public ScriptedWebServer On(string path, Func<WebForm, (int Status, string Body)> reply) { lock (gate) routes[path.TrimStart('/')] = reply; return this; }
    public ScriptedWebServer On(string path, string body) => On(path, _ => (200, body));

    public IReadOnlyList<(string Path, WebForm Form)> Received { get { lock (gate) return received.ToList(); } }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        var path = request.RequestUri?.AbsolutePath.TrimStart('/') ?? "";
        var form = WebForm.Decode(body);
        Func<WebForm, (int, string)>? route;
        lock (gate)
        {
            received.Add((path, form));
            route = routes.FirstOrDefault(r => path.EndsWith(r.Key, StringComparison.Ordinal)).Value;
        }
        var (status, text) = route is null ? (404, "not found") : route(form);
        return new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new StringContent(text), RequestMessage = request };
    }
}
