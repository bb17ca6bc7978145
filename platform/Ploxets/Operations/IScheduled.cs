namespace Ploxets;

/// <summary>Work that the frame step advances within the time slice: package operations and asset and scene loads.</summary>
internal interface IScheduled
{
    /// <summary>Higher runs first within a frame.</summary>
    uint Priority { get; }

    /// <summary>True once the work needs no more steps.</summary>
    bool IsFinished { get; }

    /// <summary>Advances the work by one bounded step on the main thread.</summary>
    void Step();
}
