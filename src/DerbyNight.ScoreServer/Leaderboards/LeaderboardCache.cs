using System.Data.Common;
using DerbyNight.ScoreServer.Protocol;
using DerbyNight.ScoreServer.Storage;
using DerbyNight.ServiceHosting;

namespace DerbyNight.ScoreServer.Leaderboards;

/// <summary>
/// Every board's top rows in memory, so that a list or a best entry needs no database work. A post
/// that can change a top list counts a change in the store and reloads the list before it is answered;
/// other servers on the same database see the count go up and reload theirs (<see cref="LeaderboardRefresher"/>).
/// </summary>
internal sealed class LeaderboardCache
{
    /// <summary>The most rows a list request gets.</summary>
    public const int Rows = 300;

    private readonly IScoreStore _store;
    private readonly FailureLog _storeFailures;
    private readonly Dictionary<int, BoardState> _boards;

    public LeaderboardCache(IScoreStore store, FailureLog storeFailures)
    {
        _store = store;
        _storeFailures = storeFailures;
        _boards = ScoreBoard.All.ToDictionary(b => b.Id, b => new BoardState(b));
    }

    /// <summary>
    /// The board's list; loaded from the store only the first time. After a failed reload the last list is
    /// still served while the refresher retries: a list a moment behind beats no list.
    /// </summary>
    public async ValueTask<TopList> GetAsync(ScoreBoard board, CancellationToken cancellationToken)
    {
        var state = _boards[board.Id];
        return state.List ?? await ReloadAsync(state, cancellationToken);
    }

    /// <summary>
    /// Called once a post is stored. A failure here is logged and left to the refresher: the score
    /// itself is safe in the store, so the post still succeeds.
    /// </summary>
    public async Task AfterPostAsync(ScoreBoard board, double score)
    {
        var state = _boards[board.Id];
        if (state.List is { } list && !state.Stale && !list.MayChange(score, Rows))
        {
            return;
        }

        // Not tied to the request: once the score is stored, the others must hear of it.
        try
        {
            await MarkAsync(state);
            await ReloadAsync(state, CancellationToken.None);
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            _storeFailures.Failed(e, $"refreshing the top list of \"{board.TableName}\" after a post (retried in the background)");
        }
    }

    /// <summary>One round of the refresher: reloads every board whose change count moved, or that failed before.</summary>
    public async Task RefreshAsync(CancellationToken cancellationToken)
    {
        foreach (var state in _boards.Values)
        {
            if (state.MarkPending)
            {
                await MarkAsync(state);
            }
        }

        var versions = await _store.BoardVersionsAsync(cancellationToken);
        foreach (var state in _boards.Values)
        {
            if (state.List is null || state.Stale || versions.GetValueOrDefault(state.Board.Id) != state.Version)
            {
                await ReloadAsync(state, cancellationToken);
            }
        }
    }

    internal static bool IsStoreFailure(Exception e) => e is DbException or TimeoutException;

    private async Task MarkAsync(BoardState state)
    {
        state.MarkPending = true;
        await _store.MarkBoardChangedAsync(state.Board, CancellationToken.None);
        state.MarkPending = false;
    }

    /// <summary>
    /// Reloads are one at a time per board, so a slower read can never replace a newer list. A caller
    /// whose change a read that started after it already covers takes that read's list.
    /// </summary>
    private async Task<TopList> ReloadAsync(BoardState state, CancellationToken cancellationToken)
    {
        var ticket = Interlocked.Increment(ref state.Requested);
        await state.Gate.WaitAsync(cancellationToken);
        try
        {
            if (state.Covered >= ticket && state.List is { } current && !state.Stale)
            {
                return current;
            }

            var covers = Volatile.Read(ref state.Requested);
            // The count first: the rows read after it hold at least every change it counts.
            var versions = await _store.BoardVersionsAsync(cancellationToken);
            var rows = await _store.TopAsync(state.Board, Rows, cancellationToken);
            var list = TopList.From(rows);
            state.Version = versions.GetValueOrDefault(state.Board.Id);
            state.List = list;
            state.Covered = covers;
            state.Stale = false;
            return list;
        }
        catch
        {
            state.Stale = true;
            throw;
        }
        finally
        {
            state.Gate.Release();
        }
    }

    private sealed class BoardState(ScoreBoard board)
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public long Requested;
        public long Covered;
        public long Version = -1;
        public volatile TopList? List;
        public volatile bool Stale;
        public volatile bool MarkPending;

        public ScoreBoard Board { get; } = board;
    }
}
