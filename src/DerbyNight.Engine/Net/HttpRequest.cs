using DerbyNight.Engine.Timing;

namespace DerbyNight.Engine.Net;

/// <summary>
/// One HTTP request. It completes in the background; its outcome becomes visible on the main thread
/// at the start of a frame, so a sequence can wait on it and read <see cref="Error"/> and <see cref="Text"/>.
/// </summary>
public sealed class HttpRequest : IWaitCondition
{
    internal HttpRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Method = method;
        Url = url;
        Form = form;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>The form fields in the order they are sent; null for a GET.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; }

    public bool IsSent { get; internal set; }

    /// <summary>True once the request has completed or failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Empty on success; otherwise what went wrong (transport failure or HTTP status).</summary>
    public string Error { get; internal set; } = string.Empty;

    public bool Failed => Error.Length > 0;

    /// <summary>The reply body as text; empty when there was none.</summary>
    public string Text { get; internal set; } = string.Empty;

    public int StatusCode { get; internal set; }

    /// <summary>Set when the waiting side gave up; a late outcome is then dropped.</summary>
    public bool Abandoned { get; private set; }

    /// <summary>Stops waiting for the request: the transfer is cancelled and any late outcome dropped.</summary>
    public void Abandon()
    {
        Abandoned = true;
        Cancellation.Cancel();
    }

    internal CancellationTokenSource Cancellation { get; } = new();

    bool IWaitCondition.KeepWaiting(Runtime runtime) => !IsDone;
}
