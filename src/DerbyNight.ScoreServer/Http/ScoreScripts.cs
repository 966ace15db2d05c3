using System.Data.Common;
using System.Net;
using System.Text;
using DerbyNight.ScoreServer.Geo;
using DerbyNight.ScoreServer.Leaderboards;
using DerbyNight.ScoreServer.Protocol;
using DerbyNight.ScoreServer.Storage;
using DerbyNight.ServiceHosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace DerbyNight.ScoreServer.Http;

/// <summary>
/// The six scripts of the game's score protocol. Every refusal is shaped so that the game's reading
/// of that script takes it as a failure: an empty body where an empty body means "no data", and a
/// short "error: ..." text (never "done", never holding a "0") everywhere else.
/// </summary>
internal sealed class ScoreScripts
{
    private const string Done = "done";

    private readonly IScoreStore _store;
    private readonly LeaderboardCache _leaderboards;
    private readonly CountryResolver _countries;
    private readonly ClientAddressResolver _addresses;
    private readonly ScoreRateLimiter _rateLimiter;
    private readonly ScoreServerOptions _options;
    private readonly ILogger<ScoreScripts> _logger;
    private readonly FailureLog _storeFailures;
    private readonly ScoreServerMetrics _metrics;
    private readonly TimeProvider _time;
    private readonly byte[]? _ticketKey;

    public ScoreScripts(
        IScoreStore store,
        LeaderboardCache leaderboards,
        CountryResolver countries,
        ClientAddressResolver addresses,
        ScoreRateLimiter rateLimiter,
        ScoreServerOptions options,
        ILogger<ScoreScripts> logger,
        FailureLog storeFailures,
        ScoreServerMetrics metrics,
        TimeProvider time)
    {
        _storeFailures = storeFailures;
        _metrics = metrics;
        _time = time;
        _ticketKey = DerbyNight.ServiceHosting.NameTicket.ReadKey(options.NameTicketKey);
        if (_ticketKey is null && !string.IsNullOrWhiteSpace(options.NameTicketKey))
        {
            logger.LogWarning("NameTicketKey is not base64 of at least {Bytes} bytes: no name tickets are signed", DerbyNight.ServiceHosting.NameTicket.MinKeyBytes);
        }

        _store = store;
        _leaderboards = leaderboards;
        _countries = countries;
        _addresses = addresses;
        _rateLimiter = rateLimiter;
        _options = options;
        _logger = logger;
    }

    /// <summary>"countryCode", six characters, then the caller's code: the code stands 17 characters after the word's first letter.</summary>
    public Task GetIpCodeAsync(HttpContext context) =>
        RunAsync(context, "get_ip_code.php", readsForm: false, emptyRefusal: false,
            (_, address, _) => Task.FromResult(ScriptReply.Ok("countryCode ISO: " + _countries.Resolve(address))));

    public Task GetHighscoreAsync(HttpContext context) =>
        RunAsync(context, "getHighscore.php", readsForm: true, emptyRefusal: true, async (form, _, cancel) =>
        {
            var board = ScoreBoard.FromTableName(Field(form, "mytable"));
            if (board is null)
            {
                return Refuse(StatusCodes.Status400BadRequest, "unknown table", emptyBody: true);
            }

            var limitText = Field(form, "limit");
            if (!int.TryParse(limitText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var limit)
                || limit < 1)
            {
                return Refuse(StatusCodes.Status400BadRequest, "invalid limit", emptyBody: true);
            }

            var list = await _leaderboards.GetAsync(board, cancel);
            return ScriptReply.Ok(list.Reply(limit));
        });

    public Task PostScoreAsync(HttpContext context) =>
        RunAsync(context, "postScore_dinamic.php", readsForm: true, emptyRefusal: false, async (form, _, cancel) =>
        {
            if (!NicknameRules.TryNormalize(Field(form, "name"), out var name))
            {
                return Refuse(StatusCodes.Status400BadRequest, "invalid nickname");
            }

            if (!NicknameSecret.TryRead(Field(form, NicknameSecret.Field), out var secret))
            {
                return Refuse(StatusCodes.Status400BadRequest, "invalid secret");
            }

            if (!ScoreText.TryParse(Field(form, "score"), _options.MaxScore, out var score))
            {
                return Refuse(StatusCodes.Status400BadRequest, "invalid score");
            }

            var board = ScoreBoard.FromTableName(Field(form, "mytable"));
            if (board is null)
            {
                return Refuse(StatusCodes.Status400BadRequest, "unknown table");
            }

            if (!await MayUseAsync(name, secret, cancel))
            {
                return Refuse(StatusCodes.Status403Forbidden, "nickname registered by another player");
            }

            await _store.UpsertBestAsync(board, name, score, CountryOrUnknown(Field(form, "country")), cancel);
            await _leaderboards.AfterPostAsync(board, score);
            return ScriptReply.Ok(Done);
        });

    /// <summary>"score:nickname:CC" of the best row; the score in the whole-number form the tables show.</summary>
    public Task GetBestScoreAsync(HttpContext context) =>
        RunAsync(context, "getBestScore.php", readsForm: true, emptyRefusal: true, async (form, _, cancel) =>
        {
            var board = ScoreBoard.FromTableName(Field(form, "mytable"));
            if (board is null)
            {
                return Refuse(StatusCodes.Status400BadRequest, "unknown table", emptyBody: true);
            }

            var best = (await _leaderboards.GetAsync(board, cancel)).Best;
            return ScriptReply.Ok(best is null ? string.Empty : $"{ScoreText.Format(best.Score)}:{best.Nickname}:{best.Country}");
        });

    /// <summary>"0" free, "1" taken. A name that could never be registered reads as taken.</summary>
    public Task CheckForNickAsync(HttpContext context) =>
        RunAsync(context, "chech_for_nick.php", readsForm: true, emptyRefusal: false, async (form, _, cancel) =>
        {
            var raw = Field(form, "nickname");
            if (raw is null)
            {
                return Refuse(StatusCodes.Status400BadRequest, "nickname expected");
            }

            if (!NicknameRules.TryNormalize(raw, out var name) || NicknameRules.IsShared(name))
            {
                return ScriptReply.Ok("1");
            }

            return ScriptReply.Ok(await _store.NickExistsAsync(name, cancel) ? "1" : "0");
        });

    /// <summary>
    /// Registers a nickname with the hash of its "secret" field. Registering again with the same secret
    /// succeeds (a game whose first reply was lost); any other registration of a taken name is refused.
    /// </summary>
    public Task InsertNickAsync(HttpContext context) =>
        RunAsync(context, "insert_nick.php", readsForm: true, emptyRefusal: false, async (form, _, cancel) =>
        {
            if (!NicknameRules.TryNormalize(Field(form, "name"), out var name))
            {
                return Refuse(StatusCodes.Status400BadRequest, "invalid nickname");
            }

            if (!NicknameSecret.TryRead(Field(form, NicknameSecret.Field), out var secret))
            {
                return Refuse(StatusCodes.Status400BadRequest, "invalid secret");
            }

            if (NicknameRules.IsShared(name))
            {
                return Refuse(StatusCodes.Status409Conflict, "nickname reserved");
            }

            var hash = secret is null ? null : NicknameSecret.Hash(secret);
            if (await _store.InsertNickAsync(name, CountryOrUnknown(Field(form, "country")), hash, cancel))
            {
                return ScriptReply.Ok(Done);
            }

            var owner = await _store.NickOwnerAsync(name, cancel);
            return owner?.SecretHash is { } stored && NicknameSecret.Matches(secret, stored)
                ? ScriptReply.Ok(Done)
                : Refuse(StatusCodes.Status409Conflict, "nickname taken");
        });

    /// <summary>
    /// "ticket:TICKET" for a nickname registered with a secret, to the caller who sends that secret: a signed,
    /// expiring proof of the name for the multiplayer service. Names registered without a secret, unknown
    /// names and a wrong secret get none.
    /// </summary>
    public Task NameTicketAsync(HttpContext context) =>
        RunAsync(context, ScoreServerEndpointRouteBuilderExtensions.NameTicketScript, readsForm: true, emptyRefusal: false, async (form, _, cancel) =>
        {
            if (_ticketKey is null)
            {
                return Refuse(StatusCodes.Status404NotFound, "no name tickets here");
            }

            if (!NicknameRules.TryNormalize(Field(form, "name"), out var name))
            {
                return Refuse(StatusCodes.Status400BadRequest, "invalid nickname");
            }

            if (!NicknameSecret.TryRead(Field(form, NicknameSecret.Field), out var secret) || secret is null)
            {
                return Refuse(StatusCodes.Status400BadRequest, "invalid secret");
            }

            var owner = await _store.NickOwnerAsync(name, cancel);
            if (owner?.SecretHash is not { } stored || !NicknameSecret.Matches(secret, stored))
            {
                return Refuse(StatusCodes.Status403Forbidden, "not the holder of this nickname");
            }

            return ScriptReply.Ok("ticket:" + DerbyNight.ServiceHosting.NameTicket.Sign(_ticketKey, name, _time.GetUtcNow() + _options.NameTicketLifetime));
        });

    /// <summary>
    /// A name registered with a secret is used only with that secret; one registered without (by an
    /// older game) is open to posts, as it always was. A name not registered is open unless it looks
    /// like a registered one.
    /// </summary>
    private async Task<bool> MayUseAsync(string name, string? secret, CancellationToken cancel)
    {
        var owner = await _store.NickOwnerAsync(name, cancel);
        if (owner is null)
        {
            return !await _store.NickExistsAsync(name, cancel);
        }

        return owner.SecretHash is not { } stored || NicknameSecret.Matches(secret, stored);
    }

    /// <summary>A leaderboard line: "rank. nickname  score:CC". Nicknames hold no ":", so the first ":" opens the code.</summary>
    internal static string FormatRow(int rank, ScoreEntry entry) =>
        $"{rank}. {entry.Nickname}  {ScoreText.Format(entry.Score)}:{entry.Country}";

    private async Task RunAsync(
        HttpContext context,
        string script,
        bool readsForm,
        bool emptyRefusal,
        Func<IFormCollection, IPAddress?, CancellationToken, Task<ScriptReply>> handle)
    {
        var address = _addresses.Resolve(context);
        ScriptReply reply;
        if (!_rateLimiter.TryAcquire(address))
        {
            reply = Refuse(StatusCodes.Status429TooManyRequests, "too many requests", emptyRefusal);
            context.Response.Headers.RetryAfter = "1";
        }
        else
        {
            try
            {
                var form = readsForm ? await ReadFormAsync(context) : FormCollection.Empty;
                reply = form is null
                    ? Refuse(context.Response.StatusCode, "form expected", emptyRefusal)
                    : await handle(form, address, context.RequestAborted);
            }
            catch (BadHttpRequestException e)
            {
                reply = Refuse(e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request too large" : "bad request", emptyRefusal);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or FormatException && !context.RequestAborted.IsCancellationRequested)
            {
                // A truncated or garbled body of any content type (multipart boundaries, form encoding).
                reply = Refuse(StatusCodes.Status400BadRequest, "bad request", emptyRefusal);
            }
            catch (Exception e) when (e is DbException or NpgsqlException or TimeoutException && !context.RequestAborted.IsCancellationRequested)
            {
                _storeFailures.Failed(e, "serving " + script);
                reply = Refuse(StatusCodes.Status503ServiceUnavailable, "storage unavailable", emptyRefusal);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
            {
                return;
            }
        }

        _metrics.Answered(script, reply.StatusCode);
        if (reply.StatusCode != StatusCodes.Status200OK)
        {
            _logger.LogDebug("{Script} from {Address} refused with {Status}: {Body}", script, address, reply.StatusCode, reply.Body);
        }

        context.Response.StatusCode = reply.StatusCode;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        context.Response.Headers.CacheControl = "no-store";
        if (reply.Utf8Body is { } utf8)
        {
            context.Response.ContentLength = utf8.Length;
            await context.Response.Body.WriteAsync(utf8, context.RequestAborted);
        }
        else
        {
            await context.Response.WriteAsync(reply.Body, context.RequestAborted);
        }
    }

    /// <summary>The form within the body limit; null (with the status set) when the request carries no form.</summary>
    private async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = _options.MaxRequestBodyBytes;
        }

        if (context.Request.ContentLength > _options.MaxRequestBodyBytes)
        {
            throw new BadHttpRequestException("Request body too large.", StatusCodes.Status413PayloadTooLarge);
        }

        if (!context.Request.HasFormContentType)
        {
            context.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return null;
        }

        return await context.Request.ReadFormAsync(context.RequestAborted);
    }

    private static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;

    /// <summary>A score is worth more than its flag: a missing or garbled code is kept as "XX", not refused.</summary>
    private static string CountryOrUnknown(string? country) => CountryCodes.Normalize(country) ?? CountryCodes.Unknown;

    private static ScriptReply Refuse(int status, string reason, bool emptyBody = false) =>
        new(status, emptyBody ? string.Empty : "error: " + reason);
}
