namespace DerbyNight.Engine.UI;

/// <summary>A control's event without a value (a button's click): listeners run in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners; the ones present at the start all run.
        int count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        var snapshot = count == 1 ? null : listeners.ToArray();
        if (snapshot == null)
        {
            listeners[0]();
            return;
        }

        foreach (var listener in snapshot)
        {
            listener();
        }
    }
}
