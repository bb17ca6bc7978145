namespace Vellum;

/// <summary>A list of click handlers; <see cref="Set"/> replaces all of them by one.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();

    /// <summary>How many handlers are installed.</summary>
    public int Count => _handlers.Count;

    /// <summary>Adds a handler after the others.</summary>
    public void Add(Action handler) => _handlers.Add(handler);

    /// <summary>Removes one installation of a handler.</summary>
    public void Remove(Action handler) => _handlers.Remove(handler);

    /// <summary>Removes every handler and installs this one.</summary>
    public void Set(Action handler)
    {
        _handlers.Clear();
        _handlers.Add(handler);
    }

    /// <summary>Removes every handler.</summary>
    public void Clear() => _handlers.Clear();

    /// <summary>Runs the handlers in the order they were added.</summary>
    public void Fire()
    {
        foreach (Action h in _handlers.ToArray())
        {
            h();
        }
    }
}
