namespace Ploxets;

/// <summary>Where a package operation or a handle's load stands.</summary>
public enum OperationStatus
{
    /// <summary>Created, not yet started by the frame step.</summary>
    Pending,
    /// <summary>Started, not yet finished.</summary>
    Running,
    /// <summary>Finished without an error.</summary>
    Succeeded,
    /// <summary>Finished with an error; see the error text.</summary>
    Failed,
}
