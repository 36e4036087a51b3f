/*
 * Measures how the cost of raising a SafeEvent grows with its listeners. Set-up subscribes the
 * same listener objects to an event without an argument and to one carrying an int, and each
 * benchmark then raises one of the two once per invocation.
 */
using BenchmarkDotNet.Attributes;
using Claywheel.Game.core;

namespace Claywheel.Bench;

/// <summary>Raising an event with 0, 1 and 8 listeners, with no argument and with one.</summary>
[MemoryDiagnoser]
public class SafeEventBenchmark
{
    private readonly SafeEvent _event = new();
    private readonly SafeEvent<int> _eventOfInt = new();
    private Listener[] _listeners = [];
    private int _argument;

    [Params(0, 1, 8)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _listeners = new Listener[Listeners];
        for (var i = 0; i < Listeners; i++)
        {
            _listeners[i] = new Listener();
            _event.AddListener(_listeners[i].Call);
            _eventOfInt.AddListener(_listeners[i].Take);
        }
    }

    [Benchmark(Baseline = true, Description = "SafeEvent.Invoke()")]
    public void Invoke() => _event.Invoke();

    [Benchmark(Description = "SafeEvent<int>.Invoke(value)")]
    public void InvokeWithArgument() => _eventOfInt.Invoke(_argument++);

    private sealed class Listener
    {
        public int Calls;

        public void Call() => Calls++;

        /// <summary>
        /// Adds only the lowest bit, so 6 adds 0 and 7 adds 1: the result depends on the argument
        /// received.
        /// </summary>
        public void Take(int value) => Calls += value & 1;
    }
}
