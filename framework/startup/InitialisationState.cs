namespace PondraEngine;

/// <summary>Where a start-up job stands.</summary>
public enum InitialisationState
{
    WAITING_TO_START = 0,
    INITIALISING = 1,
    FINISHED = 2,
}
