/*
 * Checks what happens when a routine ends and its state is handed to the next one. The tests start
 * routines on a component, move time on with Host.Step, then look at the handles or counters left
 * behind. Runner supplies IEnumerator routines, which allocate an enumerator per call, while
 * Countdown is one RoutineSteps object restarted in place, which is what lets the allocation test
 * expect zero bytes.
 */
using System.Collections;

namespace Tilezoo.Platform.Tests.Core;

/// <summary>Routine states are reused once their routine ends: old handles must go stale, and starting must not allocate.</summary>
public sealed class RoutineReuseTests : EngineTest
{
    private sealed class Runner : Component
    {
        public int _ticks;

        public IEnumerator Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _ticks++;
                yield return null;
            }
        }

        /// <summary>
        /// Yielding a Routine waits for it to end, so the log entry is the proof that the wait
        /// finished.
        /// </summary>
        public IEnumerator WaitFor(Routine other, List<string> log)
        {
            yield return other;
            log.Add("resumed@" + Time._pFrameCount);
        }
    }

    /// <summary>Counts down a number of frames, then ends; restarted for each run.</summary>
    private sealed class Countdown : RoutineSteps
    {
        public int _frames = 3;
        public int _ends;

        /// <summary>
        /// With _frames at 3, steps 0 to 2 return null to wait a frame, and step 3 counts one end
        /// and returns END.
        /// </summary>
        protected override object? Step(int step)
        {
            if (step < _frames) return null;
            _ends++;
            return END;
        }
    }

    [Fact]
    public void A_handle_kept_from_an_ended_routine_cannot_stop_the_routine_that_reuses_its_state()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        Routine first = runner.StartRoutine(runner.Frames(1))!.Value;
        Host.Step(2);
        Assert.False(first._pIsRunning);

        Routine second = runner.StartRoutine(runner.Frames(100))!.Value;
        // The handles must differ even when both runs used the same state, or the stops below
        // would hit the live routine.
        Assert.NotEqual(first, second);
        first.Stop();
        runner.StopRoutine(first);
        Assert.Null(first._pOwner);
        Host.Step(3);
        Assert.True(second._pIsRunning);
        Assert.Same(runner, second._pOwner);

        // The component's own stop-all still reaches the live one.
        runner.StopAllRoutines();
        Assert.False(second._pIsRunning);
        // A default handle belongs to no routine: it reads as not running, and stopping it must
        // not throw.
        Assert.False(default(Routine)._pIsRunning);
        default(Routine).Stop();
    }

    [Fact]
    public void Waiting_on_an_ended_routine_resumes_even_when_its_state_runs_another_routine()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var log = new List<string>();
        Routine shortOne = runner.StartRoutine(runner.Frames(2))!.Value;
        runner.StartRoutine(runner.WaitFor(shortOne, log));
        Host.Step(3);
        // The short one ended and its state went back; a long routine takes it.
        Routine longOne = runner.StartRoutine(runner.Frames(100))!.Value;
        // A waiter that only asked whether the state is busy could be held back by longOne's 100
        // frames, leaving the log empty.
        Host.Step(2);
        Assert.True(longOne._pIsRunning);
        Assert.Single(log);
    }

    [Fact]
    public void Restarted_steps_run_from_the_first_again_and_starting_them_allocates_nothing_once_warm()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var countdown = new Countdown();
        // These five runs also warm things up, so that first-use allocations fall before the
        // measured loop.
        for (int i = 0; i < 5; i++)
        {
            runner.StartRoutine(countdown.Restart());
            Assert.True(countdown._pIsRunning);
            Host.Step(4);
            Assert.False(countdown._pIsRunning);
        }
        Assert.Equal(5, countdown._ends);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            runner.StartRoutine(countdown.Restart());
            Host.Step(4);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 5 warm-up runs and 200 measured ones: each restart reached END exactly once.
        Assert.Equal(205, countdown._ends);
    }

    [Fact]
    public void Steps_stopped_from_outside_or_by_deactivation_are_free_to_start_again()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var countdown = new Countdown { _frames = 100 };
        Routine? run = runner.StartRoutine(countdown.Restart());
        runner.StopRoutine(run);
        Assert.False(countdown._pIsRunning);

        runner.StartRoutine(countdown.Restart());
        runner._pSceneObject.SetActive(false);
        Assert.False(countdown._pIsRunning);
        runner._pSceneObject.SetActive(true);
        countdown._frames = 2;
        runner.StartRoutine(countdown.Restart());
        Host.Step(3);
        // Only the last run counts, as the two cut short never reached END.
        Assert.Equal(1, countdown._ends);
    }
}
