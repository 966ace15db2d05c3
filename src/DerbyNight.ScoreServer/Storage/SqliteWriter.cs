using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace DerbyNight.ScoreServer.Storage;

/// <summary>
/// The one writer of a SQLite file: every change waits in one queue, and the writer takes everything queued
/// at that moment into one transaction on its own connection, with its statements prepared once. So posts
/// never queue on the file's lock, and a commit (and its flush) is shared by all the changes it holds. A
/// change is answered only after the commit that holds it, so nothing is acknowledged before it is stored.
/// A change that fails is retried alone, so that it never takes the others of its batch with it.
/// <para>
/// The log is copied back into the file by a checkpointer of its own, beside the writer, about twice a
/// second while changes come in: a commit never waits for a checkpoint.
/// </para>
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>The most changes one transaction holds; more wait for the next.</summary>
    public const int MaxBatch = 512;

    private readonly string connectionString;
    private readonly SemaphoreSlim fileGate;
    private readonly Channel<Change> queue = Channel.CreateUnbounded<Change>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task loop;
    private readonly Task checkpoints;
    private readonly SemaphoreSlim committed = new(0, 1);
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Change> batch = new(MaxBatch);
    private SqliteConnection? connection;
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

    /// <param name="fileGate">Held while a batch is written, so that bulk loads of the same store never interleave with it.</param>
    public SqliteWriter(string connectionString, SemaphoreSlim fileGate)
    {
        this.connectionString = connectionString;
        this.fileGate = fileGate;
        loop = Task.Factory.StartNew(RunAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        checkpoints = Task.Run(CheckpointAsync);
    }

    /// <summary>How often the log is copied into the file at most while changes come in.</summary>
    public static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>Transactions committed so far (tests and benchmarks read it).</summary>
    public long Commits { get; private set; }

    /// <summary>
    /// Runs <paramref name="sql"/> with the parameters <paramref name="bind"/> sets, inside the next
    /// transaction; completes with the number of rows it changed once that transaction is committed.
    /// </summary>
    public Task<int> ExecuteAsync(string sql, Action<SqliteParameterCollection> bind, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var change = new Change(sql, bind);
        if (!queue.Writer.TryWrite(change))
        {
            throw new ObjectDisposedException(nameof(SqliteWriter));
        }

        // A request that gives up stops waiting; the change itself is already queued and still happens.
        return cancellationToken.CanBeCanceled ? change.Done.Task.WaitAsync(cancellationToken) : change.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop.ConfigureAwait(false);
        stopping.Cancel();
        await checkpoints.ConfigureAwait(false);
        stopping.Dispose();
        committed.Dispose();
        foreach (var command in commands.Values)
        {
            command.Dispose();
        }

        commands.Clear();
        if (connection != null)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            connection = null;
        }
    }

    private async Task RunAsync()
    {
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var change))
            {
                batch.Add(change);
            }

            await fileGate.WaitAsync().ConfigureAwait(false);
            try
            {
                WriteBatch();
            }
            finally
            {
                fileGate.Release();
            }
        }
    }

    /// <summary>All of the batch in one transaction; when that fails, each change in a transaction of its own.</summary>
    private void WriteBatch()
    {
        int[] changed = new int[batch.Count];
        try
        {
            Commit(0, batch.Count, changed);
            for (int i = 0; i < batch.Count; i++)
            {
                batch[i].Done.TrySetResult(changed[i]);
            }

            return;
        }
        catch (Exception e) when (batch.Count == 1)
        {
            batch[0].Done.TrySetException(e);
            return;
        }
        catch (Exception)
        {
            // Some change of the batch failed: find out which, and answer the others as usual.
        }

        for (int i = 0; i < batch.Count; i++)
        {
            try
            {
                Commit(i, 1, changed);
                batch[i].Done.TrySetResult(changed[i]);
            }
            catch (Exception e)
            {
                batch[i].Done.TrySetException(e);
            }
        }
    }

    private void Commit(int first, int count, int[] changed)
    {
        var open = Open();
        using var transaction = open.BeginTransaction(deferred: false);
        try
        {
            for (int i = first; i < first + count; i++)
            {
                var command = Command(batch[i].Sql);
                command.Transaction = transaction;
                batch[i].Bind(command.Parameters);
                changed[i] = command.ExecuteNonQuery();
            }

            transaction.Commit();
            Commits++;
            if (committed.CurrentCount == 0)
            {
                try
                {
                    committed.Release();
                }
                catch (SemaphoreFullException)
                {
                    // The checkpointer has been told already.
                }
            }
        }
        catch
        {
            // A broken connection is opened afresh for the next try.
            try
            {
                transaction.Rollback();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                DropConnection();
            }

            throw;
        }
    }

    private SqliteConnection Open()
    {
        if (connection != null)
        {
            return connection;
        }

        var opened = new SqliteConnection(connectionString);
        opened.Open();
        using (var pragma = opened.CreateCommand())
        {
            // In write-ahead-log mode a commit is in the log before it is answered: it outlives the
            // process being killed; the log is flushed to the disk at each checkpoint.
            pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0";
            pragma.ExecuteNonQuery();
        }

        connection = opened;
        return opened;
    }

    /// <summary>
    /// A passive checkpoint after commits, at most every <see cref="CheckpointInterval"/>: it copies what no
    /// reader still needs and never blocks the writer or the readers. A last one runs at the end.
    /// </summary>
    private async Task CheckpointAsync()
    {
        var stop = stopping.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await committed.WaitAsync(stop).ConfigureAwait(false);
                await Task.Delay(CheckpointInterval, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }

            Checkpoint("PASSIVE");
        }

        Checkpoint("PASSIVE");
    }

    private void Checkpoint(string mode)
    {
        try
        {
            using var checkpointer = new SqliteConnection(connectionString);
            checkpointer.Open();
            using var command = checkpointer.CreateCommand();
            command.CommandText = $"PRAGMA wal_checkpoint({mode})";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The file is busy or gone for the moment: the next checkpoint copies what this one left.
        }
    }

    private SqliteCommand Command(string sql)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection!.CreateCommand();
            command.CommandText = sql;
            commands.Add(sql, command);
        }

        command.Parameters.Clear();
        return command;
    }

    private void DropConnection()
    {
        foreach (var command in commands.Values)
        {
            command.Dispose();
        }

        commands.Clear();
        connection?.Dispose();
        connection = null;
    }

    private sealed class Change(string sql, Action<SqliteParameterCollection> bind)
    {
        public string Sql { get; } = sql;

        public Action<SqliteParameterCollection> Bind { get; } = bind;

        public TaskCompletionSource<int> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
