namespace Tamsi.Platform.Json;

/// <summary>A text could not be read into a record; the message says why and where.</summary>
public sealed class JsonReadException : Exception
{
    public JsonReadException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
