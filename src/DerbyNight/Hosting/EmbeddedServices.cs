using DerbyNight.Engine.Logging;
using DerbyNight.Multiplayer.Server;
using DerbyNight.ScoreServer;

namespace DerbyNight.Hosting;

/// <summary>
/// The score server and the multiplayer service run inside the program, on loopback, for whichever of the two
/// has no address configured: the whole game on one machine with no set-up.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private EmbeddedScoreServer? scoreServer;
    private EmbeddedMultiplayerServer? multiplayerServer;

    private EmbeddedServices()
    {
    }

    /// <summary>Base address of the score server in use (configured or embedded); null when none could be started.</summary>
    public Uri? ScoreServerAddress { get; private set; }

    /// <summary>Base address of the multiplayer service in use (configured or embedded); null when none could be started.</summary>
    public Uri? MultiplayerAddress { get; private set; }

    public bool ScoreServerEmbedded => scoreServer != null;

    public bool MultiplayerEmbedded => multiplayerServer != null;

    /// <summary>
    /// Starts what is missing, both at once. A service that fails to start is logged and left out: the game then
    /// runs offline for it, as it would with an unreachable server. With <paramref name="shareMultiplayerPort"/>
    /// (game windows) the multiplayer service is hosted on, or joined at, the machine's shared loopback port;
    /// otherwise (headless runs, tests) it runs on a free port of its own.
    /// </summary>
    public static async Task<EmbeddedServices> StartAsync(Uri? scoreServer, Uri? multiplayer, string? scoreDatabase, EngineLog log, bool shareMultiplayerPort, CancellationToken cancellationToken)
    {
        var services = new EmbeddedServices { ScoreServerAddress = scoreServer, MultiplayerAddress = multiplayer };
        var score = scoreServer == null ? StartScoreServerAsync(scoreDatabase, log, cancellationToken) : Task.FromResult<EmbeddedScoreServer?>(null);
        var play = multiplayer == null ? StartMultiplayerAsync(log, shareMultiplayerPort, cancellationToken) : Task.FromResult<(EmbeddedMultiplayerServer?, Uri?)>((null, multiplayer));
        services.scoreServer = await score.ConfigureAwait(false);
        (services.multiplayerServer, services.MultiplayerAddress) = await play.ConfigureAwait(false);
        if (services.scoreServer != null)
        {
            services.ScoreServerAddress = services.scoreServer.BaseAddress;
        }

        return services;
    }

    public async ValueTask DisposeAsync()
    {
        if (multiplayerServer != null)
        {
            await multiplayerServer.DisposeAsync().ConfigureAwait(false);
            multiplayerServer = null;
        }

        if (scoreServer != null)
        {
            await scoreServer.DisposeAsync().ConfigureAwait(false);
            scoreServer = null;
        }
    }

    private static async Task<EmbeddedScoreServer?> StartScoreServerAsync(string? database, EngineLog log, CancellationToken cancellationToken)
    {
        try
        {
            var options = new ScoreServerOptions();
            if (database != null)
            {
                options.Database = database;
            }

            return await EmbeddedScoreServer.StartAsync(options, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.Error($"embedded score server did not start ({ex.GetType().Name}: {ex.Message}); leaderboards are offline for this run");
            return null;
        }
    }

    /// <summary>
    /// The loopback port of the embedded multiplayer service. The first game window on a machine hosts the
    /// service there and later windows join it, so two windows share rooms with no set-up.
    /// </summary>
    public const int SharedMultiplayerPort = 47615;

    /// <summary>The service this window hosts (null when it uses another window's, or none could start) and its address.</summary>
    private static async Task<(EmbeddedMultiplayerServer? Server, Uri? Address)> StartMultiplayerAsync(EngineLog log, bool share, CancellationToken cancellationToken)
    {
        try
        {
            EmbeddedMultiplayerServer server;
            if (!share)
            {
                server = await EmbeddedMultiplayerServer.StartAsync(null, 0, cancellationToken).ConfigureAwait(false);
                return (server, server.BaseAddress);
            }

            try
            {
                server = await EmbeddedMultiplayerServer.StartAsync(null, SharedMultiplayerPort, cancellationToken).ConfigureAwait(false);
            }
            catch (IOException)
            {
                // The port is taken: by another game window, whose service this one then uses, or by some other program.
                if (await IsSharedMultiplayerServiceAsync(cancellationToken).ConfigureAwait(false))
                {
                    log.Info("using the multiplayer service of another game window on this machine");
                    return (null, SharedMultiplayerAddress);
                }

                log.Warning($"loopback port {SharedMultiplayerPort} is used by another program; this window's multiplayer service runs on a port of its own");
                server = await EmbeddedMultiplayerServer.StartAsync(null, 0, cancellationToken).ConfigureAwait(false);
            }

            return (server, server.BaseAddress);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.Error($"embedded multiplayer service did not start ({ex.GetType().Name}: {ex.Message}); multiplayer is offline for this run");
            return (null, null);
        }
    }

    private static Uri SharedMultiplayerAddress => new($"http://127.0.0.1:{SharedMultiplayerPort}/");

    /// <summary>True when the shared loopback port answers as this game's multiplayer service.</summary>
    private static async Task<bool> IsSharedMultiplayerServiceAsync(CancellationToken cancellationToken)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var text = await client.GetStringAsync(new Uri(SharedMultiplayerAddress, "multiplayer"), cancellationToken).ConfigureAwait(false);
            return text == Microsoft.AspNetCore.Builder.MultiplayerEndpointRouteBuilderExtensions.ServiceBanner;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
