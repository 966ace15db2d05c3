using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// Logs the failures of one dependency (a database, a cache) so that an outage stays a few lines long:
/// the first failure of each kind (exception type, and the database's error code) is logged with its
/// stack trace; later ones of that kind are counted and logged as one line per interval with the count;
/// the first success after them logs one line with the outage's totals, and the next failure is news again.
/// </summary>
public sealed class FailureLog
{
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly string _dependency;
    private readonly object _gate = new();
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);
    private long _outageStart;
    private long _outageFailures;
    private volatile bool _failing;

    /// <param name="dependency">What fails, as the log lines name it ("The score store").</param>
    public FailureLog(ILogger logger, TimeProvider time, string dependency, TimeSpan interval)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(interval, TimeSpan.Zero);
        _logger = logger;
        _time = time;
        _dependency = dependency;
        Interval = interval;
    }

    /// <summary>The shortest time between two lines about one kind of failure.</summary>
    public TimeSpan Interval { get; }

    /// <summary>Records a failure; <paramref name="during"/> says what was being done ("serving insert_nick.php").</summary>
    public void Failed(Exception failure, string during)
    {
        var key = KindOf(failure);
        var now = _time.GetTimestamp();
        lock (_gate)
        {
            if (!_failing)
            {
                _failing = true;
                _outageStart = now;
                _outageFailures = 0;
            }

            _outageFailures++;
            if (!_kinds.TryGetValue(key, out var kind))
            {
                _kinds[key] = new Kind(now);
                _logger.LogError(failure,
                    "{Dependency} failed while {During}; further failures like this are counted and logged once every {Interval} s",
                    _dependency, during, Interval.TotalSeconds);
                return;
            }

            kind.Unreported++;
            if (_time.GetElapsedTime(kind.LastLine, now) < Interval)
            {
                return;
            }

            _logger.LogError("{Dependency} is still failing: {Count} more times in the last {Seconds:0} s, the last while {During} ({Kind}: {Message})",
                _dependency, kind.Unreported, _time.GetElapsedTime(kind.LastLine, now).TotalSeconds, during, key, failure.Message);
            kind.LastLine = now;
            kind.Unreported = 0;
        }
    }

    /// <summary>Records a success: after failures, one line says the dependency answers again. Cheap when nothing failed.</summary>
    public void Succeeded()
    {
        if (!_failing)
        {
            return;
        }

        lock (_gate)
        {
            if (!_failing)
            {
                return;
            }

            _failing = false;
            _logger.LogInformation("{Dependency} answers again after {Count} failures in {Seconds:0.0} s",
                _dependency, _outageFailures, _time.GetElapsedTime(_outageStart).TotalSeconds);
            _kinds.Clear();
        }
    }

    private static string KindOf(Exception failure)
    {
        var kind = failure.GetType().Name;
        if (failure is DbException { SqlState: { Length: > 0 } state })
        {
            kind += " " + state;
        }

        if (failure.InnerException is { } inner)
        {
            kind += " / " + inner.GetType().Name;
        }

        return kind;
    }

    private sealed class Kind(long firstLine)
    {
        public long LastLine = firstLine;
        public long Unreported;
    }
}
