/*
 * Pins down when the scene calls a component's hooks: at once on activation, by phase during a
 * frame, or at the end of the frame for destruction. Small private components write their hook
 * calls to one static list, and a test builds objects, advances frames with Host.Step and compares
 * that list with the expected order. The list is emptied before a test and often again midway, so
 * that the setup frames drop out of the comparison. Faults and time scaling are covered too, the
 * first through the captured log.
 */
using Claywheel.Engine.Scenes;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Scenes;

public class LifecycleTests : SceneTest
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static so that several components, LateOnly included, write to one list and their
        /// relative order can be checked.
        /// </summary>
        public static readonly List<string> Calls = [];
        /// <summary>
        /// Read when a hook runs. Awake and OnEnable run inside AddComponent on an active object,
        /// so they are noted as "r" even if the caller sets another tag right after.
        /// </summary>
        public string Tag = "r";

        private void Note(string what) => Calls.Add($"{Tag}.{what}");

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnEndOfFrame() => Note("EndOfFrame");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the shared list before the test
    /// body runs.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void FirstFrameRunsHooksInEngineOrder()
    {
        NewObject("a").AddComponent<Recorder>();
        Host.FrameTime = 0.02f; // exactly one fixed step
        Host.Step();

        Assert.Equal(
            ["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.EndOfFrame"],
            Recorder.Calls);
    }

    [Fact]
    public void ComponentOnInactiveObjectWaitsForActivation()
    {
        var go = NewObject("a", active: false);
        go.AddComponent<Recorder>();
        Host.Step();
        Assert.Empty(Recorder.Calls);

        // Activation runs Awake and OnEnable inside this call. Start is missing from the list
        // below because it waits for the next frame.
        go.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void InactiveParentKeepsChildAsleepUntilParentActivates()
    {
        var parent = NewObject("p", active: false);
        // The child's own flag stays on. It is the parent's flag that keeps it out of the active
        // hierarchy and holds back its hooks.
        var child = NewObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Host.Step();
        Assert.Empty(Recorder.Calls);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void AwakeAndStartRunOnceAcrossActivationChanges()
    {
        var go = NewObject("a");
        go.AddComponent<Recorder>();
        Host.Step();
        // Off and on again without a frame between: OnDisable and a second OnEnable run, but Awake
        // and Start must not repeat.
        go.SetActive(false);
        go.SetActive(true);
        Host.Step();

        Assert.Equal(1, Recorder.Calls.Count(c => c == "r.Awake"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "r.Start"));
        Assert.Equal(2, Recorder.Calls.Count(c => c == "r.OnEnable"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "r.OnDisable"));
    }

    [Fact]
    public void DisabledComponentAwakesButDoesNotEnableStartOrUpdate()
    {
        var go = NewObject("a", active: false);
        var r = go.AddComponent<Recorder>();
        // Disabled before its object first becomes active, so activation can show that Awake
        // depends on the object and OnEnable on the component as well.
        r.Enabled = false;
        go.SetActive(true);
        Host.Step();
        Assert.Equal(["r.Awake"], Recorder.Calls);

        r.Enabled = true;
        Host.Step();
        // FixedUpdate is left out because it depends on accumulated time, not on the frame: a
        // frame may hold no fixed step.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.EndOfFrame"], Recorder.Calls.Where(c => c != "r.FixedUpdate"));
    }

    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndObjectComparesAsGone()
    {
        var go = NewObject("a");
        var r = go.AddComponent<Recorder>();
        Host.Step();
        Recorder.Calls.Clear();

        // The object and its components read as dead at once, while the hooks and the removal from
        // the scene wait for the next Step.
        GameObject.Destroy(go);
        Assert.False(go.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Empty(Recorder.Calls); // nothing runs until the frame ends

        Host.Step();
        // No Update comes before these two, so a component marked for destruction takes no part in
        // the frame that removes it.
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], Recorder.Calls);
        Assert.Null(Scene.Find<Recorder>(includeInactive: true));
        Assert.DoesNotContain(go, Scene.Objects);
    }

    [Fact]
    public void DestroyingParentDestroysChildrenAndNeverAwokenGetsNoOnDestroy()
    {
        var parent = NewObject("p");
        var child = NewObject("c", parent.Transform);
        child.AddComponent<Recorder>().Tag = "child";
        // Inactive from the start, so its Recorder never gets Awake. Without Awake it must get no
        // OnDestroy either.
        var sleeper = NewObject("s", parent.Transform, active: false);
        sleeper.AddComponent<Recorder>().Tag = "sleeper";

        GameObject.Destroy(parent);
        Host.Step();

        Assert.False(child.IsAlive);
        Assert.False(sleeper.IsAlive);
        Assert.Contains("child.OnDestroy", Recorder.Calls);
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("sleeper.", StringComparison.Ordinal));
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var go = NewObject("a");
        var spawner = go.AddComponent<Spawner>();
        // Spawner adds the Recorder in the middle of Update. Awake and OnEnable run at once, but
        // Start and the later phases of this frame must pass it by.
        Host.Step();
        Assert.NotNull(spawner.Spawned);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);

        Host.Step();
        // Entries 0 and 1 are the earlier Awake and OnEnable, so index 2 is the first call of the
        // second frame. By then the tag is "late".
        Assert.Equal("late.Start", Recorder.Calls[2]);
        Assert.Contains("late.Update", Recorder.Calls);
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned;

        protected internal override void Update()
        {
            // Spawns on the first Update alone. A second Recorder would add calls that the test
            // does not expect.
            if (Spawned is null)
            {
                Spawned = GameObject.AddComponent<Recorder>();
                Spawned.Tag = "late";
            }
        }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FaultInOneComponentIsLoggedAndOthersStillRun()
    {
        // Created before the good object, so its exception comes first and would cut off the
        // Recorder's Update if the scene did not catch it.
        NewObject("bad").AddComponent<Thrower>();
        NewObject("good").AddComponent<Recorder>();
        Host.Step();

        Assert.Contains("r.Update", Recorder.Calls);
        Assert.Equal(1, LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void FindReturnsFirstOfExactTypeInCreationOrder()
    {
        var first = NewObject("one").AddComponent<Recorder>();
        NewObject("two").AddComponent<Recorder>();
        NewObject("derived").AddComponent<Spawner>();

        Assert.Same(first, Scene.Find<Recorder>());
        first.GameObject.SetActive(false);
        // With the first object inactive the search moves on to the Recorder on "two".
        Assert.NotSame(first, Scene.Find<Recorder>());
        Assert.Same(first, Scene.Find<Recorder>(includeInactive: true));
        // Recorder and Spawner both derive from Component, yet asking for the base type finds
        // nothing because the type must match exactly.
        Assert.Null(Scene.Find<Component>());
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndCapCatchUp()
    {
        NewObject("a").AddComponent<Recorder>();
        Host.FrameTime = 0.05f; // 2.5 fixed steps a frame
        // Two frames of 0.05 s make 0.1 s, or five steps of 0.02 s. The half step left by the
        // first frame has to carry over, since dropping it would give four.
        Host.Step(2);
        Assert.Equal(5, Recorder.Calls.Count(c => c == "r.FixedUpdate"));

        Recorder.Calls.Clear();
        // Scaled time stands still, so no fixed step falls due, but Update still runs once a
        // frame.
        Claywheel.Engine.Timing.Time.TimeScale = 0;
        Host.Step(3);
        Assert.DoesNotContain("r.FixedUpdate", Recorder.Calls);
        Assert.Equal(3, Recorder.Calls.Count(c => c == "r.Update"));

        Recorder.Calls.Clear();
        Claywheel.Engine.Timing.Time.TimeScale = 1;
        Host.FrameTime = 10f; // a long stall
        // Ten seconds would need 500 fixed steps. The cap bounds the work of one frame.
        Host.Step();
        Assert.Equal(Scene.MaxFixedStepsPerFrame, Recorder.Calls.Count(c => c == "r.FixedUpdate"));
    }

    private class LateOnly : Component
    {
        public string Tag = "l";

        /// <summary>
        /// Writes to Recorder's list, so that the order can be compared across component classes.
        /// </summary>
        protected internal override void LateUpdate() => Recorder.Calls.Add($"{Tag}.LateUpdate");
    }

    // Inherits its only hook.
    private sealed class DerivedLate : LateOnly
    {
    }

    /// <summary>
    /// Overrides nothing, so its presence must neither add calls nor disturb the order of the
    /// others.
    /// </summary>
    private sealed class NoHooks : Component
    {
    }

    [Fact]
    public void EachHookRunsInCreationOrderAcrossClassesThatOverrideDifferentHooks()
    {
        var a = NewObject("a").AddComponent<Recorder>();
        a.Tag = "a";
        NewObject("b").AddComponent<LateOnly>().Tag = "b";
        NewObject("n").AddComponent<NoHooks>();
        NewObject("c").AddComponent<DerivedLate>().Tag = "c";
        var d = NewObject("d").AddComponent<Recorder>();
        d.Tag = "d";
        // The first frame holds the Start calls, so it is run and cleared to leave a plain frame
        // for the comparison.
        Host.Step();
        Recorder.Calls.Clear();

        Host.Step();

        // Phases run one after another over the whole scene. Within LateUpdate the order a, b, c,
        // d is creation order, although three classes are mixed.
        Assert.Equal(["a.Update", "d.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate", "d.LateUpdate", "a.EndOfFrame", "d.EndOfFrame"], WithoutFixedSteps());

        // A destroyed component leaves every phase it ran in.
        GameObject.Destroy(a);
        // This frame carries out the destruction and notes its hooks. The frame after the clear
        // shows what remains.
        Host.Step();
        Recorder.Calls.Clear();
        Host.Step();
        Assert.Equal(["d.Update", "b.LateUpdate", "c.LateUpdate", "d.LateUpdate", "d.EndOfFrame"], WithoutFixedSteps());

        static List<string> WithoutFixedSteps() => Recorder.Calls.Where(c => !c.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToList();
    }
}
