namespace OpvCore;

/// <summary>A list of listeners that take one float, called in the order they were added.</summary>
public sealed class FrameEvent
{
    private readonly List<Action<float>> _listeners = new();

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one attachment of the listener, if any.</summary>
    public void RemoveListener(Action<float> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener attached when the call began; listeners may change the list meanwhile.</summary>
    public void Invoke(float value)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            listener(value);
        }
    }
}
