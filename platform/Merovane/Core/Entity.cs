using System.Reflection;

namespace Merovane;

/// <summary>An object of the running game: a name, a scene and a list of components.</summary>
public sealed class Entity : EngineObject
{
    private readonly List<Component> _components = new();

    /// <summary>Creates an active entity in the active scene.</summary>
    public Entity(string name = "Entity")
    {
        Name = name;
        Engine.World.AddEntity(this, Engine.World.ActiveSceneHandle);
    }

    internal Entity(string name, int sceneHandle)
    {
        Name = name;
        Engine.World.AddEntity(this, sceneHandle);
    }

    /// <summary>The first live, active entity with that name in any loaded scene (kept objects included), or null.</summary>
    public static Entity? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (Entity e in Engine.World.AllEntities())
        {
            if (!e.IsDestroyed && e.ActiveSelf && e.Name == name)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>Whether the entity itself is active.</summary>
    public bool ActiveSelf { get; private set; } = true;

    internal int SceneHandle { get; set; }

    /// <summary>The scene that holds the entity.</summary>
    public Scene Scene => Engine.World.SceneOf(SceneHandle);

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the entity; activating runs the creation steps still pending.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        if (active)
        {
            foreach (Component c in _components.ToArray())
            {
                World.RunCreate(c);
            }
        }
    }

    /// <summary>Adds a component of type T; on an active entity its creation step runs before this returns.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a run-time type; on an active entity its creation step runs before this returns.</summary>
    public Component AddComponent(Type type)
    {
        Component c = AddComponentDeferred(type);
        if (ActiveSelf)
        {
            World.RunCreate(c);
        }

        return c;
    }

    internal Component AddComponentDeferred(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Entity '{Name}' has been destroyed.");
        }

        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Entity = this;
        c.Name = Name;
        _components.Add(c);
        Engine.World.Register(c);
        return c;
    }

    /// <summary>The first live component of type T (classes or interfaces), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first live component of the given type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every live component of type T.</summary>
    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>
    /// Calls the method of that name, public or not, on every live component that has one
    /// (with the argument when it takes one parameter). Returns how many components received it.
    /// </summary>
    public int SendMessage(string methodName, object? argument = null)
    {
        int received = 0;
        foreach (Component c in _components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            MethodInfo? m = FindMessageTarget(c.GetType(), methodName, argument);
            if (m is null)
            {
                continue;
            }

            received++;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException);
            }
        }

        if (received == 0)
        {
            Log.Error($"SendMessage {methodName} has no receiver!");
        }

        return received;
    }

    private static MethodInfo? FindMessageTarget(Type type, string name, object? argument)
    {
        // The most derived declaration wins; within one class a method that takes the argument is preferred
        // when there is one, else one without parameters.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? withoutParameters = null;
            MethodInfo? takingNull = null;
            foreach (MethodInfo m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                ParameterInfo[] ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    withoutParameters ??= m;
                }
                else if (ps.Length == 1 && argument is not null && ps[0].ParameterType.IsInstanceOfType(argument))
                {
                    return m;
                }
                else if (ps.Length == 1 && argument is null && !ps[0].ParameterType.IsValueType)
                {
                    takingNull ??= m;
                }
            }

            if ((withoutParameters ?? takingNull) is MethodInfo found)
            {
                return found;
            }
        }

        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal static Entity Clone(Entity original)
    {
        var copy = new Entity(original.Name, Engine.World.ActiveSceneHandle) { HideFlags = original.HideFlags };
        copy.ActiveSelf = original.ActiveSelf;
        var created = new List<Component>();
        foreach (Component c in original._components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            Component cc = copy.AddComponentDeferred(c.GetType());
            FieldCopier.CopyPublicFields(c, cc);
            created.Add(cc);
        }

        if (copy.ActiveSelf)
        {
            foreach (Component c in created)
            {
                World.RunCreate(c);
            }
        }

        return copy;
    }
}
