namespace Merovane;

/// <summary>
/// What plays one Java class or object for the bridge: its fields and its methods. On a device this is the Java VM;
/// on a desktop player it is a stand-in that the player registers with <see cref="JavaBridge.Register"/>.
/// </summary>
public interface IJavaPeer
{
    /// <summary>Reads a field; an object-valued field is another peer. Throws <see cref="JavaException"/> when there is no such field.</summary>
    object? GetField(string name);

    /// <summary>Calls a method with the given arguments; null for no result. Throws <see cref="JavaException"/> when there is no such method.</summary>
    object? Call(string method, object?[] args);
}

/// <summary>An error raised on the Java side: a missing class, field or method, or a failed conversion of a result.</summary>
public sealed class JavaException : Exception
{
    /// <summary>An error with a message.</summary>
    public JavaException(string message)
        : base(message)
    {
    }

    /// <summary>An error with a message and the error that caused it.</summary>
    public JavaException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>An error without a message.</summary>
    public JavaException()
    {
    }
}

/// <summary>
/// The engine's bridge to the Android Java side. This player has no Java VM: classes exist only when a stand-in
/// has been registered under their name; every other class lookup fails as a missing class does on a device.
/// The registry is process-wide and is emptied when the engine stops.
/// </summary>
public static class JavaBridge
{
    /// <summary>Java class name of the engine's Android player class, which holds the running activity.</summary>
    public const string PlayerClassName = "com.merovane.player.MerovanePlayer";

    /// <summary>Name of the player class's static field that holds the running activity.</summary>
    public const string ActivityField = "runningActivity";

    private static readonly Dictionary<string, IJavaPeer> Classes = new(StringComparer.Ordinal);

    static JavaBridge()
    {
        Engine.Stopping += Clear;
    }

    /// <summary>Installs a stand-in that plays the Java class of the given name (replacing an earlier one).</summary>
    public static void Register(string className, IJavaPeer classPeer)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(classPeer);
        Classes[className] = classPeer;
    }

    /// <summary>Removes the stand-in of a class; true when there was one.</summary>
    public static bool Unregister(string className) => Classes.Remove(className);

    /// <summary>True when a stand-in plays the class.</summary>
    public static bool IsRegistered(string className) => Classes.ContainsKey(className);

    /// <summary>Removes every stand-in.</summary>
    public static void Clear() => Classes.Clear();

    internal static IJavaPeer Find(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return Classes.TryGetValue(className, out IJavaPeer? peer)
            ? peer
            : throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    internal static object?[] Unwrap(object?[]? args)
    {
        if (args is null)
        {
            return Array.Empty<object?>();
        }

        var copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            copy[i] = args[i] is JavaObject jo ? jo.Peer : args[i];
        }

        return copy;
    }

    internal static T? Convert<T>(object? value, string what)
    {
        switch (value)
        {
            case null:
                return default;
            case T t:
                return t;
            case IJavaPeer peer when typeof(T).IsAssignableFrom(typeof(JavaObject)):
                return (T)(object)new JavaObject(peer);
            default:
                throw new JavaException($"{what}: a {value.GetType().Name} cannot be read as {typeof(T).Name}");
        }
    }
}

/// <summary>A handle of a Java object: instance calls and field reads through the bridge.</summary>
public class JavaObject : IDisposable
{
    internal JavaObject(IJavaPeer peer) => Peer = peer;

    internal IJavaPeer Peer { get; }

    /// <summary>Calls an instance method and reads its result as T (null results give the default).</summary>
    public T? Call<T>(string method, params object?[] args) => JavaBridge.Convert<T>(Peer.Call(method, JavaBridge.Unwrap(args)), method);

    /// <summary>Calls an instance method that has no result.</summary>
    public void Call(string method, params object?[] args) => Peer.Call(method, JavaBridge.Unwrap(args));

    /// <summary>Reads an instance field as T.</summary>
    public T? Get<T>(string field) => JavaBridge.Convert<T>(Peer.GetField(field), field);

    /// <summary>Gives up the handle; the Java object itself lives on.</summary>
    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A handle of a Java class, found by its fully qualified name; static fields and static calls.</summary>
public sealed class JavaClass : JavaObject
{
    /// <summary>Looks the class up; throws <see cref="JavaException"/> when no such class exists.</summary>
    public JavaClass(string className)
        : base(JavaBridge.Find(className)) => ClassName = className;

    /// <summary>The class's name.</summary>
    public string ClassName { get; }

    /// <summary>Reads a static field as T (an object field as <see cref="JavaObject"/>).</summary>
    public T? GetStatic<T>(string field) => JavaBridge.Convert<T>(Peer.GetField(field), field);

    /// <summary>Calls a static method and reads its result as T.</summary>
    public T? CallStatic<T>(string method, params object?[] args) => JavaBridge.Convert<T>(Peer.Call(method, JavaBridge.Unwrap(args)), method);

    /// <summary>Calls a static method that has no result.</summary>
    public void CallStatic(string method, params object?[] args) => Peer.Call(method, JavaBridge.Unwrap(args));
}

/// <summary>A stand-in for a Java class or object, built from fields and method bodies; for players without a Java VM and for tests.</summary>
public sealed class JavaStandIn : IJavaPeer
{
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

    /// <summary>A stand-in named after the Java class it plays (the name appears in its errors).</summary>
    public JavaStandIn(string name) => Name = name;

    /// <summary>The Java class name this stand-in plays.</summary>
    public string Name { get; }

    /// <summary>Sets a field; an object field holds another stand-in.</summary>
    public JavaStandIn Field(string name, object? value)
    {
        _fields[name] = value;
        return this;
    }

    /// <summary>Defines a method with a result.</summary>
    public JavaStandIn Method(string name, Func<object?[], object?> body)
    {
        _methods[name] = body;
        return this;
    }

    /// <summary>Defines a method without a result.</summary>
    public JavaStandIn Method(string name, Action<object?[]> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _methods[name] = args =>
        {
            body(args);
            return null;
        };
        return this;
    }

    /// <inheritdoc />
    public object? GetField(string name) =>
        _fields.TryGetValue(name, out object? value) ? value : throw new JavaException($"java.lang.NoSuchFieldError: no field with name='{name}' in {Name}");

    /// <inheritdoc />
    public object? Call(string method, object?[] args) =>
        _methods.TryGetValue(method, out Func<object?[], object?>? body)
            ? body(args)
            : throw new JavaException($"java.lang.NoSuchMethodError: no method with name='{method}' in {Name}");
}
