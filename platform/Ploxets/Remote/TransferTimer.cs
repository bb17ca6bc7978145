namespace Ploxets;

/// <summary>
/// A time-out of a transfer on <see cref="PackageHttp.Clock"/>: its token is cancelled once the time set last has
/// passed, or at once when the outer token (the run's or the cache's lifetime) is cancelled.
/// </summary>
internal sealed class TransferTimer : IDisposable
{
    private readonly CancellationTokenSource _source;
    private readonly CancellationTokenRegistration _outer;

    public TransferTimer(CancellationToken outer, TimeSpan after)
    {
        _source = new CancellationTokenSource(after, PackageHttp.Clock);
        _outer = outer.UnsafeRegister(static s => ((CancellationTokenSource)s!).Cancel(), _source);
    }

    public CancellationToken Token => _source.Token;

    public bool IsCancellationRequested => _source.IsCancellationRequested;

    /// <summary>Sets the time-out afresh from now; infinite stops it.</summary>
    public void CancelAfter(TimeSpan after) => _source.CancelAfter(after);

    public void Dispose()
    {
        _outer.Dispose();
        _source.Dispose();
    }
}
