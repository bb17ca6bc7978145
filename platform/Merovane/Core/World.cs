/*
 * Owns the scenes with their entities and drives the life of script components. A script enters
 * through Register and RunCreate, gets its first-frame step once, and only then its frame steps.
 * Destruction happens at once through DestroyNow or is queued by RequestDestroy until
 * ProcessDestroyRequests. Destroyed scripts stay in the script list until CompactIfNeeded, which
 * must not run inside a step loop because those loops go by index. An exception from a script hook
 * is logged and the loop goes on with the next script.
 */
namespace Merovane;

/// <summary>Everything the running game holds: scenes, entities, live components, iterators, destruction requests.</summary>
internal sealed class World
{
    internal const int KeptSceneHandle = -1;

    private readonly Dictionary<int, SceneData> _scenes = new();
    private readonly List<ScriptComponent> _scripts = new();
    private readonly List<ScriptComponent> _pendingFirstFrame = new();
    private readonly List<EngineObject> _destroyRequests = new();
    /// <summary>
    /// Handles grow from 1 and are not reused, so they never meet the kept scene's -1, and 0 is
    /// free to mean "no scene left" in RemoveScene.
    /// </summary>
    private int _nextSceneHandle = 1;
    private bool _scriptsDirty;

    public World()
    {
        _scenes[KeptSceneHandle] = new SceneData(KeptSceneHandle, "KeptAcrossScenes", LocalPhysicsMode.None);
        ActiveSceneHandle = CreateScene("Untitled", LocalPhysicsMode.None);
    }

    public int ActiveSceneHandle { get; set; }

    public IteratorRunner Iterators { get; } = new();

    /// <summary>
    /// Ordering by handle gives creation order; the kept scene is left out.
    /// </summary>
    public IEnumerable<SceneData> Scenes => _scenes.Values.Where(s => s.Handle != KeptSceneHandle).OrderBy(s => s.Handle);

    public int CreateScene(string name, LocalPhysicsMode physics)
    {
        int handle = _nextSceneHandle++;
        _scenes[handle] = new SceneData(handle, name, physics);
        return handle;
    }

    public SceneData? GetScene(int handle) => _scenes.GetValueOrDefault(handle);

    public Scene SceneOf(int handle) => _scenes.TryGetValue(handle, out SceneData? s) ? new Scene(handle, s.Name) : default;

    /// <summary>
    /// The scene leaves the dictionary before its entities are destroyed, so FindFirst and
    /// AllEntities no longer reach them while their hooks run. The kept scene and unknown handles
    /// are ignored.
    /// </summary>
    public void RemoveScene(int handle)
    {
        if (handle == KeptSceneHandle || !_scenes.Remove(handle, out SceneData? data))
        {
            return;
        }

        foreach (Entity e in data.Entities.ToArray())
        {
            DestroyNow(e);
        }

        if (ActiveSceneHandle == handle)
        {
            // The newest remaining scene takes over: with 1 and 3 left, 3 becomes active. With
            // only the kept scene left the result is 0, and a new empty scene is made.
            ActiveSceneHandle = _scenes.Keys.Where(k => k != KeptSceneHandle).DefaultIfEmpty(0).Max();
            if (ActiveSceneHandle == 0)
            {
                ActiveSceneHandle = CreateScene("Untitled", LocalPhysicsMode.None);
            }
        }
    }

    public void AddEntity(Entity e, int sceneHandle)
    {
        if (!_scenes.TryGetValue(sceneHandle, out SceneData? scene))
        {
            // An unknown handle falls back to the active scene, so the entity's handle is taken
            // from the scene found, not from the argument.
            scene = _scenes[ActiveSceneHandle];
        }

        e.SceneHandle = scene.Handle;
        scene.Entities.Add(e);
    }

    /// <summary>
    /// SceneHandle and list membership change together, since DestroyNow uses the handle to find
    /// the list to remove the entity from.
    /// </summary>
    public void MoveToKept(Entity e)
    {
        if (e.SceneHandle == KeptSceneHandle)
        {
            return;
        }

        _scenes.GetValueOrDefault(e.SceneHandle)?.Entities.Remove(e);
        e.SceneHandle = KeptSceneHandle;
        _scenes[KeptSceneHandle].Entities.Add(e);
    }

    public IEnumerable<Entity> AllEntities() => _scenes.Values.SelectMany(s => s.Entities);

    public void Register(Component c)
    {
        if (c is ScriptComponent s)
        {
            _scripts.Add(s);
        }
    }

    public static void RunCreate(Component c)
    {
        if (c.Created || c.IsDestroyed)
        {
            return;
        }

        // Set before the hook, so a nested call or a hook that throws does not lead to a second
        // OnCreate.
        c.Created = true;
        if (c is ScriptComponent s)
        {
            // Queued before OnCreate, so a script whose OnCreate throws still gets its first-frame
            // step.
            Engine.World._pendingFirstFrame.Add(s);
            try
            {
                s.OnCreate();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    public T? FindFirst<T>() where T : Component => (T?)FindFirst(typeof(T));

    /// <summary>
    /// Searches the kept scene too. Entities that are destroyed or switched off themselves are
    /// passed over.
    /// </summary>
    public Component? FindFirst(Type type)
    {
        foreach (SceneData scene in _scenes.Values)
        {
            foreach (Entity e in scene.Entities)
            {
                if (e.IsDestroyed || !e.ActiveSelf)
                {
                    continue;
                }

                Component? c = e.GetComponent(type);
                if (c is not null)
                {
                    return c;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The object is not marked here and keeps running until the queue is processed. A double
    /// request is harmless, as DestroyNow ignores objects already destroyed.
    /// </summary>
    public void RequestDestroy(EngineObject obj)
    {
        if (!obj.IsDestroyed)
        {
            _destroyRequests.Add(obj);
        }
    }

    public void RunFirstFrameSteps()
    {
        if (_pendingFirstFrame.Count == 0)
        {
            return;
        }

        // Works on a copy, so scripts created by these hooks, and disabled ones put back below,
        // wait for the next call.
        ScriptComponent[] batch = _pendingFirstFrame.ToArray();
        _pendingFirstFrame.Clear();
        foreach (ScriptComponent s in batch)
        {
            if (s.FirstFrameDone || s.IsDestroyed)
            {
                continue;
            }

            if (!s.IsLiveAndEnabled)
            {
                // Runs once it is enabled and its entity active again.
                _pendingFirstFrame.Add(s);
                continue;
            }

            // Set before the hook, so a throwing OnFirstFrame is not repeated and frame steps
            // still follow.
            s.FirstFrameDone = true;
            try
            {
                s.OnFirstFrame();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    public void RunFrameSteps()
    {
        // The count is fixed up front: scripts registered during the loop are appended and wait
        // for the next pass.
        int count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            ScriptComponent s = _scripts[i];
            if (!s.FirstFrameDone || !s.IsLiveAndEnabled)
            {
                continue;
            }

            try
            {
                s.OnFrame();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    public void RunGuiSteps()
    {
        int count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            ScriptComponent s = _scripts[i];
            // Asks only for Created, so a script can draw its GUI before its first-frame step has
            // run.
            if (!s.Created || !s.IsLiveAndEnabled)
            {
                continue;
            }

            try
            {
                // Clears the layout and clips an earlier script left open, for instance by
                // throwing halfway.
                Gui.BeginStep();
                s.OnGui();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    public void ProcessDestroyRequests()
    {
        // Destroying can request more destruction (a hook destroying another object); those wait for the next frame.
        if (_destroyRequests.Count == 0)
        {
            return;
        }

        EngineObject[] batch = _destroyRequests.ToArray();
        _destroyRequests.Clear();
        foreach (EngineObject obj in batch)
        {
            DestroyNow(obj);
        }
    }

    public void CompactIfNeeded()
    {
        if (_scriptsDirty)
        {
            _scripts.RemoveAll(s => s.IsDestroyed);
            _scriptsDirty = false;
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case Entity e:
                // Copied because hooks may change the component list. The components are not
                // removed one by one, as the whole entity goes.
                foreach (Component c in e.Components.ToArray())
                {
                    DestroyComponent(c, removeFromEntity: false);
                }

                // Marked after the component hooks, which therefore still see their entity as not
                // destroyed.
                e.IsDestroyed = true;
                // The lookup gives null when RemoveScene has already taken the scene out.
                _scenes.GetValueOrDefault(e.SceneHandle)?.Entities.Remove(e);
                break;
            case Component c:
                DestroyComponent(c, removeFromEntity: true);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void DestroyComponent(Component c, bool removeFromEntity)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Marked before the hook, so an OnDestroyed that destroys its own component again returns
        // at the check above.
        c.IsDestroyed = true;
        _scriptsDirty = true;
        if (c is ScriptComponent s)
        {
            Iterators.StopAll(s);
            // OnDestroyed is paired with creation: a script that never went through RunCreate does
            // not get it.
            if (s.Created)
            {
                try
                {
                    s.OnDestroyed();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }

        if (removeFromEntity)
        {
            c.Entity.RemoveComponent(c);
        }
    }

    public void DestroyAll()
    {
        // Needs a copy, because DestroyNow removes entities from the lists being read. Kept
        // entities are included, and the scenes themselves stay.
        foreach (Entity e in AllEntities().ToArray())
        {
            DestroyNow(e);
        }
    }
}

/// <summary>
/// One scene's fixed identity and its entity list, which World changes directly and must keep in
/// step with each entity's SceneHandle.
/// </summary>
internal sealed class SceneData
{
    public SceneData(int handle, string name, LocalPhysicsMode physics)
    {
        Handle = handle;
        Name = name;
        Physics = physics;
    }

    public int Handle { get; }

    public string Name { get; }

    public LocalPhysicsMode Physics { get; }

    public List<Entity> Entities { get; } = new();
}
