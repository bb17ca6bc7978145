namespace Merovane;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null and is false as a truth value,
/// so code can test <c>obj == null</c> or <c>if (obj)</c> without knowing whether it was destroyed.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Hide flags of the object.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>True once the engine has carried out a destruction of this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object is not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Compares two objects with the engine's null test: destroyed objects equal null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = !IsAlive(a);
        bool bNull = !IsAlive(b);
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    /// <summary>Negation of the engine's equality.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    /// <inheritdoc />
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Requests destruction; it is carried out at the end of the current (or next) frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is not null)
        {
            Engine.RequestDestroy(obj);
        }
    }

    /// <summary>Marks an entity (or the entity of a component) to survive scene loads.</summary>
    public static void KeepAcrossScenes(EngineObject obj)
    {
        Entity? entity = obj switch
        {
            Entity e => e,
            Component c => c.Entity,
            _ => null,
        };
        if (entity is not null && IsAlive(entity))
        {
            Engine.World.MoveToKept(entity);
        }
    }

    /// <summary>Finds an active component of type T on a live, active entity, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => Engine.World.FindFirst<T>();

    /// <summary>Finds an active component of the given type on a live, active entity, or null.</summary>
    public static Component? FindObjectOfType(Type type) => Engine.World.FindFirst(type);

    /// <summary>Instantiates a prefab or clones an entity into the active scene.</summary>
    public static Entity Instantiate(EngineObject original) => original switch
    {
        Prefab prefab => prefab.Instantiate(),
        Entity entity => Entity.Clone(entity),
        _ => throw new ArgumentException($"Cannot instantiate {original.GetType().Name}.", nameof(original)),
    };
}
