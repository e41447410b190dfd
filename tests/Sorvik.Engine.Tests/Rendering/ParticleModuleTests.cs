/*
 * Plays small systems and reads the outcome from their scale properties or from the instances
 * queued for drawing. Still builds a system with one motionless particle, so any movement comes
 * from the value a test sets before calling Play. Drawn then recovers the positions from the
 * frame's draw queue, which is why the motion tests run frames first.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>How a system's scaling mode takes its transforms' scale, and the over-life values that move its particles.</summary>
public sealed class ParticleModuleTests
{
    public ParticleModuleTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 1, -10);
        o.AddComponent<Camera>();
        // Puts the ground far below the emitters, the lowest of which is at height 0, so that it
        // cannot disturb the motion being measured.
        ParticleSimulation.GroundHeight = _ => -100f;
    }

    /// <summary>
    /// The parent's 0.25 times the emitter's own 2 is 0.5 through the hierarchy. Local takes only
    /// the 2, while Shape leaves the particles at 1 and gives the 0.5 to the shape alone.
    /// </summary>
    [Theory]
    [InlineData(ParticleScalingMode.Hierarchy, 0.5f, 0.5f)]
    [InlineData(ParticleScalingMode.Local, 2f, 2f)]
    [InlineData(ParticleScalingMode.Shape, 1f, 0.5f)]
    public void The_scaling_mode_decides_what_the_hierarchy_scale_reaches(ParticleScalingMode mode, float particleScale, float shapeScale)
    {
        var parent = new SceneObject("root");
        parent.Transform.LocalScale = new Vector3(0.25f);
        var o = new SceneObject("emitter");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalScale = new Vector3(2f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.ScalingMode = mode;

        ps.Play();

        Assert.Equal(particleScale, ps.ParticleScale);
        Assert.Equal(particleScale, ps.WorldScale);
        Assert.Equal(shapeScale, ps.ShapeScale);
    }

    /// <summary>
    /// Returned stopped, so that the caller can set its values and then play the single burst with
    /// them. The 5 s lifetime outlasts the runs here.
    /// </summary>
    private static ParticleSystem Still(Vector3 at)
    {
        var o = new SceneObject("emitter");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Bursts = new[] { new ParticleBurst(0f, 1) };
        ps.StartLifetime = new ParticleRange(5f);
        ps.StartSpeed = new ParticleRange(0f);
        ps.Duration = 0.1f;
        ps.Stop();
        return ps;
    }

    [Fact]
    public void Drift_force_and_the_speed_limit_move_a_particle_that_starts_at_rest()
    {
        // The emitters stand 10 m apart in height, more than any particle travels, so the height
        // alone tells afterwards which particle is which.
        var drift = Still(new Vector3(0f, 0f, 0f));
        drift.VelocityX = new ParticleRange(1f);
        var pushed = Still(new Vector3(0f, 10f, 0f));
        pushed.ForceY = new ParticleRange(4f);
        var capped = Still(new Vector3(0f, 20f, 0f));
        capped.ForceY = new ParticleRange(4f);
        capped.SpeedLimit = new ParticleRange(1f);
        drift.Play();
        pushed.Play();
        capped.Play();

        Frames.RunFor(1f);
        // The extra frame takes the time slightly past one second, so the ranges below reach a
        // little above the round figures.
        Frames.Run(1);

        var drawn = Drawn();
        Assert.Equal(3, drawn.Count);
        var d = drawn.Single(p => p.Y < 5f);
        var p = drawn.Single(p => p.Y is > 5f and < 15f);
        var c = drawn.Single(p => p.Y > 15f);
        Assert.InRange(d.X, 0.9f, 1.15f);
        // Half of 4 m/s² over a second is 2 m; the cap holds the other to 1 m/s.
        Assert.InRange(p.Y - 10f, 1.8f, 2.4f);
        Assert.InRange(c.Y - 20f, 0.85f, 1.1f);
    }

    [Fact]
    public void An_orbit_turns_a_particle_about_its_offset_centre_at_its_rate()
    {
        var ps = Still(new Vector3(0f, 3f, 0f));
        ps.OrbitalY = new ParticleRange(90f);
        // Puts the centre 1 m along +x from the emitter, so the particle starts on its -x side at
        // a radius of 1 m.
        ps.OrbitalOffsetX = new ParticleRange(1f);
        ps.Play();

        Frames.RunFor(1f);
        Frames.Run(1);

        var p = Assert.Single(Drawn());
        var centre = new Vector3(1f, 3f, 0f);
        Assert.Equal(1f, Vector3.Distance(p, centre), 3);
        Assert.Equal(3f, p.Y, 4);
        // A quarter turn and a little: from the centre's -x side round to its +z side.
        Assert.InRange(p.Z, 0.9f, 1.01f);
    }

    private static List<Vector3> Drawn()
    {
        var result = new List<Vector3>();
        foreach (var q in Graphics.QueuedThisFrame)
        {
            // Still never sets a sprite, so this filter relies on Puff being the default one.
            if (ReferenceEquals(q.Material, ParticleMaterials.For(ParticleSprite.Puff)))
            {
                for (int i = 0; i < q.Count; i++)
                {
                    // A queued draw owns Count consecutive entries of the shared instance array,
                    // beginning at Start.
                    result.Add(Graphics.QueuedInstances[q.Start + i].Matrix.Translation);
                }
            }
        }
        return result;
    }
}
