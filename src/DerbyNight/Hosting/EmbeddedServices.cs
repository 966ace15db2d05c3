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
    /// runs offline for it, as it would with an unreachable server.
    /// </summary>
    public static async Task<EmbeddedServices> StartAsync(Uri? scoreServer, Uri? multiplayer, string? scoreDatabase, EngineLog log, CancellationToken cancellationToken)
    {
        var services = new EmbeddedServices { ScoreServerAddress = scoreServer, MultiplayerAddress = multiplayer };
        var score = scoreServer == null ? StartScoreServerAsync(scoreDatabase, log, cancellationToken) : Task.FromResult<EmbeddedScoreServer?>(null);
        var play = multiplayer == null ? StartMultiplayerAsync(log, cancellationToken) : Task.FromResult<EmbeddedMultiplayerServer?>(null);
        services.scoreServer = await score.ConfigureAwait(false);
        services.multiplayerServer = await play.ConfigureAwait(false);
        if (services.scoreServer != null)
        {
            services.ScoreServerAddress = services.scoreServer.BaseAddress;
        }

        if (services.multiplayerServer != null)
        {
            services.MultiplayerAddress = services.multiplayerServer.BaseAddress;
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

    private static async Task<EmbeddedMultiplayerServer?> StartMultiplayerAsync(EngineLog log, CancellationToken cancellationToken)
    {
        try
        {
            return await EmbeddedMultiplayerServer.StartAsync(null, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            log.Error($"embedded multiplayer service did not start ({ex.GetType().Name}: {ex.Message}); multiplayer is offline for this run");
            return null;
        }
    }
}
