namespace PondraEngine;

/// <summary>When a framework component initialises itself.</summary>
public enum EInitializeType
{
    /// <summary>When its scene object is created.</summary>
    AWAKE = 0,

    /// <summary>Just before its first frame.</summary>
    START = 1,

    /// <summary>On request.</summary>
    MANUAL = 2,

    /// <summary>As a start-up job.</summary>
    INIT_FACADE = 3,
}
