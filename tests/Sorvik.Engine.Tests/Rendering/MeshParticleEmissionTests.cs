/*
 * Checks two things about particles drawn as meshes: that the queued draw carries the shadow
 * settings of the particle renderer, and that a burst starts on the emitter's disc. The
 * constructor resets the frame state and places a camera before each case. Systems are kept from
 * playing by themselves, so the particles counted are those of EmitBurst.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class MeshParticleEmissionTests
{
    public MeshParticleEmissionTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 1, -10);
        o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(true, ShadowCastingMode.On)]
    [InlineData(false, ShadowCastingMode.Off)]
    public void MeshParticlesAreDrawnWithTheirRenderersShadowSettings(bool receive, ShadowCastingMode cast)
    {
        var ps = new SceneObject("grains").AddComponent<ParticleSystem>();
        // Without this the system could emit on its own and spoil the count of three.
        ps.PlayOnEnable = false;
        ps.Renderer.Mode = ParticleRenderMode.Mesh;
        var mesh = Primitives.Get(PrimitiveShape.Cube);
        ps.Renderer.Mesh = mesh;
        ps.Renderer.Material = new Material();
        ps.Renderer.ReceiveShadows = receive;
        ps.Renderer.ShadowCasting = cast;
        ps.StartLifetime = new ParticleRange(5f);
        ps.EmitBurst(3);
        // One frame has to pass before the draw is queued.
        Frames.Run(1);
        // Picks out draws by the mesh object itself, so anything else queued in the frame does not
        // count. A single entry with a count of 3 means one instanced draw for the three
        // particles.
        var drawn = Graphics.QueuedThisFrame.FindAll(q => ReferenceEquals(q.Mesh, mesh));
        var draw = Assert.Single(drawn);
        Assert.Equal(3, draw.Count);
        Assert.Equal(receive, draw.ReceiveShadows);
        Assert.Equal(cast, draw.Shadows);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void MeshParticlesStartOnTheEmittersDisc(ParticleSimulationSpace space)
    {
        var o = new SceneObject("emitter");
        o.Transform.Position = new Vector3(2f, 1f, 0f);
        // A quarter turn about x takes forward (0, 0, 1) to (0, -1, 0). A disc that ignored the
        // rotation would spread in y and fail the flatness check.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Renderer.Mode = ParticleRenderMode.Mesh;
        ps.SimulationSpace = space;
        ps.MaxParticles = 64;
        ps.ShapeRadius = 0.5f;
        // At speed zero, the positions read back are the ones the particles started at.
        ps.StartSpeed = new ParticleRange(0f);
        ps.StartLifetime = new ParticleRange(5f);
        ps.EmitBurst(64);
        var all = new MeshParticle[64];
        Assert.Equal(64, ps.GetParticles(all));
        float farthest = 0f;
        foreach (var p in all)
        {
            // Local particles are stored in the emitter's frame and have to be brought into the
            // world first. After that both spaces can be checked alike.
            var world = space == ParticleSimulationSpace.Local ? o.Transform.TransformPoint(p.Position) : p.Position;
            var local = world - o.Transform.Position;
            // The disc lies across the emitter's forward axis, which points down here: flat in y.
            Assert.Equal(0f, local.Y, 4);
            Assert.True(local.Length() <= 0.5f + 1e-4f);
            farthest = MathF.Max(farthest, local.Length());
        }
        // All 64 particles at the centre would pass the checks above, so at least one has to lie
        // well out towards the radius of 0.5.
        Assert.True(farthest > 0.3f);
    }
}
