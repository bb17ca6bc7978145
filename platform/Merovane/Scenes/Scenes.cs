namespace Merovane;

/// <summary>Loading and unloading of scenes.</summary>
public static class Scenes
{
    /// <summary>The scene that new entities go to.</summary>
    public static Scene Active => Engine.World.SceneOf(Engine.World.ActiveSceneHandle);

    /// <summary>Every loaded scene, without the holder of objects kept across scenes.</summary>
    public static IReadOnlyList<Scene> Loaded => Engine.World.Scenes.Select(s => new Scene(s.Handle, s.Name)).ToArray();

    /// <summary>Loads a scene asset: its entities are created, their saved fields set, then their creation steps run.</summary>
    public static Scene Load(SceneAsset asset, SceneLoadMode mode = SceneLoadMode.Alone, LocalPhysicsMode physics = LocalPhysicsMode.None)
    {
        ArgumentNullException.ThrowIfNull(asset);
        World world = Engine.World;
        SceneData[] before = world.Scenes.ToArray();
        int handle = world.CreateScene(asset.Name, physics);
        if (mode == SceneLoadMode.Alone)
        {
            // The new scene is active before the old ones go, so their removal never makes a stand-in scene.
            world.ActiveSceneHandle = handle;
            foreach (SceneData s in before)
            {
                world.RemoveScene(s.Handle);
            }
        }
        else if (world.GetScene(world.ActiveSceneHandle) is null)
        {
            world.ActiveSceneHandle = handle;
        }

        EntityTemplate.InstantiateAll(asset.Entities, handle);
        return world.SceneOf(handle);
    }

    /// <summary>Unloads a scene: its entities are destroyed at once. False when the value names no loaded scene.</summary>
    public static bool Unload(Scene scene)
    {
        if (!scene.IsValid)
        {
            return false;
        }

        Engine.World.RemoveScene(scene.Handle);
        return true;
    }

    /// <summary>The first loaded scene with that name, or the empty value.</summary>
    public static Scene FindByName(string name) =>
        Engine.World.Scenes.Where(s => s.Name == name).Select(s => new Scene(s.Handle, s.Name)).FirstOrDefault();

    /// <summary>Makes a loaded scene the one that new entities go to.</summary>
    public static bool SetActive(Scene scene)
    {
        if (!scene.IsValid)
        {
            return false;
        }

        Engine.World.ActiveSceneHandle = scene.Handle;
        return true;
    }

    /// <summary>The local physics mode a scene was loaded with.</summary>
    public static LocalPhysicsMode PhysicsModeOf(Scene scene) => Engine.World.GetScene(scene.Handle)?.Physics ?? LocalPhysicsMode.None;
}
