using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Launcher.Foundation;
using Merovane;
using TestSupport;

namespace Launcher.Tests.Foundation;

/// <summary>
/// The launcher's process-wide state lives in statics by design; every class that holds some puts it back when the
/// engine stops, so that the next engine of the process starts from the defaults. This finds every static field of
/// the launcher, a new one included, and checks that stopping an engine undoes a change to it.
/// </summary>
public sealed class ProcessStateTests
{
    /// <summary>Closes the generic singleton bases, whose statics exist once per closed type.</summary>
    public sealed class Probe : ScriptComponent
    {
    }

    private const string Changed = "changed by the test";

    [Fact]
    public void EveryStaticOfTheLauncher_IsBackAtItsDefault_OnceTheEngineStops()
    {
        FieldInfo[] fields = LauncherStatics().ToArray();
        Assert.Contains(fields, f => f.DeclaringType == typeof(AOTConst) && f.Name == nameof(AOTConst.debugMode));

        // A first engine puts anything earlier tests left behind back to the defaults.
        using (EngineRig.Start())
        {
            foreach (FieldInfo f in fields)
            {
                _ = f.GetValue(null);
            }
        }

        var defaults = new List<(FieldInfo Field, object? Value, object? Snapshot)>();
        try
        {
            using (EngineRig.Start())
            {
                foreach (FieldInfo f in fields)
                {
                    object? value = f.GetValue(null);
                    defaults.Add((f, value, Snapshot(value)));
                    Change(f);
                    Assert.False(Same(defaults[^1].Snapshot, f.GetValue(null)), $"{Name(f)} was not changed by the test");
                }
            }

            string[] changed = defaults.Where(d => !Same(d.Snapshot, d.Field.GetValue(null))).Select(d => Name(d.Field)).ToArray();
            Assert.True(changed.Length == 0, "Still changed after the engine stopped: " + string.Join(", ", changed));
        }
        finally
        {
            // Whatever the outcome, the tests that follow find the defaults.
            foreach ((FieldInfo f, object? value, _) in defaults)
            {
                if (f.IsInitOnly)
                {
                    ((ICollection<string>)value!).Remove(Changed);
                }
                else
                {
                    f.SetValue(null, value);
                }
            }
        }
    }

    /// <summary>Every static field a launcher class declares, but constants and read-only fields that hold no collection.</summary>
    private static IEnumerable<FieldInfo> LauncherStatics()
    {
        foreach (Type declared in typeof(AOTConst).Assembly.GetTypes())
        {
            if (declared.IsDefined(typeof(CompilerGeneratedAttribute)) || declared.IsEnum)
            {
                continue;
            }

            Type type = declared.IsGenericTypeDefinition
                ? declared.MakeGenericType(declared.GetGenericArguments().Select(_ => typeof(Probe)).ToArray())
                : declared;
            foreach (FieldInfo f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || (f.IsInitOnly && !IsCollection(f.FieldType)))
                {
                    continue;
                }

                yield return f;
            }
        }
    }

    private static bool IsCollection(Type t) => !t.IsArray && typeof(ICollection<string>).IsAssignableFrom(t);

    /// <summary>Gives the field a value other than the one it has: read-only collections gain an item.</summary>
    private static void Change(FieldInfo f)
    {
        object? value = f.GetValue(null);
        if (f.IsInitOnly)
        {
            ((ICollection<string>)value!).Add(Changed);
            return;
        }

        Type t = f.FieldType;
        object? other = value switch
        {
            bool b => !b,
            int i => i + 1,
            long l => l + 1,
            float x => x + 1,
            double d => d + 1,
            Enum e => Enum.GetValues(t).Cast<object>().First(v => !v.Equals(e)),
            string s => s + " " + Changed,
            not null => null,
            null when t == typeof(string) => Changed,
            null when typeof(Delegate).IsAssignableFrom(t) => NoOp(t),
            null when !t.IsAbstract && !t.IsInterface => RuntimeHelpers.GetUninitializedObject(t),
            null => throw new InvalidOperationException($"{Name(f)}: no value of {t} to change it to; teach the test one"),
        };
        f.SetValue(null, other);
    }

    private static Delegate NoOp(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterExpression[] parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(delegateType, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    // Collections are compared by their items, so that a reset may put a fresh collection in place.
    private static object? Snapshot(object? value) => value is IEnumerable items and not string ? items.Cast<object>().ToArray() : value;

    private static bool Same(object? snapshot, object? now) => snapshot is object[] items
        ? now is IEnumerable current and not string && items.SequenceEqual(current.Cast<object>())
        : Equals(snapshot, now);

    private static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;
}
