using DerbyNight.ScoreServer.Protocol;
using DerbyNight.ServiceHosting;

namespace DerbyNight.ScoreServer.Storage;

/// <summary>
/// The store, telling the failure log each time it answers, so that the log says when an outage ends.
/// Failures are reported where they are handled, by whoever knows what was being done.
/// </summary>
internal sealed class MonitoredScoreStore(IScoreStore inner, FailureLog failures) : IScoreStore
{
    public Task EnsureSchemaAsync(CancellationToken cancellationToken) => Answered(inner.EnsureSchemaAsync(cancellationToken));

    public Task UpsertBestAsync(ScoreBoard board, string nickname, double score, string country, CancellationToken cancellationToken) =>
        Answered(inner.UpsertBestAsync(board, nickname, score, country, cancellationToken));

    public Task<IReadOnlyList<ScoreEntry>> TopAsync(ScoreBoard board, int limit, CancellationToken cancellationToken) =>
        Answered(inner.TopAsync(board, limit, cancellationToken));

    public Task<ScoreEntry?> BestAsync(ScoreBoard board, CancellationToken cancellationToken) => Answered(inner.BestAsync(board, cancellationToken));

    public Task MarkBoardChangedAsync(ScoreBoard board, CancellationToken cancellationToken) =>
        Answered(inner.MarkBoardChangedAsync(board, cancellationToken));

    public Task<IReadOnlyDictionary<int, long>> BoardVersionsAsync(CancellationToken cancellationToken) =>
        Answered(inner.BoardVersionsAsync(cancellationToken));

    public Task<bool> NickExistsAsync(string nickname, CancellationToken cancellationToken) =>
        Answered(inner.NickExistsAsync(nickname, cancellationToken));

    public Task<bool> InsertNickAsync(string nickname, string country, string? secretHash, CancellationToken cancellationToken) =>
        Answered(inner.InsertNickAsync(nickname, country, secretHash, cancellationToken));

    public Task<NicknameOwner?> NickOwnerAsync(string nickname, CancellationToken cancellationToken) =>
        Answered(inner.NickOwnerAsync(nickname, cancellationToken));

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    private async Task Answered(Task call)
    {
        await call;
        failures.Succeeded();
    }

    private async Task<T> Answered<T>(Task<T> call)
    {
        var result = await call;
        failures.Succeeded();
        return result;
    }
}
