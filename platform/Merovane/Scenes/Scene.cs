namespace Merovane;

/// <summary>Names a loaded scene. The default value names no scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(int handle, string name)
    {
        Handle = handle;
        Name = name;
    }

    /// <summary>The engine's number for the scene; 0 for the empty value.</summary>
    public int Handle { get; }

    /// <summary>The scene's name; null for the empty value.</summary>
    public string? Name { get; }

    /// <summary>True when the value names a scene that is still loaded.</summary>
    public bool IsValid => Handle != 0 && Engine.IsRunning && Engine.World.GetScene(Handle) is not null;

    /// <summary>The entities at the root of the scene.</summary>
    public IReadOnlyList<Entity> Entities => (IReadOnlyList<Entity>?)Engine.World.GetScene(Handle)?.Entities ?? Array.Empty<Entity>();

    /// <inheritdoc />
    public bool Equals(Scene other) => Handle == other.Handle;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);

    /// <inheritdoc />
    public override int GetHashCode() => Handle;

    /// <summary>Equality by scene handle.</summary>
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);

    /// <summary>Inequality by scene handle.</summary>
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    /// <inheritdoc />
    public override string ToString() => Handle == 0 ? "(no scene)" : $"{Name} #{Handle}";
}

/// <summary>Whether a scene replaces the loaded ones or joins them.</summary>
public enum SceneLoadMode
{
    /// <summary>Unload every loaded scene (not the objects kept across scenes) and load this one on its own.</summary>
    Alone = 0,
    /// <summary>Load beside the scenes already loaded.</summary>
    Beside = 1,
}

/// <summary>Whether a scene gets a physics world of its own.</summary>
public enum LocalPhysicsMode
{
    /// <summary>The scene shares the default physics world.</summary>
    None = 0,
    /// <summary>A 2D physics world of its own.</summary>
    Physics2D = 1,
    /// <summary>A 3D physics world of its own.</summary>
    Physics3D = 2,
}
