using Merovane;

namespace Ploxets.Tests;

/// <summary>A component that prefabs and scenes of the test packages carry, to show that instantiation ran its creation step.</summary>
public sealed class Marker : ScriptComponent
{
    /// <summary>A saved field.</summary>
    public string Label = "";

    /// <summary>True once the creation step has run.</summary>
    public bool Created;

    /// <inheritdoc />
    public override void OnCreate() => Created = true;
}
