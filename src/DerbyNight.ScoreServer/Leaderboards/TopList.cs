using System.Text;
using DerbyNight.ScoreServer.Storage;

namespace DerbyNight.ScoreServer.Leaderboards;

/// <summary>
/// A board's best rows in the form "getHighscore.php" answers with, made once per change and
/// shared by every request until the next one.
/// </summary>
internal sealed class TopList
{
    private readonly byte[] _body;
    private readonly int[] _lineEnds;
    private readonly double _lowestScore;

    private TopList(byte[] body, int[] lineEnds, ScoreEntry? best, double lowestScore)
    {
        _body = body;
        _lineEnds = lineEnds;
        Best = best;
        _lowestScore = lowestScore;
    }

    public int Count => _lineEnds.Length;

    /// <summary>The first row, or null for an empty board.</summary>
    public ScoreEntry? Best { get; }

    /// <summary>Rows best first, as the store ranks them: score, then the earlier post.</summary>
    public static TopList From(IReadOnlyList<ScoreEntry> rows)
    {
        var body = new MemoryStream(rows.Count * 32);
        var ends = new int[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            if (i > 0)
            {
                body.WriteByte((byte)'\n');
            }

            body.Write(Encoding.UTF8.GetBytes(Http.ScoreScripts.FormatRow(i + 1, rows[i])));
            ends[i] = (int)body.Length;
        }

        return new TopList(body.ToArray(), ends, rows.Count > 0 ? rows[0] : null, rows.Count > 0 ? rows[^1].Score : 0);
    }

    /// <summary>The UTF-8 reply for a request of <paramref name="limit"/> rows (at least 1): the first rows, joined by line feeds.</summary>
    public ReadOnlyMemory<byte> Reply(int limit) => limit >= Count ? _body : _body.AsMemory(0, _lineEnds[limit - 1]);

    /// <summary>
    /// Whether a posted score can change a list of <paramref name="capacity"/> rows. Scores only ever
    /// rise, so a list that is behind the database errs on the side of "yes"; an equal score ranks
    /// after the rows it ties with and changes nothing once the list is full.
    /// </summary>
    public bool MayChange(double score, int capacity) => Count < capacity || score > _lowestScore;
}
