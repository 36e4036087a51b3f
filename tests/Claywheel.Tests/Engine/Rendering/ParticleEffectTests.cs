/*
 * Checks when a particle effect emits, how its particles move and die, and when it is listed for
 * drawing. MakeEffect builds an effect that emits 10 particles a second, each living 10 seconds,
 * unless a test sets it otherwise. Tests then advance time either through the host, where 60 steps
 * make one second, or by calling Simulate with a chosen span.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Rendering;

public sealed class ParticleEffectTests : SceneTest
{
    private ParticleEffect MakeEffect(Action<ParticleEffect>? configure = null)
    {
        // The object stays inactive until the settings are in place, so the effect never runs with
        // its defaults.
        var go = NewObject("Chips", active: false);
        var fx = go.AddComponent<ParticleEffect>();
        fx.RateOverTime = 10;
        fx.StartLifetime = 10;
        configure?.Invoke(fx);
        go.SetActive(true);
        return fx;
    }

    [Fact]
    public void Emission_over_time_gives_rate_times_seconds_and_stops_when_switched_off()
    {
        var fx = MakeEffect();
        Host.Step(60);
        Assert.Equal(10, fx.ParticleCount);

        fx.EmissionEnabled = false;
        Host.Step(60);
        Assert.Equal(10, fx.ParticleCount);

        fx.EmissionEnabled = true;
        // Half a second adds just 5, so the time spent switched off does not build up a backlog.
        Host.Step(30);
        Assert.Equal(15, fx.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_bursts_respect_capacity()
    {
        var fx = MakeEffect(f =>
        {
            f.EmissionEnabled = false;
            f.StartLifetime = 0.5f;
            f.MaxParticles = 8;
        });

        // Emit returns how many particles it really made: 8 of the 20 asked for, as the capacity
        // allows no more.
        Assert.Equal(8, fx.Emit(20));
        fx.Simulate(0.49f);
        Assert.Equal(8, fx.ParticleCount);
        // The total age is now 0.51, just past the lifetime of 0.5.
        fx.Simulate(0.02f);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Stopping_keeps_live_particles_unless_cleared_and_disabling_clears()
    {
        var fx = MakeEffect();
        Host.Step(30);
        fx.Stop();
        Host.Step(30);
        Assert.Equal(5, fx.ParticleCount);
        Assert.False(fx.IsEmitting);

        fx.GameObject.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void A_straight_emission_moves_along_forward_and_gravity_pulls_down()
    {
        var fx = MakeEffect(f =>
        {
            f.EmissionEnabled = false;
            f.ConeAngle = 0;
            f.StartSpeed = 2;
            f.GravityModifier = 1;
            f.StartColor = Color.Red;
        });
        fx.Transform.Position = new Vector3(1, 0, 0);
        fx.Emit(1);
        fx.Simulate(0.5f);

        var p = fx.Positions[0];
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(1f, p.Z, 4);
        // Gravity changes the speed before the position moves: after one step of 0.5 the speed is
        // -0.5 g and the drop 0.25 g. The result depends on the step size; two steps of 0.25 would
        // drop only 0.1875 g.
        Assert.Equal(-ParticleEffect.Gravity * 0.25f, p.Y, 3);
        Assert.Equal(Color.Red, fx.GetColor(0));
        Assert.All(fx.Positions.ToArray(), q => Assert.True(float.IsFinite(q.X)));
    }

    [Fact]
    public void A_non_looping_effect_emits_only_for_its_duration()
    {
        var fx = MakeEffect(f =>
        {
            f.Looping = false;
            f.Duration = 0.5f;
        });
        Host.Step(120);
        // Two seconds pass, but emission ends after 0.5, giving 5 particles. They are still alive
        // when IsPlaying turns false.
        Assert.Equal(5, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Particle_effects_register_with_the_render_world_while_active()
    {
        var fx = MakeEffect();
        var world = RenderWorld.For(Scene);
        Assert.Contains(fx, world.ParticleEffects.Items);
        fx.Enabled = false;
        Assert.DoesNotContain(fx, world.ParticleEffects.Items);
        Assert.DoesNotContain(fx, world.Renderers.Items);
    }
}
