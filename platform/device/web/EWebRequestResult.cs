namespace Tilezoo.Platform;

public enum EWebRequestResult
{
    IN_PROGRESS = 0,
    SUCCESS = 1,

    /// <summary>No answer: the host could not be reached, the request timed out or was aborted.</summary>
    CONNECTION_ERROR = 2,

    /// <summary>The server answered with a code of 400 or more; the body is still there.</summary>
    PROTOCOL_ERROR = 3,

    /// <summary>The answer arrived but its body could not be read to the end.</summary>
    DATA_PROCESSING_ERROR = 4,
}
