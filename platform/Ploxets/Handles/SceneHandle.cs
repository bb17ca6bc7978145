using Merovane;

namespace Ploxets;

/// <summary>A handle on a scene load.</summary>
public sealed class SceneHandle : HandleBase
{
    private CompletionSubscribers<SceneHandle> _completed;

    internal SceneHandle(SceneProvider provider)
        : base(provider)
    {
    }

    /// <summary>The loaded scene; the empty value while loading or after a failure.</summary>
    public Scene Scene => ((SceneProvider)Provider).Scene;

    /// <summary>True while a load started with the suspend flag waits for <see cref="ActivateScene"/>.</summary>
    public bool IsSuspended => ((SceneProvider)Provider).Suspended;

    /// <summary>Raised once when the load finishes; a subscriber added after that runs at once, inside the subscription.</summary>
    public event Action<SceneHandle>? Completed
    {
        add => _completed.Add(value, IsDone, this);
        remove => _completed.Remove(value);
    }

    /// <summary>Lets a load started with the suspend flag go on to create the scene.</summary>
    public void ActivateScene() => ((SceneProvider)Provider).Resume();

    /// <summary>Starts unloading the scene; the operation fails when the scene is not (or no longer) loaded.</summary>
    public SceneUnloadOperation Unload() => ((SceneProvider)Provider).StartUnload(this);

    private protected override void RaiseCompleted() => _completed.Raise(this);
}
