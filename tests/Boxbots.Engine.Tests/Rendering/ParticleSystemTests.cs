/*
 * Runs particle systems in fixed steps of a sixtieth of a second and checks counts, motion, looks
 * and repeatability. Make prepares a system on an inactive object and switches it on, and the
 * ticks that follow emit and age the particles. Expected values come from counting frames, so 60
 * frames stand for one second.
 */
using System.Numerics;
using Boxbots.Engine.Rendering;

namespace Boxbots.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Frame = 1f / 60f;

    private static ParticleSystem Make(Runtime runtime, Action<ParticleSystem> setup)
    {
        var obj = runtime.CreateObject("fx");
        // The object stays off until setup has run, so the system starts playing with the test's
        // settings and not with its defaults.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        setup(ps);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_a_single_cycle_then_stops()
    {
        var runtime = new Runtime();
        var ps = Make(runtime, p =>
        {
            p.BurstCount = 12;
            p.RateOverTime = 0;
            p.StartLifetime = 0.5f;
            p.Loop = false;
            p.Duration = 0.25f;
        });
        Assert.Equal(0, ps.ParticleCount);
        runtime.Tick(Frame);
        Assert.Equal(12, ps.ParticleCount);
        // 21 frames make 0.35 s: past the duration of 0.25, so emission is over, but within the
        // lifetime of 0.5, so all 12 are still there. Ten more make about 0.52 s, and they are
        // gone.
        runtime.Run(20, Frame);
        Assert.Equal(12, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        runtime.Run(10, Frame);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Rate_emission_reaches_rate_times_lifetime_and_looping_bursts_repeat()
    {
        var runtime = new Runtime();
        var ps = Make(runtime, p =>
        {
            p.RateOverTime = 30;
            p.StartLifetime = 1f;
            p.Duration = 10f;
        });
        runtime.Run(60, Frame);
        // 30 a second for one second gives 30; the range leaves room for a last particle that
        // rounding pushes into the next tick.
        Assert.InRange(ps.ParticleCount, 29, 30);
        runtime.Run(120, Frame);
        // Steady state: 30 a second, each living one second.
        Assert.InRange(ps.ParticleCount, 29, 31);

        var bursts = Make(runtime, p =>
        {
            p.BurstCount = 5;
            p.RateOverTime = 0;
            p.StartLifetime = 10f;
            p.Duration = 0.5f;
        });
        // 61 frames reach about 1.02 s, just past the third burst. With a lifetime of 10 s none
        // has died, so 3 * 5 = 15 remain.
        runtime.Run(61, Frame);
        // Bursts at 0, 0.5 and 1.0 s.
        Assert.Equal(15, bursts.ParticleCount);
    }

    [Fact]
    public void Particles_move_with_speed_and_gravity_and_fade_over_life()
    {
        var runtime = new Runtime();
        var ps = Make(runtime, p =>
        {
            p.BurstCount = 1;
            p.RateOverTime = 0;
            p.ConeAngle = 0;
            p.StartSpeed = 6f;
            p.Gravity = 0f;
            p.StartLifetime = 2f;
            p.StartColor = Color.White;
            p.EndColor = Color.White.WithAlpha(0f);
            p.EndSizeScale = 3f;
            p.StartSize = 1f;
        });
        // Moved before the first tick, which is when the burst comes out, so the particle starts
        // at (1, 2).
        ps.Transform.LocalPosition = new Vector3(1, 2, 0);
        runtime.Tick(Frame);
        // The tick before emitted the particle, and these frames age it by one second: Y is 2 + 6
        // * 1 = 8. That is half its life of 2 s, so alpha is halfway from 1 to 0 and size halfway
        // from 1 to 3.
        runtime.Run(60, Frame);
        var q = ps.Particles[0];
        // Straight up (the object's up) at 6 units a second for one second.
        Assert.Equal(1f, q.Position.X, 3);
        Assert.Equal(8f, q.Position.Y, 2);
        Assert.Equal(0.5f, ps.ColorAt(q).A, 2);
        Assert.Equal(2f, ps.SizeAt(q), 2);

        // Gravity must act on particles already in flight. Over 40 frames it takes 12 * 0.667 = 8
        // from the upward speed of 6, leaving about -2, and at about 1.7 s the particle is still
        // alive.
        ps.Gravity = 12f;
        runtime.Run(40, Frame);
        Assert.True(ps.Particles[0].Velocity.Y < 0);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector2[] RunOnce(int seed)
        {
            var runtime = new Runtime();
            var ps = Make(runtime, p =>
            {
                p.Seed = seed;
                p.BurstCount = 8;
                p.RateOverTime = 20;
                // Variation and the shape's radius give the seed something to act on, so that
                // seeds 7 and 8 can differ.
                p.Variation = 0.5f;
                p.ShapeRadius = 0.5f;
            });
            runtime.Run(30, Frame);
            return ps.Particles.ToArray().Select(static p => p.Position).ToArray();
        }
        Assert.Equal(RunOnce(7), RunOnce(7));
        Assert.NotEqual(RunOnce(7), RunOnce(8));
    }

    [Fact]
    public void Switching_off_clears_and_switching_on_plays_again_where_the_object_then_is()
    {
        var runtime = new Runtime();
        var ps = Make(runtime, p =>
        {
            p.BurstCount = 4;
            p.RateOverTime = 0;
            // Without speed a particle stays where it came out, so its position shows the place of
            // emission.
            p.StartSpeed = 0;
            p.Loop = false;
        });
        runtime.Tick(Frame);
        Assert.Equal(4, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        // Read without a tick in between: switching off has to clear the particles at once.
        Assert.Equal(0, ps.ParticleCount);
        // A pool switches the copy on, then its user places it: the burst comes out at the new place.
        ps.GameObject.SetActive(true);
        ps.Transform.LocalPosition = new Vector3(5, 0, 0);
        runtime.Tick(Frame);
        Assert.Equal(4, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), static p => Assert.Equal(5f, p.Position.X, 3));
    }

    [Fact]
    public void Emission_stops_at_the_particle_limit()
    {
        var runtime = new Runtime();
        var ps = Make(runtime, p =>
        {
            p.BurstCount = 500;
            p.MaxParticles = 64;
            // Five seconds outlast the ten frames, so no particle dies and the count shows the
            // limit itself, with the rest of the 500 not emitted.
            p.StartLifetime = 5;
        });
        runtime.Run(10, Frame);
        Assert.Equal(64, ps.ParticleCount);
    }
}
