/*
 * Checks that of several AudioListenerPriority components only the one with the highest priority
 * keeps its AudioListener enabled, and that the choice is made again when the winner is
 * deactivated or destroyed.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Audio;

public sealed class AudioListenerPriorityTests : EngineTest
{
    private static AudioListenerPriority Ears(string name, int priority)
    {
        var obj = new SceneObject(name);
        // The listener must be added first: the priority component looks for one beside it and
        // destroys itself if there is none.
        obj.AddComponent<AudioListener>();
        return obj.AddComponent<AudioListenerPriority>(p => p._priority = priority);
    }

    [Fact]
    public void Only_the_highest_priority_listener_stays_enabled_and_the_next_takes_over()
    {
        AudioListenerPriority camera = Ears("camera", 1);
        AudioListenerPriority cutscene = Ears("cutscene", 5);
        AudioListenerPriority tie = Ears("tie", 5);
        // On equal priority the earlier one wins: cutscene and tie both have 5, and cutscene was
        // there first.
        Assert.Equal((false, true, false), (camera._pListener!._pEnabled, cutscene._pListener!._pEnabled, tie._pListener!._pEnabled));

        cutscene._pSceneObject.SetActive(false);
        Assert.True(tie._pListener._pEnabled);
        Assert.False(camera._pListener._pEnabled);

        SceneObject.Destroy(tie._pSceneObject);
        Assert.True(camera._pListener._pEnabled);
        // The deactivated cutscene still counts as an instance; only the destroyed tie has left
        // the list.
        Assert.Equal(2, AudioListenerPriority._pInstances.Count);
    }

    [Fact]
    public void Without_a_listener_beside_it_the_component_reports_and_removes_itself()
    {
        var obj = new SceneObject("no ears");
        AudioListenerPriority p = obj.AddComponent<AudioListenerPriority>();
        Assert.True(p._pIsDestroyed);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[AudioListenerPriority] There is no AudioListener attached to this object"));
        Assert.Empty(AudioListenerPriority._pInstances);
    }
}
