namespace Merovane;

/// <summary>Bits that keep an object out of the editor's saving, the build's saving or the sweep of unreferenced assets.</summary>
[Flags]
public enum HideFlags
{
    /// <summary>No flag set.</summary>
    None = 0,
    /// <summary>Not listed in the hierarchy view.</summary>
    HiddenInHierarchy = 1,
    /// <summary>Not shown in the inspector.</summary>
    HiddenInInspector = 2,
    /// <summary>Not saved with the scene in the editor.</summary>
    NotSavedInEditor = 4,
    /// <summary>Locked against editing.</summary>
    NotEditable = 8,
    /// <summary>Not saved in a build.</summary>
    NotSavedInBuild = 16,
    /// <summary>Not released by the sweep of assets that nothing references.</summary>
    KeptFromUnusedSweep = 32,
}
