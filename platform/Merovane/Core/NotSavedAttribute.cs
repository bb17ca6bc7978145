namespace Merovane;

/// <summary>Marks a public field that is not saved with its object: prefabs and scenes neither set nor copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSavedAttribute : Attribute
{
}
