/*
 * Makes sure that particles drawn as meshes reach the graphics queue with the shadow settings of
 * their renderer. The constructor sets up a clean frame state and a camera, then the test emits a
 * burst by hand, runs one frame and looks up the draw by its mesh.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class MeshParticleShadowTests
{
    public MeshParticleShadowTests()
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
        // Keeps the burst below as the only source of particles.
        ps.PlayOnEnable = false;
        ps.Renderer.Mode = ParticleRenderMode.Mesh;
        var mesh = Primitives.Get(PrimitiveShape.Cube);
        ps.Renderer.Mesh = mesh;
        ps.Renderer.Material = new Material();
        ps.Renderer.ReceiveShadows = receive;
        ps.Renderer.ShadowCasting = cast;
        ps.StartLifetime = new ParticleRange(5f);
        ps.EmitBurst(3);
        Frames.Run(1);
        var drawn = Graphics.QueuedThisFrame.FindAll(q => ReferenceEquals(q.Mesh, mesh));
        var draw = Assert.Single(drawn);
        // Three particles share one queued draw, so the settings need checking only once.
        Assert.Equal(3, draw.Count);
        Assert.Equal(receive, draw.ReceiveShadows);
        Assert.Equal(cast, draw.Shadows);
    }
}
