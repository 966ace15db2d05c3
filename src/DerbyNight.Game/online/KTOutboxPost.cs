namespace DerbyNight.Game.online;

/// <summary>What became of a post's first try.</summary>
public enum KTOutboxOutcome
{
    waiting,
    sent,
    kept,
    rejected,
}

/// <summary>
/// One score post waiting in the outbox: the script it goes to and its whole form, fields in order, so
/// whatever the form carries is sent again exactly as it was made.
/// </summary>
public sealed class KTOutboxPost
{
    public KTOutboxPost(string script, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        this.script = script;
        this.form = form;
    }

    public string script { get; }

    public IReadOnlyList<KeyValuePair<string, string>> form { get; }

    /// <summary>How its first try ended: sent, kept for a later try, or refused by the server; waiting until then.</summary>
    public KTOutboxOutcome outcome { get; internal set; }

    /// <summary>The server's reply or the transport's error text of the last try.</summary>
    public string detail { get; internal set; } = string.Empty;

    public bool settled => outcome != KTOutboxOutcome.waiting;

    public string? field(string name) => form.FirstOrDefault(f => f.Key == name).Value;
}
