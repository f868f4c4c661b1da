/*
 * Tests particle emission, motion, pausing and drawing on a headless host. Each test builds its
 * system through one helper that applies settings before the component is created. Time then
 * advances either by running the host, which drives the system frame by frame, or by calling
 * Simulate directly for one exact step. Counts, positions and draw commands are compared with
 * values worked out by hand.
 */
using System.Numerics;
using Quorvale.Engine.Effects;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host;

    public ParticleSystemTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    private ParticleSystem System(Action<ParticleSystem> setUp)
    {
        var obj = new SceneObject(host.World, "Sparks");
        // The settings go in before creation, as a template sets fields before the component wakes.
        return (ParticleSystem)obj.AddComponent(typeof(ParticleSystem), c => setUp((ParticleSystem)c));
    }

    [Theory]
    // rate per second, lifetime, looping, after seconds, particles alive, still playing
    [InlineData(10f, 0.5f, false, 0.25, 2, true)]
    [InlineData(10f, 0.5f, false, 0.95, 5, true)]
    [InlineData(10f, 0.5f, false, 1.3, 2, false)]
    [InlineData(10f, 0.5f, false, 1.6, 0, false)]
    [InlineData(10f, 0.5f, true, 3.25, 5, true)]
    public void Emission_runs_at_its_rate_for_its_duration_and_particles_die_at_the_end_of_their_lives(
        float rate, float lifetime, bool looping, double after, int alive, bool playing)
    {
        // At 10 a second particles come 0.1 seconds apart and live 0.5, so at most about 5 are
        // alive together. Emission ends after 1 second unless looping: at 1.3 only the last two
        // remain, at 1.6 none.
        var system = System(s =>
        {
            s.EmissionRate = rate;
            s.StartLifetime = lifetime;
            s.Looping = looping;
            s.Duration = 1f;
        });

        host.RunFor(after);

        Assert.Equal(alive, system.ParticleCount);
        Assert.Equal(playing, system.IsPlaying);
        // A system that has finished emitting still counts as alive while particles remain, as in
        // the 1.3 second row.
        Assert.Equal(alive > 0 || playing, system.IsAlive);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_never_beyond_the_particle_limit()
    {
        // Lifetimes of 10 seconds mean nothing dies during the test. The checks fall at 0.3, 0.8
        // and 1.8 seconds; by the last, the second cycle's burst at 0.1 would make 30, and the
        // limit holds it at 25.
        var system = System(s =>
        {
            s.EmissionRate = 0f;
            s.StartLifetime = 10f;
            s.Duration = 1f;
            s.MaxParticles = 25;
            s.Bursts.Add(new ParticleBurst(0.1f, 10));
            s.Bursts.Add(new ParticleBurst(0.5f, 10));
        });

        host.RunFor(0.3);
        Assert.Equal(10, system.ParticleCount);
        host.RunFor(0.5);
        Assert.Equal(20, system.ParticleCount);
        host.RunFor(1.0);
        Assert.Equal(25, system.ParticleCount);
    }

    [Fact]
    public void Particles_leave_along_the_objects_up_axis_and_fall_under_gravity()
    {
        var system = System(s =>
        {
            s.EmissionRate = 0f;
            s.StartLifetime = 5f;
            s.StartSpeed = 4f;
            s.ConeAngle = 0f;
            s.Gravity = new Vector3(0f, -10f, 0f);
        });
        // A quarter turn clockwise about Z points the object's up axis along positive X.
        system.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        system.Emit(1);

        system.Simulate(0.5f);

        var p = system.Particles[0];
        Assert.Equal(4f, p.Velocity.X, 4);
        Assert.Equal(-5f, p.Velocity.Y, 4);
        Assert.Equal(2f, p.Position.X, 4);
        // Velocity is updated before position: -10 * 0.5 gives -5, and -5 * 0.5 gives -2.5. Moving
        // first, or the exact formula, would give another height.
        Assert.Equal(-2.5f, p.Position.Y, 4);
    }

    [Fact]
    public void Paused_systems_freeze_and_stopped_systems_let_their_particles_finish()
    {
        var system = System(s =>
        {
            s.EmissionRate = 100f;
            s.StartLifetime = 0.5f;
        });
        host.RunFor(0.2);
        var count = system.ParticleCount;

        system.Pause();
        // One second is twice the lifetime, so an unchanged count shows that ageing stands still
        // too.
        host.RunFor(1);
        Assert.Equal(count, system.ParticleCount);

        // Play lifts the pause so that particles age again, and Stop ends emission; 0.6 seconds
        // then outlasts the 0.5 second lifetime.
        system.Play();
        system.Stop();
        host.RunFor(0.6);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void The_renderer_draws_one_camera_facing_quad_per_particle_sized_and_faded_over_its_life()
    {
        var cameraObject = new SceneObject(host.World, "Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, 10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 3.6f;
        var system = System(s =>
        {
            s.EmissionRate = 0f;
            s.StartLifetime = 1f;
            s.StartSpeed = 0f;
            s.StartSize = 0.5f;
            s.StartColor = new Color(1f, 0.5f, 0f, 1f);
            s.EndColor = new Color(1f, 1f, 1f, 0f);
        });
        system.SceneObject.AddComponent<ParticleSystemRenderer>();
        system.Emit(3);
        // Half of the 1 second lifetime. With no start speed the particles stay at the origin, so
        // all three quads share one rectangle.
        system.Simulate(0.5f);

        var quads = RenderSystem.For(host.Engine).BuildFrame().Passes.SelectMany(p => p.Commands).Where(c => c.Owner == system.SceneObject).ToList();

        Assert.Equal(3, quads.Count);
        // 720 pixels show 7.2 units: 100 pixels a unit, so half a unit is 50 pixels wide, centred on the screen.
        Assert.All(quads, q => Assert.Equal((615f, 335f, 50f, 50f), (MathF.Round(q.Destination.X, 3), MathF.Round(q.Destination.Y, 3), MathF.Round(q.Destination.Width, 3), MathF.Round(q.Destination.Height, 3))));
        // Only alpha is halved. A plain blend of the two colours would give green 0.75 and blue
        // 0.5, so the end colour acts as a tint over the start colour.
        Assert.All(quads, q => Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), q.Color));
    }
}
