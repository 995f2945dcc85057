namespace Platform;

/// <summary>
/// A web request in flight. A routine can yield it to wait until it is done. The reply arrives in the
/// background but is handed over on the main loop, at the start of the first frame after it arrived,
/// so game code only ever sees a request change between frames. Either <see cref="Text"/> holds the
/// reply, or <see cref="Error"/> says what failed (network failure, time-out, refused redirect, or an
/// HTTP error status, whose body is not used).
/// </summary>
public sealed class WebRequest : IPendingRequest, IDisposable
{
    private readonly TaskCompletionSource arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? arrivedText, arrivedError;
    private int arrivedStatus;
    private volatile bool done;

    internal WebRequest(string url, WebForm form, long postedFrame) { Url = url; Form = form; PostedFrame = postedFrame; }

    /// <summary>The frame it was posted in (the last frame when posted between frames): its reply is handed over in a later one.</summary>
    internal long PostedFrame { get; }

    public string Url { get; }
    public WebForm Form { get; }
    public bool IsDone => done;
    /// <summary>The reply body; empty until done and on error.</summary>
    public string Text { get; private set; } = "";
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public bool Succeeded => done && Error is null;
    public bool IsDisposed { get; private set; }

    /// <summary>Blocks until the reply (or failure) has arrived in the background; for tests against real servers.</summary>
    public bool WaitArrived(TimeSpan timeout) => arrived.Task.Wait(timeout);

    internal bool HasArrived => arrived.Task.IsCompleted;
    internal Task Arrived => arrived.Task;

    internal void Arrive(int status, string? text, string? error)
    {
        arrivedStatus = status;
        arrivedText = text;
        arrivedError = error;
        arrived.TrySetResult();
    }

    /// <summary>Makes the arrived result visible; called on the main loop.</summary>
    internal void Publish()
    {
        if (done || !HasArrived) return;
        StatusCode = arrivedStatus;
        Error = arrivedError;
        Text = arrivedError is null ? arrivedText ?? "" : "";
        done = true;
    }

    /// <summary>Releases the request; a reply arriving later is dropped.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        arrivedText = null;
    }

    public override string ToString() => $"POST {Url}: {(done ? Error ?? $"{StatusCode} ({Text.Length} chars)" : "pending")}";
}
