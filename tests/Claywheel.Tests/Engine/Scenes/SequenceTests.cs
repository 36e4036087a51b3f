/*
 * Checks sequences: iterators that a component starts by name and that pause on the Wait values
 * they yield. StartSequence runs the routine up to its first wait before it returns, and later
 * Host.Step calls resume it once the wait is over. Most tests start Owner.Routine, which notes the
 * frame number before and after one wait, and then look at which notes exist. Stopping,
 * deactivation, destruction and the reuse of sequence objects are checked in the same way.
 */
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Scenes;

public class SequenceTests : SceneTest
{
    private sealed class Owner : Component
    {
        public readonly List<string> Steps = [];

        public IEnumerator<Wait> Routine(Wait wait, string name)
        {
            // The frame number in the note shows on which frame a step ran, as in "A:second@2".
            Steps.Add($"{name}:first@{Time.FrameCount}");
            yield return wait;
            Steps.Add($"{name}:second@{Time.FrameCount}");
        }
    }

    /// <summary>Waits <paramref name="frames"/> frames, counting its ends.</summary>
    private sealed class FramesRoutine(int frames) : Routine
    {
        /// <summary>
        /// Zero until Restart sets it, so a routine handed over without Restart ends on its first
        /// MoveNext.
        /// </summary>
        private int _left;

        public int Ends { get; private set; }

        public FramesRoutine Restart()
        {
            _left = frames;
            return this;
        }

        public override bool MoveNext()
        {
            // With frames = 2, the call made at the start and the one a frame later both yield.
            // The third finds 0 and ends, two frames after the start.
            if (_left-- > 0)
            {
                Current = Wait.NextFrame;
                return true;
            }

            Ends++;
            return false;
        }
    }

    private Owner MakeOwner()
    {
        var o = NewObject("owner").AddComponent<Owner>();
        Host.Step(); // frame 1: the owner is started
        return o;
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNextFrameWaitResumesOneFrameLater()
    {
        var o = MakeOwner();
        o.StartSequence("A", o.Routine(Wait.NextFrame, "A"));
        Assert.Equal(["A:first@1"], o.Steps);

        Host.Step();
        Assert.Equal(["A:first@1", "A:second@2"], o.Steps);
        Assert.False(o.IsSequenceRunning("A"));
    }

    [Theory]
    [InlineData(0.5, 30)] // 30 frames of 1/60 s reach half a second
    [InlineData(0.0, 1)]  // a zero wait still yields a frame
    [InlineData(1.0, 60)]
    public void GameSecondsWaitResumesOnTheFrameTheTimeIsReached(double seconds, int frames)
    {
        var o = MakeOwner();
        o.StartSequence("S", o.Routine(Wait.Seconds(seconds), "S"));
        // Stops one frame short to show that the wait does not end early. For a zero wait this is
        // Step(0), so the routine must still be waiting right after it started.
        Host.Step(frames - 1);
        Assert.Single(o.Steps);
        Host.Step();
        Assert.Equal(2, o.Steps.Count);
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeButNotRealTimeWaits()
    {
        var o = MakeOwner();
        Time.TimeScale = 0;
        o.StartSequence("game", o.Routine(Wait.Seconds(0.1), "game"));
        o.StartSequence("real", o.Routine(Wait.RealSeconds(0.1), "real"));
        // Twenty frames of 1/60 s are about 0.33 s of real time, well past the 0.1 s wait, while
        // game time stays where it was.
        Host.Step(20);

        Assert.Contains(o.Steps, s => s.StartsWith("real:second", StringComparison.Ordinal));
        Assert.DoesNotContain(o.Steps, s => s.StartsWith("game:second", StringComparison.Ordinal));

        Time.TimeScale = 1;
        // A wait of 0.1 s takes six frames. The seventh leaves room for rounding in the summed
        // time.
        Host.Step(7);
        Assert.Contains(o.Steps, s => s.StartsWith("game:second", StringComparison.Ordinal));
    }

    [Fact]
    public void ConditionWaitResumesOnFirstFrameItHolds()
    {
        var o = MakeOwner();
        var open = false;
        // The lambda captures the variable itself, so setting open to true later is seen at the
        // next check.
        o.StartSequence("U", o.Routine(Wait.Until(() => open), "U"));
        Host.Step(5);
        Assert.Single(o.Steps);
        open = true;
        Host.Step();
        Assert.Equal(2, o.Steps.Count);
    }

    [Fact]
    public void EndOfFrameWaitResumesInTheSameFrameAfterLateUpdate()
    {
        var o = MakeOwner();
        // The render callback puts its own mark in the list, which shows that an end-of-frame wait
        // resumes after rendering yet still in frame 2.
        Host.Render = () => o.Steps.Add("render");
        o.StartSequence("E", o.Routine(Wait.EndOfFrame, "E"));
        Host.Step();
        Assert.Equal(["E:first@1", "render", "E:second@2"], o.Steps);
    }

    [Fact]
    public void StopByNameStopsEverySequenceOfThatNameOnly()
    {
        var o = MakeOwner();
        o.StartSequence("X", o.Routine(Wait.NextFrame, "X1"));
        // A second sequence under a name already in use runs beside the first and does not replace
        // it.
        o.StartSequence("X", o.Routine(Wait.NextFrame, "X2"));
        o.StartSequence("Y", o.Routine(Wait.NextFrame, "Y"));
        o.StopSequence("X");
        Host.Step();

        Assert.DoesNotContain(o.Steps, s => s.StartsWith("X1:second", StringComparison.Ordinal) || s.StartsWith("X2:second", StringComparison.Ordinal));
        Assert.Contains(o.Steps, s => s.StartsWith("Y:second", StringComparison.Ordinal));
    }

    [Fact]
    public void DeactivatingOrDestroyingTheOwnerStopsItsSequences()
    {
        var o = MakeOwner();
        var parent = NewObject("parent");
        var child = NewObject("child", parent.Transform).AddComponent<Owner>();
        // Lets the child's owner start before its sequence does, as MakeOwner does for the other
        // one.
        Host.Step();
        o.StartSequence("A", o.Routine(Wait.NextFrame, "A"));
        child.StartSequence("B", child.Routine(Wait.NextFrame, "B"));

        parent.SetActive(false); // deactivating an ancestor stops the child's sequences too
        GameObject.Destroy(o.GameObject);
        Host.Step(3);

        // One entry is the step that ran on starting, so neither sequence got past its wait.
        Assert.Single(o.Steps);
        Assert.Single(child.Steps);

        parent.SetActive(true);
        Host.Step(2);
        Assert.Single(child.Steps); // a stopped sequence never comes back
    }

    [Fact]
    public void StartingOnInactiveObjectIsRefusedWithAnError()
    {
        var o = MakeOwner();
        o.GameObject.SetActive(false);
        // Refusal means a null result, and the routine's first step must not run, which the empty
        // list confirms.
        Assert.Null(o.StartSequence("A", o.Routine(Wait.NextFrame, "A")));
        Assert.Empty(o.Steps);
        Assert.Equal(1, LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_kept_routine_runs_like_an_iterator_and_starting_it_again_and_again_allocates_nothing()
    {
        var o = MakeOwner();
        var routine = new FramesRoutine(2);
        // The first round runs outside the measurement, so that objects made on first use can be
        // reused in the measured rounds.
        o.StartSequence("R", routine.Restart());
        Host.Step();
        Assert.True(o.IsSequenceRunning("R"));
        Host.Step();
        Assert.False(o.IsSequenceRunning("R"));
        Assert.Equal(1, routine.Ends);

        var bytes = Allocations.Quietest(
            _ =>
            {
                o.StartSequence("R", routine.Restart());
                // Two frames see the routine to its end. A shorter step would leave it running
                // into the next round.
                Host.Step(2);
            },
            50);

        Assert.Equal(0, bytes);
        // One end from the first round and at least 50 from the measured ones, so the routine
        // really ran to its end while nothing was allocated.
        Assert.True(routine.Ends >= 51);
        Assert.Equal(0, Scene.Sequences.Count);
    }

    [Fact]
    public void An_ended_sequence_reads_as_ended_and_its_reused_object_serves_the_next_one_in_order()
    {
        var o = MakeOwner();
        var first = o.StartSequence("A", o.Routine(Wait.NextFrame, "A"))!;
        o.StartSequence("B", o.Routine(Wait.Seconds(1), "B"));
        o.StopSequence("A");
        // The stopped sequence's object becomes reusable during this frame, so the next start can
        // take it.
        Host.Step();
        Assert.False(first.IsRunning);

        var next = o.StartSequence("C", o.Routine(Wait.NextFrame, "C"))!;
        Host.Step();

        // A kept reference follows the object and not the sequence: after reuse, first stands for
        // C. The checks below by name show that A has still ended.
        Assert.Same(first, next);
        Assert.DoesNotContain("A:second@2", o.Steps);
        Assert.Contains("C:second@3", o.Steps);
        Assert.True(o.IsSequenceRunning("B"));
        Assert.False(o.IsSequenceRunning("A"));
    }
}
