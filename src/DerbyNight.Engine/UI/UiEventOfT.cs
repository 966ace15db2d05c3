/*
 * Runs its callbacks synchronously, in the order added, passing each the value given to Invoke.
 */
namespace DerbyNight.Engine.UI;

/// <summary>A control's event with a value (a toggle's state, a list's index, a field's text).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>
    /// Removes one matching entry, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        int count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        if (count == 1)
        {
            listeners[0](value);
            return;
        }

        // Loops over a copy, since a listener changing the list mid-loop would make the enumerator
        // throw; one removed meanwhile still runs.
        foreach (var listener in listeners.ToArray())
        {
            listener(value);
        }
    }
}
