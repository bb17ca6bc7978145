using System.Collections;

namespace Merovane;

/// <summary>A part of an entity. Components live and die with their entity.</summary>
public abstract class Component : EngineObject
{
    /// <summary>The entity that carries this component.</summary>
    public Entity Entity { get; internal set; } = null!;

    internal bool Created;
    internal bool FirstFrameDone;

    /// <summary>Adds a component to this component's entity.</summary>
    public T AddComponent<T>() where T : Component => Entity.AddComponent<T>();

    /// <summary>Finds a component of type T on this component's entity.</summary>
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    /// <summary>Sends a message by method name to every component of this component's entity (see <see cref="Entity.SendMessage"/>).</summary>
    public int SendMessage(string methodName, object? argument = null) => Entity.SendMessage(methodName, argument);
}

/// <summary>
/// A component with behaviour: the engine calls its steps from the frame loop, on the main thread.
/// </summary>
public class ScriptComponent : Component
{
    /// <summary>Disabled components get no per-frame, first-frame or GUI steps.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Runs once when the component is created; for a component added to an active entity, before the addition returns. Main thread.</summary>
    public virtual void OnCreate()
    {
    }

    /// <summary>Runs once, before the component's first frame, on the main thread.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Runs every frame while the component is live and enabled, on the main thread.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Runs for every immediate-mode GUI event, after the retained UI has drawn, on the main thread.</summary>
    protected internal virtual void OnGui()
    {
    }

    /// <summary>Runs once when the engine carries out the component's destruction, on the main thread.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Starts an engine iterator on this component. Its first step runs before this call returns;
    /// yielding null waits one frame, yielding an <see cref="IWaitable"/> or a task waits until it has finished,
    /// yielding another iterator runs it to its end first.
    /// </summary>
    public IteratorHandle StartIterator(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.World.Iterators.Start(this, routine);
    }

    /// <summary>Stops one iterator started on this component; its finally blocks run. False when it had already ended.</summary>
    public bool StopIterator(IteratorHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        return ReferenceEquals(handle.Owner, this) && Engine.World.Iterators.Stop(handle);
    }

    /// <summary>Stops every iterator that runs on this component; their finally blocks run.</summary>
    public void StopAllIterators() => Engine.World.Iterators.StopAll(this);

    internal bool IsLiveAndEnabled => !IsDestroyed && Enabled && Entity.ActiveSelf && !Entity.IsDestroyed;
}
