namespace PondraEngine;

/// <summary>A request a <see cref="WebRequestQueue"/> can start and hear the end of.</summary>
public interface IWebRequest
{
    void Send();

    /// <summary>Raised once when the request has ended, whether it succeeded or failed.</summary>
    event Action _pOnResult;
}
