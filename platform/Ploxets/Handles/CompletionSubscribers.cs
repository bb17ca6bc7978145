using Merovane;

namespace Ploxets;

/// <summary>
/// The subscribers of a handle's completion: added while it loads, run once when it finishes, and run at once,
/// inside the subscription, when it has already finished. Each runs on its own, so one that throws does not keep
/// the others from running.
/// </summary>
internal struct CompletionSubscribers<T>
{
    private Action<T>? _subscribers;

    public void Add(Action<T>? subscriber, bool finished, T handle)
    {
        if (subscriber is null)
        {
            return;
        }

        if (finished)
        {
            InvokeEach(subscriber, handle);
        }
        else
        {
            _subscribers += subscriber;
        }
    }

    public void Remove(Action<T>? subscriber) => _subscribers -= subscriber;

    public void Raise(T handle)
    {
        Action<T>? subscribers = _subscribers;
        _subscribers = null;
        InvokeEach(subscribers, handle);
    }

    private static void InvokeEach(Action<T>? subscribers, T handle)
    {
        if (subscribers is null)
        {
            return;
        }

        foreach (Action<T> s in subscribers.GetInvocationList().Cast<Action<T>>())
        {
            try
            {
                s(handle);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
