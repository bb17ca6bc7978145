using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Launcher.Tests.Launch;

/// <summary>
/// Reaches private members of the launcher by name, with the member's own failures rethrown unwrapped. Internal
/// members need none of this (the launcher makes them visible to Launcher.Tests); a few tests and fixtures read
/// private fields by reflection directly.
/// </summary>
internal static class Private
{
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Calls a method of an object (or, with a type as target, a static method).</summary>
    public static object? Call(object target, string method, params object?[] args)
    {
        (Type type, object? instance) = Split(target);
        MethodInfo info = type.GetMethod(method, Any) ?? throw new MissingMethodException(type.Name, method);
        try
        {
            return info.Invoke(instance, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>Reads a field or property of an object (or, with a type as target, a static one); base classes included.</summary>
    public static object? Get(object target, string member)
    {
        (Type type, object? instance) = Split(target);
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(member, Any | BindingFlags.DeclaredOnly) is { } field)
            {
                return field.GetValue(instance);
            }

            if (t.GetProperty(member, Any | BindingFlags.DeclaredOnly) is { } property)
            {
                return property.GetValue(instance);
            }
        }

        throw new MissingMemberException(type.Name, member);
    }

    /// <summary>Writes a field of an object (or, with a type as target, a static one); base classes included.</summary>
    public static void Set(object target, string field, object? value)
    {
        (Type type, object? instance) = Split(target);
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (t.GetField(field, Any | BindingFlags.DeclaredOnly) is { } info)
            {
                info.SetValue(instance, value);
                return;
            }
        }

        throw new MissingFieldException(type.Name, field);
    }

    /// <summary>Creates an object of a nested private type.</summary>
    public static object New(Type outer, string nestedName, params object?[] args)
    {
        Type nested = outer.GetNestedType(nestedName, BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new TypeLoadException(outer.Name + "+" + nestedName);
        return Activator.CreateInstance(nested, Any, null, args, null)!;
    }

    private static (Type Type, object? Instance) Split(object target) => target is Type t ? (t, null) : (target.GetType(), target);
}
