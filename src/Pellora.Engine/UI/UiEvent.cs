namespace Pellora.Engine.UI;

/// <summary>A control's event without arguments; listeners run in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Removes the first occurrence of a listener.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls the listeners (those added while calling wait for the next time).</summary>
    public void Invoke()
    {
        var snapshot = listeners.ToArray();
        foreach (var listener in snapshot)
        {
            listener();
        }
    }
}
