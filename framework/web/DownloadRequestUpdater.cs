using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>The scene object's part of a running <see cref="DownloadRequest"/>: steps it once a frame.</summary>
public sealed class DownloadRequestUpdater : Component
{
    internal DownloadRequest? _request;

    protected override void OnUpdate()
    {
        // A request that has moved on to a newer object is stepped by that one only.
        if (_request != null && ReferenceEquals(_request._updateObject, _pSceneObject)) _request.UpdateStep();
    }
}
