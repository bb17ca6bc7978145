using Merovane;

namespace Ploxets;

/// <summary>A handle on a scene load.</summary>
public sealed class SceneHandle : HandleBase
{
    private Action<SceneHandle>? _completed;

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
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                InvokeEach(value, this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>Lets a load started with the suspend flag go on to create the scene.</summary>
    public void ActivateScene() => ((SceneProvider)Provider).Resume();

    /// <summary>Starts unloading the scene; the operation fails when the scene is not (or no longer) loaded.</summary>
    public SceneUnloadOperation Unload() => ((SceneProvider)Provider).StartUnload(this);

    private protected override void RaiseCompleted()
    {
        Action<SceneHandle>? subscribers = _completed;
        _completed = null;
        InvokeEach(subscribers, this);
    }

    private protected override void ClearSubscribers() => _completed = null;
}
