namespace Tilezoo.Platform;

/// <summary>
/// Implemented by components that react to animation events; an animator or clip player hands each
/// event to every receiver on its own scene object, by name.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string eventName);
}
