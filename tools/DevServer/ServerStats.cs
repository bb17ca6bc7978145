namespace DevServer;

/// <summary>Request counters of one server; read them from any thread. Control requests under /_dev/ are not counted.</summary>
public sealed class ServerStats
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, long> _requests = new(StringComparer.Ordinal);
    private int _inFlight;
    private int _maxInFlight;
    private long _bytesSent;
    private long _totalRequests;

    /// <summary>Requests in flight now: started and not yet answered to their last byte (or aborted).</summary>
    public int InFlight { get { lock (_gate) return _inFlight; } }

    /// <summary>Highest <see cref="InFlight"/> seen since start or the last <see cref="Reset"/>.</summary>
    public int MaxInFlight { get { lock (_gate) return _maxInFlight; } }

    /// <summary>Body bytes written to clients since start or the last reset.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Requests received since start or the last reset, all paths together.</summary>
    public long TotalRequests { get { lock (_gate) return _totalRequests; } }

    /// <summary>Requests received for one relative path (no leading slash) since start or the last reset.</summary>
    public long RequestsFor(string path)
    {
        lock (_gate)
            return _requests.GetValueOrDefault(path.TrimStart('/'));
    }

    /// <summary>Requests received per relative path since start or the last reset.</summary>
    public IReadOnlyDictionary<string, long> Requests
    {
        get
        {
            lock (_gate)
                return new Dictionary<string, long>(_requests, StringComparer.Ordinal);
        }
    }

    /// <summary>Clears the counters; requests still in flight stay counted, and the maximum restarts from them.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _requests.Clear();
            _totalRequests = 0;
            _maxInFlight = _inFlight;
            Interlocked.Exchange(ref _bytesSent, 0);
        }
    }

    internal InFlightSlot Begin(string path)
    {
        lock (_gate)
        {
            _requests[path] = _requests.GetValueOrDefault(path) + 1;
            _totalRequests++;
            _inFlight++;
            if (_inFlight > _maxInFlight)
                _maxInFlight = _inFlight;
        }
        return new InFlightSlot(this);
    }

    internal void AddBytes(long n) => Interlocked.Add(ref _bytesSent, n);

    private void End()
    {
        lock (_gate)
            _inFlight--;
    }

    /// <summary>A request's place in the in-flight count; released once, when its last byte goes out or it ends otherwise.</summary>
    internal sealed class InFlightSlot(ServerStats owner)
    {
        private int _released;

        public void Release()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
                owner.End();
        }
    }
}
