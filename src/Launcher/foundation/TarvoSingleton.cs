using Merovane;

namespace Launcher.Foundation;

/// <summary>
/// Base of the long-lived engine components (GameLanch, ResMgr, DllLoad): one live, registered component per type.
/// </summary>
public class TarvoSingleton<T> : ScriptComponent where T : ScriptComponent
{
    private static T? _instance;

    // The registration ends with the engine that holds the component.
    static TarvoSingleton() => Engine.Stopping += () => _instance = null;

    /// <summary>Only runs the base constructor.</summary>
    public TarvoSingleton()
    {
    }

    /// <summary>The registered live component, else one found among the live objects, else a new object carrying a new one.</summary>
    public static T Instance
    {
        get
        {
            if (_instance)
            {
                return _instance!;
            }

            _instance = EngineObject.FindObjectOfType<T>();
            if (!_instance)
            {
                var entity = new Entity();
                // The component's creation step registers it while it is being added.
                _instance = entity.AddComponent<T>();
                entity.HideFlags = (HideFlags)52;
                entity.Name = typeof(T).Name;
            }

            return _instance!;
        }
    }

    /// <summary>
    /// The creation step; subclasses run it first. Marks the object to survive scene loads, then registers this
    /// component unless a live one is registered already, in which case the whole object is destroyed.
    /// </summary>
    public override void OnCreate()
    {
        KeepAcrossScenes(Entity);
        if (_instance)
        {
            Destroy(Entity);
            return;
        }

        _instance = this as T;
    }
}

/// <summary>Base of plain service objects (PloxetHotUpdate): one instance per type, created on first use.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object mutex = new();

    // The instance serves one engine run: when the engine stops, the next read constructs a new one.
    static Singleton() => Engine.Stopping += () =>
    {
        lock (mutex)
        {
            Volatile.Write(ref _instance, null);
        }
    };

    /// <summary>Only runs the base constructor.</summary>
    protected Singleton()
    {
    }

    /// <summary>The one instance of T, created on the first read under a lock, double-checked.</summary>
    public static T Instance
    {
        get
        {
            T? current = Volatile.Read(ref _instance);
            if (current is not null)
            {
                return current;
            }

            lock (mutex)
            {
                current = _instance;
                if (current is null)
                {
                    current = Construct();
                    // Published only after construction has finished.
                    Volatile.Write(ref _instance, current);
                }
            }

            return current;
        }
    }

    // new T() goes through reflection, which wraps what the constructor throws; the caller gets the constructor's own exception.
    private static T Construct()
    {
        try
        {
            return new T();
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }
}
