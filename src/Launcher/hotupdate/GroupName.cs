namespace Launcher.HotUpdate;

/// <summary>Asset groups; a value's name, an underscore and the asset's name make an asset location (HotGroup_GameApp).</summary>
public enum GroupName
{
    /// <summary>UI packages.</summary>
    UIGroup = 0,

    /// <summary>Downloadable code and the game's entry object.</summary>
    HotGroup = 1,

    /// <summary>Data tables.</summary>
    DatasGroup = 2,

    /// <summary>Prefabs.</summary>
    PrefabGroup = 3,

    /// <summary>Scenes.</summary>
    SceneGroup = 4,

    /// <summary>Audio clips.</summary>
    AudioClipGroup = 5,

    /// <summary>Icons.</summary>
    IconGroup = 6,

    /// <summary>Effects.</summary>
    EffectGroup = 7,

    /// <summary>Animations.</summary>
    AnimationGroup = 8,
}
