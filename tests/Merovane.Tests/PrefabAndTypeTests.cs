using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using System.Text;
using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class PrefabAndTypeTests
{
    public enum Mode
    {
        Slow,
        Fast,
    }

    public sealed class Settings
    {
        public int Depth;
        public string Label = "";
    }

    /// <summary>
    /// Covers an int, a string, an enum, a list and a nested object. Each initial value differs
    /// from the one in PrefabJson, so a field that was not restored shows up in SeenInCreate.
    /// </summary>
    public sealed class SavedFieldsProbe : ScriptComponent
    {
        public int PlayMode;
        public int defaultWidth = 1;
        public string Title = "unset";
        public Mode Speed;
        public List<string> Names = new();
        public Settings Nested = new();
        public string SeenInCreate = "";

        /// <summary>
        /// Freezes the values as they are during creation. Had nothing been restored yet, the text
        /// would be "0|1|unset|Slow||0:".
        /// </summary>
        public override void OnCreate() =>
            SeenInCreate = $"{PlayMode}|{defaultWidth}|{Title}|{Speed}|{string.Join(",", Names)}|{Nested.Depth}:{Nested.Label}";
    }

    public sealed class Companion : ScriptComponent
    {
        public int Value;
        /// <summary>
        /// Stays -1 if OnCreate never runs and becomes -2 if it finds no probe on the entity; 0
        /// would mean the probe exists but its fields are not filled yet.
        /// </summary>
        public int ProbeValueSeen = -1;

        public override void OnCreate() => ProbeValueSeen = GetComponent<SavedFieldsProbe>()?.PlayMode ?? -2;
    }

    /// <summary>
    /// Companion is listed before the probe it reads, so filling and creating components one at a
    /// time would leave it with a wrong value. The two entries also exercise both ways of naming a
    /// type: the short name, and the full name with "+" for a nested class.
    /// </summary>
    private const string PrefabJson = """
        {
          "name": "Boot",
          "components": [
            { "type": "Companion", "fields": { "Value": 3 } },
            { "type": "Merovane.Tests.PrefabAndTypeTests+SavedFieldsProbe",
              "fields": { "PlayMode": 2, "defaultWidth": 1387, "Title": "启动", "Speed": "Fast",
                          "Names": ["a", "b"], "Nested": { "Depth": 4, "Label": "deep" } } }
          ]
        }
        """;

    [Fact]
    public void InstantiatingAPrefab_SetsEverySavedFieldBeforeTheCreationSteps()
    {
        using var engine = EngineRig.Start();
        Prefab prefab = Prefab.Parse("Boot", Encoding.UTF8.GetBytes(PrefabJson));

        Entity e = prefab.Instantiate();

        var probe = e.GetComponent<SavedFieldsProbe>()!;
        Assert.Equal("2|1387|启动|Fast|a,b|4:deep", probe.SeenInCreate);
        var companion = e.GetComponent<Companion>()!;
        Assert.Equal(3, companion.Value);
        Assert.Equal(2, companion.ProbeValueSeen);
        Assert.Equal("Boot", e.Name);
    }

    [Fact]
    public void EachInstanceOfAPrefab_IsAnEntityOfItsOwn()
    {
        using var engine = EngineRig.Start();
        Prefab prefab = Prefab.Parse("Boot", Encoding.UTF8.GetBytes(PrefabJson));

        Entity first = EngineObject.Instantiate(prefab);
        Entity second = EngineObject.Instantiate(prefab);
        first.GetComponent<SavedFieldsProbe>()!.Names.Add("only first");

        Assert.NotSame(first, second);
        Assert.Equal(new[] { "a", "b" }, second.GetComponent<SavedFieldsProbe>()!.Names);
    }

    [Fact]
    public void AComponentTypeThatIsNotLoaded_IsSkippedWithAnError_AndTheRestIsMade()
    {
        using var engine = EngineRig.Start();
        var template = new EntityTemplate
        {
            Name = "partial",
            Components = { new ComponentTemplate { Type = "No.Such.Component" }, new ComponentTemplate { Type = nameof(Companion) } },
        };

        Entity e = new Prefab("partial", template).Instantiate();

        Assert.Single(e.Components);
        Assert.Contains(engine.MessagesAt(LogType.Error), m => m.Contains("No.Such.Component"));
    }

    [Fact]
    public void AComponentTypeFromAnAssemblyLoadedLaterFromBytes_ResolvesAndGetsItsSavedFieldsBeforeCreation()
    {
        using var engine = EngineRig.Start();
        string assemblyName = "LatePlugin" + Guid.NewGuid().ToString("N");
        string typeName = "Late.Plugin.LateProbe";
        Assert.Null(TypeResolver.Resolve(typeName + ", " + assemblyName));
        Assert.Null(TypeResolver.Resolve(typeName));

        byte[] image = EmitComponentAssembly(assemblyName, typeName);
        var context = new AssemblyLoadContext("late " + assemblyName);
        Assembly loaded = context.LoadFromStream(new MemoryStream(image));

        Type? byFullName = TypeResolver.Resolve(typeName + ", " + assemblyName);
        Assert.NotNull(byFullName);
        Assert.Same(loaded, byFullName!.Assembly);
        Assert.Same(byFullName, TypeResolver.Resolve(typeName));

        var template = new EntityTemplate
        {
            Name = "late",
            Components = { new ComponentTemplate { Type = typeName + ", " + assemblyName, Fields = new() { ["Speed"] = 7 } } },
        };
        Component c = new Prefab("late", template).Instantiate().Components.Single();

        Assert.Same(context, AssemblyLoadContext.GetLoadContext(c.GetType().Assembly));
        Assert.Equal(7, c.GetType().GetField("SpeedAtCreate")!.GetValue(c));
    }

    /// <summary>A component type with a saved field Speed whose creation step copies Speed into SpeedAtCreate.</summary>
    private static byte[] EmitComponentAssembly(string assemblyName, string typeName)
    {
        // Builds the assembly in memory only; nothing is loaded here, so the caller decides when
        // the type becomes visible to the resolver.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(assemblyName);
        TypeBuilder type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed, typeof(ScriptComponent));
        FieldBuilder speed = type.DefineField("Speed", typeof(int), FieldAttributes.Public);
        FieldBuilder atCreate = type.DefineField("SpeedAtCreate", typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // Has the name and signature of the base method and no NewSlot flag, so it overrides
        // ScriptComponent.OnCreate instead of hiding it.
        MethodBuilder onCreate = type.DefineMethod(nameof(ScriptComponent.OnCreate), MethodAttributes.Public | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
        ILGenerator il = onCreate.GetILGenerator();
        // The instance is pushed twice: ldfld uses up the upper copy to read Speed, and stfld
        // needs the lower one as the target for SpeedAtCreate.
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, speed);
        il.Emit(OpCodes.Stfld, atCreate);
        il.Emit(OpCodes.Ret);
        // The type has to be completed before the assembly can be saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
