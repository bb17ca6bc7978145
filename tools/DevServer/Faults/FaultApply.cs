namespace DevServer;

/// <summary>Which of the requests matching a rule's path the rule applies to; requests are counted per rule and per path.</summary>
public enum FaultApply
{
    /// <summary>Every matching request.</summary>
    All,

    /// <summary>The first <see cref="FaultRule.Count"/> requests of each matching path, counted from when the rule was added.</summary>
    First,

    /// <summary>Every <see cref="FaultRule.Count"/>-th request of each matching path (the Count-th, the 2×Count-th, ...).</summary>
    EveryNth,
}
