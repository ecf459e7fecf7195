/*
 * Lets a routine switch off the object it runs on from inside its own step, once finishing right
 * after and once yielding again, and checks that it ends with no exception logged.
 */
using System.Collections;
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Core;

public sealed class RoutineSelfStopTests : EngineTest
{
    private sealed class SelfHider : Component
    {
        public bool _yieldAfter;
        public int _steps;

        public IEnumerator Run()
        {
            _steps++;
            yield return null;
            _steps++;
            _pSceneObject.SetActive(false);
            // The step in progress runs on after SetActive, so this yield hands a wait back for an
            // object that is already inactive.
            if (_yieldAfter) yield return null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_that_deactivates_its_own_object_ends_without_breaking_the_frame(bool yieldAfter)
    {
        var obj = new SceneObject("hider");
        var c = obj.AddComponent<SelfHider>(h => h._yieldAfter = yieldAfter);
        Routine? r = c.StartRoutine(c.Run());
        Host.Step(3);
        Assert.Equal(2, c._steps);
        Assert.False(r?._pIsRunning);
        Assert.False(LogCapture.Contains(LogLevel.ERROR, "Exception"));
    }
}
