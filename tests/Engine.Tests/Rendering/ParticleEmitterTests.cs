/*
 * Runs a ParticleEmitter frame by frame in a World and checks how many particles live, where they
 * are and how they look. Make builds the emitter one metre above the origin, and the tests then
 * advance time with RunFrame. A burst fires as the emitter becomes active, so burst tests can read
 * particles before the first frame.
 */
using System.Numerics;

namespace CashCircuit.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// The init callback runs inside AddBehaviour, so the settings stand before the burst fires.
    /// The fixed seed makes random directions repeat from run to run.
    /// </summary>
    static (World w, ParticleEmitter e) Make(Action<ParticleEmitter> init)
    {
        var w = new World();
        var o = w.CreateObject("Exhaust", new Vector3(0, 1, 0));
        var e = o.AddBehaviour<ParticleEmitter>(x => { x.SetSeed(1); init(x); });
        return (w, e);
    }

    [Fact]
    public void Emits_at_its_rate_and_particles_die_after_their_lifetime()
    {
        var (w, e) = Make(x => { x.Rate = 50; x.Lifetime = 0.5f; x.LifetimeJitter = 0; x.Spread = 0; x.StartSpeed = 2; });
        for (int i = 0; i < 10; i++) w.RunFrame(0.02f); // 0.2 s
        Assert.Equal(10, e.AliveCount);
        for (int i = 0; i < 40; i++) w.RunFrame(0.02f); // 1.0 s: steady state of rate x lifetime
        // 50 a second living 0.5 s gives 25, with one either way for births and deaths that fall
        // on a frame edge.
        Assert.InRange(e.AliveCount, 24, 26);
        // Straight along forward (+Z) from the object's position.
        Assert.All(e.Particles, p => { Assert.Equal(0f, p.Position.X, 4); Assert.Equal(1f, p.Position.Y, 4); Assert.True(p.Position.Z >= 0); });

        e.Stop();
        Assert.False(e.IsEmitting);
        // 30 frames make 0.6 s, longer than the 0.5 s lifetime, so the last particle is gone.
        for (int i = 0; i < 30; i++) w.RunFrame(0.02f);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void Burst_gravity_size_and_colour_over_life()
    {
        var (w, e) = Make(x =>
        {
            x.Rate = 0; x.Burst = 30; x.Lifetime = 2; x.LifetimeJitter = 0; x.StartSpeed = 0; x.GravityScale = 1;
            x.StartSize = 1; x.EndSize = 3; x.StartColor = Color.White; x.EndColor = Color.Black;
        });
        Assert.Equal(30, e.AliveCount);
        for (int i = 0; i < 50; i++) w.RunFrame(0.02f); // 1 s of fall
        var p = e.Particles[0];
        Assert.Equal(1 - 0.5f * 9.81f, p.Position.Y, 0); // about 0.5 g t^2 below the start
        // At age 1 of 2 s the particle is halfway: size (1 + 3) / 2 = 2, and red near 127 between
        // 255 and 0.
        Assert.Equal(2f, e.SizeOf(p), 2);
        Assert.InRange(e.ColorOf(p).R, 120, 135);
    }

    [Fact]
    public void Spread_cone_and_local_space_follow_the_emitter()
    {
        var (w, e) = Make(x => { x.Rate = 0; x.Burst = 200; x.Spread = 60; x.StartSpeed = 1; x.WorldSpace = false; x.Lifetime = 5; });
        foreach (var p in e.Particles)
        {
            float angle = MathX.Angle(p.Velocity, Vector3.UnitZ);
            // Spread is the full angle of the cone, so 60 allows 30 degrees to either side of +Z.
            Assert.InRange(angle, 0, 30.01f);
        }
        w.RunFrame(0.1f);
        var before = e.WorldPositionOf(e.Particles[0]);
        e.Object.Position += new Vector3(100, 0, 0);
        // No frame runs after the move, so the particle shifts purely because its position is kept
        // relative to the object.
        Assert.Equal(before.X + 100, e.WorldPositionOf(e.Particles[0]).X, 3);
    }

    [Fact]
    public void Max_particles_caps_emission_and_clones_start_empty()
    {
        var (w, e) = Make(x => { x.Rate = 0; x.Burst = 50; x.MaxParticles = 20; });
        Assert.Equal(20, e.AliveCount);
        var copy = w.Instantiate(e.Object).GetBehaviour<ParticleEmitter>()!;
        Assert.Equal(20, e.AliveCount);
        // The copy fired its own burst when it became active, into its own list.
        Assert.Equal(20, copy.AliveCount);
        copy.Clear();
        Assert.Equal(20, e.AliveCount);
        Assert.Equal(0, copy.AliveCount);
    }
}
