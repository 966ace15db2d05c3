namespace DerbyNight.Hosting;

/// <summary>
/// Lets the game address a score server that is still starting beside its first frames. The game is given
/// <see cref="PendingAddress"/>; a request to it waits for the server to be up and then goes to the server's
/// real address. A server that did not start fails the request as an unreachable one would.
/// </summary>
internal sealed class StartingServerHandler : DelegatingHandler
{
    /// <summary>The address the game uses until the server answers (a reserved name that never resolves).</summary>
    public static readonly Uri PendingAddress = new("http://embedded-score-server.invalid/");

    private readonly Task<Uri?> started;

    public StartingServerHandler(Task<Uri?> started, HttpMessageHandler inner)
        : base(inner)
    {
        this.started = started;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.RequestUri is { } uri && IsPending(uri))
        {
            var address = await started.WaitAsync(cancellationToken).ConfigureAwait(false)
                ?? throw new HttpRequestException("the score server did not start");
            request.RequestUri = Resolve(uri, address);
        }

        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    internal static bool IsPending(Uri uri) =>
        uri.IsAbsoluteUri && string.Equals(uri.Host, PendingAddress.Host, StringComparison.OrdinalIgnoreCase) && uri.Port == PendingAddress.Port;

    /// <summary>The same path and query on the server's real address.</summary>
    internal static Uri Resolve(Uri uri, Uri address) =>
        new UriBuilder(uri) { Scheme = address.Scheme, Host = address.Host, Port = address.Port }.Uri;
}
