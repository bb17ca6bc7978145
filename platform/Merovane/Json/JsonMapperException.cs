namespace Merovane;

/// <summary>Raised when JSON text cannot be read into a record.</summary>
public sealed class JsonMapperException : Exception
{
    /// <summary>A failure with its reason.</summary>
    public JsonMapperException(string message) : base(message)
    {
    }

    /// <summary>A failure with its reason and the error underneath.</summary>
    public JsonMapperException(string message, Exception inner) : base(message, inner)
    {
    }
}
