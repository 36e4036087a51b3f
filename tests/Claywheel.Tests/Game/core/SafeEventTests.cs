/*
 * Checks the listener events with zero, one and two arguments, and the scene event that, unlike
 * them, keeps duplicates. Most tests are theories over the argument count: Shape.Create picks a
 * wrapper, and the same steps then run against it through Add, Remove and Invoke. Recorder objects
 * are the listeners; they write their calls into the shared _calls list, and their During hook
 * lets a test change the event, throw or invoke again from inside a call. Differences in logging
 * between the shapes are stated by the two Warns properties rather than by separate tests.
 */
using Claywheel.Engine.Logging;
using Claywheel.Game.core;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.core;

public sealed class SafeEventTests : SceneTest
{
    private const string Duplicate = "Prevented adding duplicate listener.";
    private const string Missing = "Prevented removing non-existant listener.";

    /// <summary>Records its calls into a shared list under its name; each recorder is one listener object.</summary>
    private sealed class Recorder(string name, List<string> calls)
    {
        public string Name => name;

        /// <summary>
        /// Runs after the call has been recorded, so a listener that throws still appears in the
        /// list. Null means do nothing.
        /// </summary>
        public Action? During { get; set; }

        public void Call()
        {
            calls.Add(name);
            During?.Invoke();
        }

        /// <summary>
        /// Has the same signature and object as Call but is another method, for checking that the
        /// method counts in delegate equality.
        /// </summary>
        public void Call0Other() => calls.Add(name + "'");

        public void Call1(int a)
        {
            calls.Add($"{name}({a})");
            During?.Invoke();
        }

        public void Call2(int a, string b)
        {
            calls.Add($"{name}({a},{b})");
            During?.Invoke();
        }
    }

    /// <summary>Drives the three shapes through one surface; every Add and Remove makes a fresh delegate.</summary>
    public abstract class Shape
    {
        /// <summary>
        /// Takes object because Shape is public and Recorder is private: C# does not allow a public
        /// method to expose a less accessible type.
        /// </summary>
        public abstract void Add(object recorder);

        public abstract void Remove(object recorder);

        public abstract void Invoke();

        public abstract int Count { get; }

        /// <summary>
        /// States whether this shape logs a warning when a listener is added a second time; the
        /// duplicate is dropped in either case.
        /// </summary>
        public abstract bool WarnsOnDuplicate { get; }

        /// <summary>
        /// States whether removing an unknown listener logs a warning, which is separate from the
        /// duplicate rule: the two-argument shape warns on duplicates only.
        /// </summary>
        public abstract bool WarnsOnMissing { get; }

        /// <summary>
        /// 0 and 1 pick their own shape, and any other number gives the two-argument one.
        /// </summary>
        public static Shape Create(int arity) => arity switch
        {
            0 => new NoArgument(),
            1 => new OneArgument(),
            _ => new TwoArguments(),
        };

        private sealed class NoArgument : Shape
        {
            private readonly SafeEvent _event = new();

            /// <summary>
            /// Spelling out new Action makes it plain that Add and Remove pass separate delegates,
            /// which match only by object and method.
            /// </summary>
            public override void Add(object r) => _event.AddListener(new Action(((Recorder)r).Call));

            public override void Remove(object r) => _event.RemoveListener(new Action(((Recorder)r).Call));

            public override void Invoke() => _event.Invoke();

            public override int Count => _event.GetListenerCount();

            public override bool WarnsOnDuplicate => false;

            public override bool WarnsOnMissing => false;
        }

        private sealed class OneArgument : Shape
        {
            private readonly SafeEvent<int> _event = new();

            public override void Add(object r) => _event.AddListener(new Action<int>(((Recorder)r).Call1));

            public override void Remove(object r) => _event.RemoveListener(new Action<int>(((Recorder)r).Call1));

            /// <summary>
            /// The fixed argument ends up in the recorded text, as in "A(7)", which Names strips
            /// again.
            /// </summary>
            public override void Invoke() => _event.Invoke(7);

            public override int Count => _event.GetListenerCount();

            public override bool WarnsOnDuplicate => true;

            public override bool WarnsOnMissing => true;
        }

        private sealed class TwoArguments : Shape
        {
            private readonly SafeEvent<int, string> _event = new();

            public override void Add(object r) => _event.AddListener(new Action<int, string>(((Recorder)r).Call2));

            public override void Remove(object r) => _event.RemoveListener(new Action<int, string>(((Recorder)r).Call2));

            public override void Invoke() => _event.Invoke(7, "x");

            public override int Count => _event.GetListenerCount();

            public override bool WarnsOnDuplicate => true;

            public override bool WarnsOnMissing => false;
        }
    }

    /// <summary>
    /// Shared by the recorders of one test, so the order of calls across listeners can be read from
    /// it.
    /// </summary>
    private readonly List<string> _calls = [];

    /// <summary>
    /// Returns a new recorder at each call, so two made with the same name are different listeners.
    /// </summary>
    private Recorder R(string name) => new(name, _calls);

    /// <summary>Call names without their argument text, for order checks that hold for every shape.</summary>
    private List<string> Names()
    {
        var names = new List<string>();
        foreach (var c in _calls)
        {
            // Cuts at the first parenthesis: "A(7,x)" becomes "A", and a name without one is kept
            // whole.
            var paren = c.IndexOf('(', StringComparison.Ordinal);
            names.Add(paren < 0 ? c : c[..paren]);
        }

        return names;
    }

    [Fact]
    public void Delegates_made_apart_for_one_object_and_method_are_equal_and_others_are_not()
    {
        // Two recorders with the same name, to show that the object itself counts and not what it
        // is called.
        var a = R("A");
        var b = R("A");
        Action first = a.Call;
        Action second = a.Call;
        Assert.NotSame(first, second);
        Assert.Equal(first, second);
        Assert.NotEqual(first, new Action(b.Call));
        Assert.NotEqual(first, new Action(a.Call0Other));

        var comparer = ListenerComparer<Action>.Instance;
        // Equal delegates must hash alike, or a lookup by hash would miss a listener that is
        // already there.
        Assert.Equal(comparer.GetHashCode(first), comparer.GetHashCode(second));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Adding_the_same_listener_twice_through_a_new_handle_keeps_one(int arity)
    {
        var shape = Shape.Create(arity);
        var a = R("A");
        shape.Add(a);
        shape.Add(a);
        shape.Invoke();

        Assert.Equal(1, shape.Count);
        Assert.Equal(["A"], Names());
        Assert.Equal(shape.WarnsOnDuplicate ? 1 : 0, LogCapture.Count(LogLevel.Warning, Duplicate));
        // Counts warnings of any text, so the duplicate message is also the only one logged.
        Assert.Equal(shape.WarnsOnDuplicate ? 1 : 0, LogCapture.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Removing_through_a_new_handle_removes_the_added_listener(int arity)
    {
        var shape = Shape.Create(arity);
        var a = R("A");
        shape.Add(a);
        shape.Remove(a);
        shape.Invoke();

        Assert.Equal(0, shape.Count);
        Assert.Empty(_calls);
        // A removal that finds its listener is silent in all three shapes.
        Assert.Empty(LogCapture.Entries);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Removing_a_listener_never_added_changes_nothing_and_only_the_one_argument_shape_warns(int arity)
    {
        var shape = Shape.Create(arity);
        var a = R("A");
        shape.Add(a);
        // A new recorder that shares only the name, so the event does not know it and the first
        // one has to stay.
        shape.Remove(R("A"));
        shape.Invoke();

        Assert.Equal(1, shape.Count);
        Assert.Equal(["A"], Names());
        Assert.Equal(shape.WarnsOnMissing ? 1 : 0, LogCapture.Count(LogLevel.Warning, Missing));
        // Counts entries of every level, so nothing besides the expected warning may appear.
        Assert.Equal(shape.WarnsOnMissing ? 1 : 0, LogCapture.Entries.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Listeners_run_in_order_of_addition_and_a_readded_one_goes_last(int arity)
    {
        var shape = Shape.Create(arity);
        var (a, b, c) = (R("A"), R("B"), R("C"));
        shape.Add(a);
        shape.Add(b);
        shape.Add(c);
        shape.Invoke();
        Assert.Equal(["A", "B", "C"], Names());

        _calls.Clear();
        // Removing and adding again does not give B its old place back: it joins the end, behind
        // C.
        shape.Remove(b);
        shape.Add(b);
        shape.Invoke();
        Assert.Equal(["A", "C", "B"], Names());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_listener_added_during_an_invocation_is_called_from_the_next_one(int arity)
    {
        var shape = Shape.Create(arity);
        var (a, d) = (R("A"), R("D"));
        // D joins while A is being called, so an event that walked its live list would reach D in
        // the same round.
        a.During = () => shape.Add(d);
        shape.Add(a);

        shape.Invoke();
        Assert.Equal(["A"], Names());

        _calls.Clear();
        // Without this, A would add D again in the second round and cause a duplicate.
        a.During = null;
        shape.Invoke();
        Assert.Equal(["A", "D"], Names());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Removals_during_an_invocation_take_effect_from_the_next_one(int arity)
    {
        var shape = Shape.Create(arity);
        var (a, b, c) = (R("A"), R("B"), R("C"));
        // Covers both cases: A removes a listener whose turn is still to come, and B removes
        // itself while running.
        a.During = () => shape.Remove(c);
        b.During = () => shape.Remove(b);
        shape.Add(a);
        shape.Add(b);
        shape.Add(c);

        shape.Invoke();
        // C is still called although A has already removed it, so a listener must be ready for one
        // last call after its removal.
        Assert.Equal(["A", "B", "C"], Names());

        _calls.Clear();
        shape.Invoke();
        // A's hook asks for C to be removed once more here, which leaves the list as it is.
        Assert.Equal(["A"], Names());
        Assert.Equal(1, shape.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_listener_that_throws_ends_that_invocation_only(int arity)
    {
        var shape = Shape.Create(arity);
        var (a, b, c) = (R("A"), R("B"), R("C"));
        b.During = () => throw new InvalidOperationException("boom");
        shape.Add(a);
        shape.Add(b);
        shape.Add(c);

        // Invoke does not catch the exception: it reaches the caller, and C, which comes after B,
        // is skipped.
        Assert.Throws<InvalidOperationException>(shape.Invoke);
        Assert.Equal(["A", "B"], Names());

        _calls.Clear();
        b.During = null;
        shape.Invoke();
        // The listeners are all still registered, and the broken-off round leaves nothing behind
        // that blocks the next.
        Assert.Equal(["A", "B", "C"], Names());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_nested_invocation_runs_to_its_end_before_the_outer_one_goes_on(int arity)
    {
        var shape = Shape.Create(arity);
        var (a, b) = (R("A"), R("B"));
        var depth = 0;
        a.During = () =>
        {
            // Only the first call of A nests. The inner call sees depth 1 and stops there,
            // otherwise the recursion would not end.
            if (depth++ == 0)
            {
                shape.Invoke();
            }
        };
        shape.Add(a);
        shape.Add(b);

        shape.Invoke();
        // In order: outer A, inner A, inner B, then outer B.
        Assert.Equal(["A", "A", "B", "B"], Names());
    }

    [Fact]
    public void Arguments_reach_the_listeners_unchanged()
    {
        var one = new SafeEvent<int>();
        var two = new SafeEvent<int, string>();
        var a = R("A");
        one.AddListener(a.Call1);
        two.AddListener(a.Call2);
        one.Invoke(-3);
        two.Invoke(42, "pot");
        Assert.Equal(["A(-3)", "A(42,pot)"], _calls);
    }

    /// <summary>
    /// Static because a capture-free lambda has no object to count in.
    /// </summary>
    private static int _freeFunctionCalls;

    /// <summary>
    /// Keeps the lambda at one place in the source, so that repeated calls add the same delegate.
    /// </summary>
    private static void AddFreeFunction(SafeEvent<int> e) => e.AddListener(static _ => _freeFunctionCalls++);

    [Fact]
    public void A_capture_free_lambda_is_one_listener_however_often_it_is_added()
    {
        var e = new SafeEvent<int>();
        // A static field outlives the test object, so it is reset before use.
        _freeFunctionCalls = 0;
        AddFreeFunction(e);
        AddFreeFunction(e);
        e.AddListener(static _ => _freeFunctionCalls += 10);
        e.Invoke(1);

        Assert.Equal(2, e.GetListenerCount());
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, Duplicate));
        // The repeated lambda counts once for 1 and the separately written one adds 10, which
        // makes 11.
        Assert.Equal(11, _freeFunctionCalls);
    }

    [Fact]
    public void Invoke_without_listeners_logs_nothing_and_allocates_nothing()
    {
        var none = new SafeEvent();
        var one = new SafeEvent<int>();
        var two = new SafeEvent<float, float>();
        // A first call ahead of the measurement keeps one-time start-up costs out of it.
        none.Invoke();
        one.Invoke(1);
        two.Invoke(1, 2);

        Assert.Equal(0, Allocations.Quietest(
            i =>
            {
                none.Invoke();
                one.Invoke(i);
                two.Invoke(i, i);
            },
            1000));
        Assert.Empty(LogCapture.Entries);
        Assert.True(one.IsEmpty());
    }

    [Fact]
    public void Invoke_with_listeners_allocates_nothing()
    {
        var e = new SafeEvent<int, int>();
        var a = R("A");
        e.AddListener(Sum);
        e.AddListener(Sum2);
        // Runs once before measuring, for the same reason as in the test without listeners.
        e.Invoke(0, 0);

        Assert.Equal(0, Allocations.Quietest(i => e.Invoke(i, i), 1000));
        Assert.Equal("A", a.Name);

        // Static local functions capture nothing, so the listeners themselves bring no allocation
        // into the measurement.
        static void Sum(int x, int y) => _ = x + y;
        static void Sum2(int x, int y) => _ = x - y;
    }

    [Fact]
    public void A_scene_event_keeps_duplicates()
    {
        var e = new SceneEvent();
        var a = R("A");
        e.AddListener(a.Call);
        e.AddListener(a.Call);
        e.Invoke();
        Assert.Equal(["A", "A"], _calls);

        e.RemoveListener(a.Call);
        // One removal takes away one of the two entries, so a listener added twice must also be
        // removed twice.
        Assert.Equal(1, e.GetListenerCount());
        // Neither the duplicate nor the removal is logged here.
        Assert.Empty(LogCapture.Entries);
    }
}
