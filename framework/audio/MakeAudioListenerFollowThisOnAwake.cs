using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Put on the object the game should be heard from (the keeper, a camera): the listener follows it from its creation.</summary>
public sealed class MakeAudioListenerFollowThisOnAwake : Component
{
    protected override void OnCreate() => SoundFacade.MakeAudioListenerTrackTransform(_pTransform);
}
