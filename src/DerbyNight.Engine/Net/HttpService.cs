using System.Net.Http;

namespace DerbyNight.Engine.Net;

/// <summary>
/// The game's HTTP client: GET a URL, POST a URL-encoded form with its fields in order. Requests run
/// in the background; their outcomes are delivered on the main thread through the runtime's queue.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly MainThreadQueue mainThread;
    private readonly HttpClient client;
    private readonly bool ownsClient;

    public HttpService(MainThreadQueue mainThread, HttpClient? client = null)
    {
        this.mainThread = mainThread;
        // Only a client created here is disposed with the service; one passed in remains the
        // caller's to dispose.
        ownsClient = client == null;
        this.client = client ?? new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>Number of requests sent and not yet delivered.</summary>
    public int InFlight => inFlight;

    /// <summary>
    /// Changed with Interlocked; replies still waiting in the queue count as in flight.
    /// </summary>
    private int inFlight;

    public HttpRequest Get(string url) => Send(new HttpRequest("GET", url, null));

    /// <summary>
    /// ToList takes a snapshot, so the background task never enumerates the caller's sequence.
    /// </summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        Send(new HttpRequest("POST", url, fields.ToList()));

    public HttpRequest PostForm(string url, params (string Name, string Value)[] fields) =>
        PostForm(url, fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    /// <summary>
    /// Counts background work that replies depend on (a local server still starting) as in flight until it
    /// ends, so that hosts on a simulated clock wait for it as they wait for a reply.
    /// </summary>
    public void Track(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref inFlight);
        _ = work.ContinueWith(_ => mainThread.Post(() => Interlocked.Decrement(ref inFlight)), TaskScheduler.Default);
    }

    public void Dispose()
    {
        if (ownsClient)
        {
            client.Dispose();
        }
    }

    private HttpRequest Send(HttpRequest request)
    {
        request.IsSent = true;
        // Counted before the task starts, so the matching decrement cannot come first.
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => RunAsync(request));
        return request;
    }

    private async Task RunAsync(HttpRequest request)
    {
        string error = string.Empty;
        string text = string.Empty;
        int status = 0;
        try
        {
            using var message = new HttpRequestMessage(request.Form == null ? HttpMethod.Get : HttpMethod.Post, request.Url);
            if (request.Form != null)
            {
                message.Content = new FormUrlEncodedContent(request.Form);
            }

            var token = request.Cancellation.Token;
            using var response = await client.SendAsync(message, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // The body is kept as well, so a 404 leaves both Error and Text readable.
                error = $"HTTP/1.1 {status} {response.ReasonPhrase}";
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            // A client timeout and Abandon both arrive as cancellation, but an abandoned request
            // never shows this text because delivery drops it.
            error = ex is OperationCanceledException ? "Request timeout" : ex.Message;
            if (string.IsNullOrEmpty(error))
            {
                error = "Cannot connect to destination host";
            }
        }

        mainThread.Post(() =>
        {
            // Runs ahead of the abandoned check so that dropped requests leave the count too.
            Interlocked.Decrement(ref inFlight);
            if (request.Abandoned)
            {
                return;
            }

            request.StatusCode = status;
            request.Text = text;
            request.Error = error;
            // Set after the other fields, since waiting sequences resume on it and then read them.
            request.IsDone = true;
        });
    }
}
