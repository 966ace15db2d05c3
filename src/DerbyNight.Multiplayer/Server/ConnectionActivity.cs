using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// When a connection last delivered bytes, whatever they carried: a call, or a frame of the transport's own
/// protocol (the handshake, a keep-alive ping of a stock client). A connection is alive while it sends
/// anything at all, so a standard client that only pings between its calls is never taken for a silent one.
/// </summary>
internal sealed class ConnectionActivity(TimeProvider time)
{
    private long lastHeard = time.GetTimestamp();

    public long LastHeard => Interlocked.Read(ref lastHeard);

    public void Heard() => Interlocked.Exchange(ref lastHeard, time.GetTimestamp());

    /// <summary>The connection middleware that notes every read of a connection's input.</summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> Middleware(TimeProvider time) => next => connection =>
    {
        var activity = new ConnectionActivity(time);
        connection.Features.Set(activity);
        connection.Transport = new ObservedPipe(connection.Transport, activity);
        return next(connection);
    };

    private sealed class ObservedPipe(IDuplexPipe inner, ConnectionActivity activity) : IDuplexPipe
    {
        public PipeReader Input { get; } = new ObservedReader(inner.Input, activity);
        public PipeWriter Output => inner.Output;
    }

    private sealed class ObservedReader(PipeReader inner, ConnectionActivity activity) : PipeReader
    {
        // Most reads of a busy connection complete at once and cost nothing here; one that waits for bytes
        // awaits in a pooled box, so a message does not allocate a state machine to be noted.
        public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var read = inner.ReadAsync(cancellationToken);
            return read.IsCompletedSuccessfully ? new ValueTask<ReadResult>(Note(read.Result)) : NoteWhenReadAsync(read);
        }

        [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
        private async ValueTask<ReadResult> NoteWhenReadAsync(ValueTask<ReadResult> read) => Note(await read);

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result))
            {
                return false;
            }
            Note(result);
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        // A read hands back bytes only once they arrived (or while the handler works through ones that just did).
        private ReadResult Note(ReadResult result)
        {
            if (!result.Buffer.IsEmpty)
            {
                activity.Heard();
            }
            return result;
        }
    }
}
