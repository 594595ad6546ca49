/*
 * Runs particle effects inside a headless world and checks how many particles live, where they are
 * and when the effect ends. World puts the effect on a new object and returns the host with it; a
 * test then advances time with Frames or Seconds and reads the particles back from the effect. A
 * burst is already visible before the first frame is stepped. The host is held by a using
 * declaration, so it is disposed when the test ends, even on a failed assertion.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed class EffectTests
{
    private static (HeadlessHost host, ParticleEffect fx) World(ParticleEffect fx, Vector3? at = null)
    {
        var host = TestWorld.Create(b =>
        {
            var o = b.Create("Fx");
            o.Transform.Position = at ?? Vector3.Zero;
            o.AddComponent(fx);
        });
        return (host, fx);
    }

    [Fact]
    public void A_burst_spawns_its_count_moves_and_dies_after_its_lifetime()
    {
        var (host, fx) = World(ParticleEffect.Burst(25, Color.Red, speed: 2f, lifetime: 0.5f), new Vector3(0, 1, 0));
        using var _ = host;
        Assert.Equal(25, fx.ParticleCount);
        Assert.All(fx.Particles.ToArray(), p => Assert.Equal(new Vector3(0, 1, 0), p.Position));
        host.Frames(6); // 0.2 s
        Assert.Equal(25, fx.ParticleCount);
        Assert.All(fx.Particles.ToArray(), p =>
        {
            float d = Vector3.Distance(new Vector3(0, 1, 0), p.Position);
            Assert.InRange(d, 0.19f, 0.41f); // 0.2 s at 1..2 m/s
            // With 0.2 s of a 0.5 s life gone, 60 % is left, so an alpha fading evenly from 1
            // stands near 0.6.
            Assert.InRange(p.Color.A, 0.5f, 0.7f);
        });
        Assert.Equal(25, host.Runtime.Effects.ParticleCount);
        // Brings the total to 0.6 s, past the 0.5 s lifetime.
        host.Seconds(0.4);
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsDone);
    }

    [Fact]
    public void Effects_freeze_while_the_time_scale_is_zero()
    {
        var (host, fx) = World(ParticleEffect.Burst(24, Color.Yellow, lifetime: 0.9f));
        using var _ = host;
        host.Frames(3);
        // ToArray makes a copy, so the snapshot cannot change along with the live particles.
        var before = fx.Particles.ToArray();
        host.Runtime.Clock.TimeScale = 0;
        // Far longer than the 0.9 s lifetime: an effect that ignored the time scale would be empty
        // by now.
        host.Seconds(5);
        Assert.Equal(before, fx.Particles.ToArray());
        host.Runtime.Clock.TimeScale = 1;
        host.Seconds(2);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Particle[] Run(int seed)
        {
            var fx = ParticleEffect.Burst(40, Color.White);
            fx.Seed = seed;
            var (host, e) = World(fx);
            using var _ = host;
            host.Frames(10);
            return e.Particles.ToArray();
        }
        // Two separate worlds must agree for one seed; the second check proves that the seed has
        // an influence at all.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void A_looping_stream_keeps_its_rate_and_stops_on_request()
    {
        // The 10 s lifetime outlasts the whole test, so the live count equals the number emitted:
        // 30 per second for 2 s is about 60. Without looping, emission would end after 0.5 s with
        // about 15.
        var fx = new ParticleEffect { BurstCount = 0, EmissionRate = 30, Looping = true, Duration = 0.5f, Lifetime = 10 };
        var (host, _) = World(fx);
        using var h = host;
        host.Seconds(2);
        Assert.InRange(fx.ParticleCount, 58, 61);
        fx.Stop();
        host.Seconds(1);
        // Stop ends emission only; the particles already in flight stay.
        Assert.InRange(fx.ParticleCount, 58, 61);
        Assert.False(fx.IsEmitting);
    }

    [Fact]
    public void Cone_emission_stays_in_its_cone_and_gravity_pulls_down()
    {
        var fx = new ParticleEffect { BurstCount = 200, Shape = EffectShape.Cone, SpreadAngle = 20, StartSpeedMin = 5, StartSpeedMax = 5, Lifetime = 5, MaxParticles = 150 };
        var (host, _) = World(fx);
        using var h = host;
        Assert.Equal(150, fx.ParticleCount); // capped
        Assert.All(fx.Particles.ToArray(), p => Assert.True(MathUtil.AngleBetween(p.Velocity, Vector3.UnitY) <= 20.01f));
        // Starting at 5 m/s at most, one second at -10 leaves a vertical speed of -5 or lower, so
        // even a particle shot straight up is falling.
        fx.Gravity = new Vector3(0, -10, 0);
        host.Seconds(1);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0));
    }

    [Fact]
    public void Deactivation_clears_an_effect_reactivation_replays_it_and_done_effects_can_remove_their_object()
    {
        var fx = ParticleEffect.Burst(12, Color.Yellow, lifetime: 0.5f);
        var (host, _) = World(fx);
        using var h = host;
        var obj = fx.SceneObject;
        obj.SetActive(false);
        Assert.Equal(0, fx.ParticleCount);
        obj.SetActive(true);
        Assert.Equal(fx.BurstCount, fx.ParticleCount);

        // Set while the replayed burst is still alive, so the object goes once those particles
        // have died.
        fx.DestroyWhenDone = true;
        host.Seconds(1.5);
        Assert.False(obj.IsAlive);
        Assert.Empty(host.Runtime.Rendering.Effects);
    }
}
