/*
 * Checks the object pool and the two timed components that despawn or destroy their object.
 * ProbeTemplate builds a parent and child that both carry a Probe, whose Calls list shows which
 * lifecycle calls and pool notifications reached them and in what order. The pool files its
 * instances by template name in DataDictionary, where an instance moves from Spawned to Despawned
 * and back. Timed behaviour and destruction only take effect as the host steps frames.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.core;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.core;

public sealed class PoolTests : SceneTest
{
    /// <summary>Counts its lifecycle calls and the pool's notifications.</summary>
    private sealed class Probe : Component, IPoolNotified
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// The X position is recorded so that a test can tell whether the copy was placed before it
        /// woke.
        /// </summary>
        protected internal override void Awake() => Calls.Add("awake@" + Transform.Position.X);

        protected internal override void OnEnable() => Calls.Add("enable");

        public void OnSpawned() => Calls.Add("spawned");

        public void OnDespawned() => Calls.Add("despawned");

        public void OnDespawnedSilent() => Calls.Add("silent");
    }

    /// <summary>
    /// The callback fills in a new copy. A negative despawnAfter leaves the timer out, while 0 or
    /// more adds one.
    /// </summary>
    private static Template ProbeTemplate(string name = "Probe", float despawnAfter = -1) => new(name, go =>
    {
        go.AddComponent<Probe>();
        new GameObject("Child", go.Transform).AddComponent<Probe>();
        if (despawnAfter >= 0)
        {
            go.AddComponent<DespawnTimed>().TimeToDespawn = despawnAfter;
        }
    });

    private Pool MakePool() => NewObject("ScenePool").AddComponent<Pool>();

    [Fact]
    public void A_despawned_instance_is_handed_out_again_reactivated_and_named_after_its_template()
    {
        var pool = MakePool();
        var template = ProbeTemplate();

        var first = pool.Spawn(template, new Vector3(3, 0, 0), Quaternion.Identity, null);
        Assert.True(pool.DataDictionary.ContainsKey("Probe"));
        Assert.Equal(["Probe"], pool.DataDictionaryKeys);
        Assert.Contains(first, pool.DataDictionary["Probe"].Spawned);

        pool.Despawn(first, reparentToPool: true, isNormalDespawn: true);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Empty(pool.DataDictionary["Probe"].Spawned);

        // The name is spoiled on purpose: the next spawn has to put the template's name back.
        first.GameObject.Name = "renamed by someone";
        var again = pool.Spawn(template, new Vector3(7, 1, 0), Quaternion.Identity, null);
        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Equal("Probe", again.GameObject.Name);
        Assert.Equal(new Vector3(7, 1, 0), again.Position);

        // Despawned twice: queued twice, so two spawns hand out the same object (the documented hazard).
        pool.Despawn(again, reparentToPool: true, isNormalDespawn: true);
        pool.Despawn(again, reparentToPool: true, isNormalDespawn: true);
        // The queue now holds the same object twice, so the second Spawn returns it while the
        // first caller still has it.
        Assert.Same(pool.Spawn(template), pool.Spawn(template));
    }

    [Fact]
    public void A_new_copy_wakes_only_once_placed_and_every_spawn_and_despawn_is_told_to_the_whole_tree()
    {
        var pool = MakePool();
        var instance = pool.Spawn(ProbeTemplate(), new Vector3(5, 0, 0), Quaternion.Identity, null);
        var root = instance.GameObject.GetComponent<Probe>()!;
        var child = instance.GetChild(0).GameObject.GetComponent<Probe>()!;

        // Awake saw the final position: nothing of the copy ran before it was placed.
        Assert.Equal(["awake@5", "enable", "spawned"], root.Calls);
        Assert.Equal(["awake@5", "enable", "spawned"], child.Calls);

        pool.Despawn(instance, reparentToPool: false, isNormalDespawn: true);
        // This is a different Template object with the same name, yet it brings back the queued
        // instance, because the pool looks up by name.
        pool.Spawn(ProbeTemplate(), Vector3.Zero, Quaternion.Identity, null);
        // With isNormalDespawn false, the probes hear OnDespawnedSilent instead of OnDespawned.
        pool.Despawn(instance, reparentToPool: false, isNormalDespawn: false);

        // Reuse runs enable and spawned again but not awake, so state set up in Awake outlives a
        // despawn.
        Assert.Equal(["awake@5", "enable", "spawned", "despawned", "enable", "spawned", "silent"], child.Calls);
    }

    [Fact]
    public void Spawning_without_a_parent_puts_the_instance_under_the_pool_and_with_one_under_it()
    {
        var pool = MakePool();
        var parent = NewObject("Parent");

        var loose = pool.Spawn(ProbeTemplate(), Vector3.Zero, Quaternion.Identity, null);
        var placed = pool.Spawn(ProbeTemplate(), Vector3.Zero, Quaternion.Identity, parent.Transform);

        Assert.Same(pool.Transform, loose.Parent);
        Assert.Same(parent.Transform, placed.Parent);
    }

    [Fact]
    public void DespawnTimed_hands_the_object_back_after_its_game_time_where_it_was_spawned()
    {
        var pool = MakePool();
        var parent = NewObject("Texts");
        var instance = pool.Spawn(ProbeTemplate("Text", despawnAfter: 0.75f), Vector3.Zero, Quaternion.Identity, parent.Transform);

        // At 60 frames a second 0.75 s is 45 frames: after 44 the object is still active, and the
        // next one despawns it.
        Host.Step(44);
        Assert.True(instance.GameObject.ActiveSelf);
        Host.Step(1);

        Assert.False(instance.GameObject.ActiveSelf);
        Assert.Equal([instance], pool.DataDictionary["Text"].Despawned);
        Assert.Empty(pool.DataDictionary["Text"].Spawned);
        // The timer leaves the object under the parent it was spawned with instead of moving it to
        // the pool.
        Assert.Same(parent.Transform, instance.Parent);

        // Spawned again, it schedules its despawn again.
        pool.Spawn(ProbeTemplate("Text", despawnAfter: 0.75f), Vector3.Zero, Quaternion.Identity, parent.Transform);
        // A timer that ran only when first woken would leave the reused object active here.
        Host.Step(45);
        Assert.False(instance.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_queued_instance_destroyed_meanwhile_is_dropped_with_an_error_and_a_fresh_copy_is_made()
    {
        var pool = MakePool();
        var template = ProbeTemplate();
        var first = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, null);
        pool.Despawn(first, reparentToPool: true, isNormalDespawn: true);
        GameObject.Destroy(first.GameObject);
        // Destruction is carried out during the step, so without it the queued instance would
        // still be alive.
        Host.Step();

        var next = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, null);

        // The pool does not hand out the dead entry; it logs an error and builds a living copy in
        // the same call.
        Assert.NotSame(first, next);
        Assert.True(next.GameObject.IsAlive);
        Assert.True(LogCapture.Contains(LogLevel.Error, "Pool - a queued instance of \"Probe\" was destroyed while waiting for reuse; it is dropped."));
    }

    [Fact]
    public void Instance_finds_the_scene_pool_or_makes_one_named_Pool_and_forgets_a_destroyed_one()
    {
        var made = Pool.Instance;
        Assert.Equal("Pool", made.GameObject.Name);
        Assert.Same(made, Pool.Instance);

        // Gives the pool something to track, so that the empty collections checked below prove a
        // clean-up.
        made.Spawn(ProbeTemplate());
        GameObject.Destroy(made.GameObject);
        Host.Step();
        Assert.Empty(made.DataDictionary);
        Assert.Empty(made.DataDictionaryKeys);

        var scenePool = MakePool();
        // The destroyed pool is no longer remembered, so the lookup finds the one now in the
        // scene.
        Assert.Same(scenePool, Pool.Instance);
    }

    [Fact]
    public void Prewarmed_instances_wait_inactive_and_unpooled_copies_are_not_tracked()
    {
        var pool = MakePool();
        var template = ProbeTemplate();
        pool.SpawnToDespawned(template, 2);
        var queued = pool.DataDictionary["Probe"].Despawned.ToArray();
        Assert.Equal(2, queued.Length);
        Assert.All(queued, t => Assert.False(t.GameObject.ActiveInHierarchy));
        // Prewarmed copies have not even run Awake; that waits until they are first spawned.
        Assert.All(queued, t => Assert.Empty(t.GameObject.GetComponent<Probe>()!.Calls));
        // The queue is first in, first out: the copy prewarmed first is spawned first.
        Assert.Same(queued[0], pool.Spawn(template));

        var parent = NewObject("Parent");
        var hidden = pool.SpawnUnpooled(template, new Vector3(2, 0, 0), parent.Transform, isActive: false);
        var shown = pool.SpawnUnpooled(template, null);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, 0), hidden.Transform.Position);
        Assert.Same(parent.Transform, hidden.Transform.Parent);
        Assert.True(shown.ActiveInHierarchy);
        // As with pooled spawns, a copy without a parent goes under the pool.
        Assert.Same(pool.Transform, shown.Transform.Parent);
        // The one tracked object is the prewarmed copy spawned above; neither unpooled copy was
        // added.
        Assert.Single(pool.DataDictionary["Probe"].Spawned);

        var spawned = pool.Spawn(template);
        // Destroys the instance instead of queueing it, and also takes it off the spawned list so
        // that no dead entry stays there.
        pool.DestroyInstance(spawned);
        Host.Step();
        Assert.False(spawned.GameObject.IsAlive);
        Assert.DoesNotContain(spawned, pool.DataDictionary["Probe"].Spawned);
    }

    [Fact]
    public void DestroyTimed_destroys_its_object_after_its_game_time_and_stops_with_the_game()
    {
        // Inactive at first, so that the delay is set before the component wakes.
        var go = NewObject("Chip", active: false);
        go.AddComponent<DestroyTimed>().TimeToDestoy = 0.5f;
        go.SetActive(true);

        Host.Step(10);
        Time.TimeScale = 0;
        Host.Step(100);
        Assert.True(go.IsAlive);
        Time.TimeScale = 1;
        // Half a second is 30 frames. The 100 frames at time scale 0 add nothing, so 10 + 21 = 31
        // running frames take it one past the limit.
        Host.Step(21);

        Assert.False(go.IsAlive);
    }
}
