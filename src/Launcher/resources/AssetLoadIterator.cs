using System.Collections;
using Merovane;
using Ploxets;

namespace Launcher.Resources;

/// <summary>
/// The engine iterator of <see cref="ResMgr.LoadAssetAsync{T}(string)"/>. The first step looks the location up
/// in the asset cache or starts (and caches) a load. While that handle is still loading the iterator yields the
/// handle itself, so the engine resumes it only once the load has ended; it then yields the asset as T, once,
/// and ends. A caller that hands it to the engine (or nests it in its own iterator) therefore reads the loaded
/// asset from <see cref="Asset"/> or <see cref="Current"/> afterwards, as the callback and task forms deliver it,
/// instead of the empty value a still-loading handle would give. It cannot be restarted.
/// </summary>
public sealed class AssetLoadIterator<T> : IEnumerator, IDisposable where T : EngineObject
{
    private readonly ResMgr _owner;
    private readonly string _assetPath;
    private AssetHandle? _handle;
    private Stage _stage;
    private bool _finished;

    internal AssetLoadIterator(ResMgr owner, string assetPath)
    {
        _owner = owner;
        _assetPath = assetPath;
    }

    private enum Stage
    {
        NotStarted,
        Waiting,
        Delivered,
        Ended,
    }

    /// <summary>The pending handle while the load runs; afterwards the asset as T (null when there is none).</summary>
    public object? Current { get; private set; }

    /// <summary>The asset as T once the load has finished; null before that, after a failed or released load, or when no handle was given.</summary>
    public T? Asset { get; private set; }

    /// <summary>Advances the iterator; false once it has ended.</summary>
    public bool MoveNext()
    {
        switch (_stage)
        {
            case Stage.NotStarted:
                _handle = _owner.LookupOrStartLoad<T>(_assetPath);
                if (_handle is null)
                {
                    Current = null;
                    _stage = Stage.Delivered;
                    return true;
                }

                if (!_handle.IsDone)
                {
                    // What the handle gives is taken when it finishes, so a caller that steps this iterator later
                    // still gets it, even after the handle was replaced and released.
                    _handle.Completed += h => Finish(h);
                    Current = _handle;
                    _stage = Stage.Waiting;
                    return true;
                }

                Finish(_handle);
                return Deliver();
            case Stage.Waiting:
                return _finished ? Deliver() : true;
            case Stage.Delivered:
                _stage = Stage.Ended;
                return false;
            default:
                return false;
        }
    }

    /// <summary>Not supported: the iterator runs once.</summary>
    public void Reset() => throw new NotSupportedException("An asset load iterator cannot be restarted.");

    /// <summary>Does nothing; the load and its cache entry stay as they are.</summary>
    public void Dispose()
    {
    }

    private void Finish(AssetHandle handle)
    {
        Asset = handle.Asset as T;
        _finished = true;
    }

    private bool Deliver()
    {
        Current = Asset;
        _stage = Stage.Delivered;
        return true;
    }
}
