/*
 * Runs the water component on jugs built in code, from Attach through Fill, Sway and Refresh to
 * the mesh that is drawn. Attach builds or reuses the shape, picks the start fill and draws a
 * first mesh; after that a test changes the fill or moves the jug and must call Refresh before
 * reading the plane, the mesh or the depth. Sway advances the slosh by a time step from the jug's
 * movement. Shapes and the water material are shared between jugs until the runtime is reset, so
 * each test starts with a reset.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// The water drawn inside a jug: what it holds at rest and tipped, how it sloshes, when it hides, the depth of a
/// point, the start fill, shared shapes and material, and that rebuilding it as the jug drains allocates nothing.
/// </summary>
public sealed class CoolerWaterVolumeTests
{
    private static readonly Vector3 Half = new(0.5f);

    public CoolerWaterVolumeTests()
    {
        // Without this, a water material tinted or registered by an earlier test could be handed
        // to the jugs of the next one.
        EngineRuntime.Reset();
    }

    /// <summary>
    /// A jug is just a renderer with a mesh. Each call makes its own glass material unless one is
    /// passed in, and layer 5 is there so that a copied layer can be told from a default one.
    /// </summary>
    private static Transform Jug(Mesh mesh, string name = "Jug", Material? glass = null)
    {
        var o = new SceneObject(name) { Layer = 5 };
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = glass ?? new Material(Shader.LitTransparent, "Jug glass");
        return o.Transform;
    }

    /// <summary>
    /// Copies out only the corners that are drawn; the mesh's arrays may run on past them, because
    /// buffers are kept at their grown size.
    /// </summary>
    private static (Vector3[] corners, Vector2[] uv) Built(CoolerWaterVolume water)
    {
        int n = water.mesh!.GetSubMesh(0).indexCount;
        return (water.mesh.Vertices.AsSpan(0, n).ToArray(), water.mesh.Uv.AsSpan(0, n).ToArray());
    }

    [Fact]
    public void Attach_makes_a_water_child_on_the_jugs_layer_drawing_the_painted_share_behind_clean_glass()
    {
        var source = JugMeshes.Painted(-Half, Half, -0.1f);
        var jug = Jug(source);

        var water = CoolerWaterVolume.Attach(jug)!;

        Assert.NotNull(water);
        Assert.Equal("Water", water.SceneObject.Name);
        Assert.Same(jug, water.Transform.Parent);
        // The layer is copied from the jug, so the water is drawn wherever the jug is.
        Assert.Equal(5, water.SceneObject.Layer);
        // The paint at -0.1 is 0.4 of the way up from -0.5, and that becomes the start fill.
        Assert.Equal(0.4f, water.Fill, 4);
        // The jug's own renderer is switched to the glass copy; otherwise the painted surface
        // would still show while the real water moves.
        Assert.Equal("Painted jug (glass)", jug.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Name);
        Assert.Equal(CoolerWaterVolume.MeshName, water.mesh!.Name);
        Assert.Equal(ShadowCastingMode.Off, water.view!.ShadowCastingMode);
        Assert.False(water.view.ReceiveShadows);
        var (corners, _) = Built(water);
        // Attach has already built a mesh, so it can be measured without a Refresh.
        Assert.Equal(0.4f * water.shape!.volume, JugMeshes.SoupVolume(corners), 4);
    }

    [Fact]
    public void A_jug_without_painted_water_starts_at_0_8_and_keeps_its_own_mesh()
    {
        var source = JugMeshes.Box(-Half, Half);
        var jug = Jug(source);

        var water = CoolerWaterVolume.Attach(jug)!;

        // With no painted line to read, the start fill is a constant, and there is no paint to
        // remove, so the mesh stays the same object.
        Assert.Equal(CoolerWaterVolume.FullWithoutWaterline, water.Fill);
        Assert.Same(source, jug.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void At_rest_half_full_the_surface_is_flat_and_tipped_over_it_holds_the_same_against_the_side()
    {
        // A tall jug, so lying on its side puts the water somewhere else than standing.
        var jug = Jug(JugMeshes.Box(new Vector3(-0.15f, -0.3f, -0.15f), new Vector3(0.15f, 0.3f, 0.15f)));
        var water = CoolerWaterVolume.Attach(jug)!;
        water.Fill = 0.5f;

        water.Refresh(false);
        var (upright, uprightUv) = Built(water);

        Assert.Equal(Vector3.UnitY, water.PlaneNormal);
        // The box is centred on its origin, so half of its volume lies below height 0.
        Assert.Equal(0f, water.PlaneOffset, 3);
        Assert.Equal(0.5f * water.shape!.volume, JugMeshes.SoupVolume(upright), 4);
        for (int i = 0; i < upright.Length; i++)
        {
            if (uprightUv[i].X == 1f)
            {
                // Only the corners marked 1 in texture X belong to the surface; the walls reach
                // down to the bottom.
                Assert.Equal(0f, upright[i].Y, 3);
            }
        }

        // A quarter turn about Z lays the jug on its side.
        jug.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        water.Refresh(false);
        var (tipped, _) = Built(water);

        // The plane is kept in the jug's own space, where world up now runs along X. The sign
        // depends on the direction of the turn and is not checked.
        Assert.Equal(1f, MathF.Abs(water.PlaneNormal.X), 4);
        Assert.Equal(0.5f * water.shape.volume, JugMeshes.SoupVolume(tipped), 4);
        Assert.Equal(0.5f * water.shape.volume, CoolerWaterVolume.Clip(water.shape, water.PlaneNormal, water.PlaneOffset, null), 4);
    }

    [Fact]
    public void A_jug_pushed_sideways_leans_its_surface_toward_the_push_within_the_limits_and_settles_back()
    {
        var jug = Jug(JugMeshes.Box(-Half, Half));
        var water = CoolerWaterVolume.Attach(jug)!;
        const float dt = 1f / 30f;
        float x = 0f, v = 0f, largest = 0f;
        // One step at rest gives the sway a position to measure the first movement from.
        water.Sway(dt);
        for (int i = 0; i < 20; i++)
        {
            // A hard shove along +x: 30 m/s², well past the target's cap.
            v += 30f * dt;
            x += v * dt;
            jug.Position = new Vector3(x, 0f, 0f);
            water.Sway(dt);
            var n = water.SurfaceNormal;
            Assert.True(n.X >= -1e-6f, "leans with the push");
            Assert.True(MathF.Abs(n.Z) < 1e-6f);
            // X over Y is the slope of the surface, the quantity that the 0.45 limit applies to.
            largest = MathF.Max(largest, n.X / n.Y);
        }
        Assert.True(largest > 0.3f, $"leans well over ({largest})");
        Assert.True(largest <= 0.45f + 1e-5f, $"never more than 0.45 ({largest})");

        bool overshot = false;
        for (int i = 0; i < 300; i++)
        {
            // The speed stays constant from here on, so there is no push left and only the spring
            // acts, for 300 / 30 = 10 seconds.
            x += v * dt;
            jug.Position = new Vector3(x, 0f, 0f);
            water.Sway(dt);
            overshot |= water.SurfaceNormal.X < -0.01f;
        }
        Assert.True(overshot, "the spring swings past level when the push stops");
        // The comparison is exact: the sway must come to rest at level and not merely creep toward
        // it.
        Assert.Equal(Vector3.UnitY, water.SurfaceNormal);
    }

    [Fact]
    public void A_fill_of_0_002_or_less_hides_the_water_and_depth_is_minus_infinity_until_the_jug_is_empty()
    {
        var jug = Jug(JugMeshes.Box(-Half, Half));
        // The scale of 2 shows that depth is measured in world units and not in the jug's own.
        jug.LocalScale = new Vector3(2f);
        var water = CoolerWaterVolume.Attach(jug)!;
        water.Fill = 0.5f;
        water.Refresh(false);
        var low = jug.TransformPoint(new Vector3(0f, -0.4f, 0f));
        var high = jug.TransformPoint(new Vector3(0f, 0.3f, 0f));

        Assert.True(water.view!.Enabled);
        // The surface is at local height 0, so a point at -0.4 lies 0.4 x 2 = 0.8 under it, and
        // one at 0.3 lies 0.6 above, which reads as negative.
        Assert.Equal(0.8f, water.Depth(low), 3);
        Assert.Equal(-0.6f, water.Depth(high), 3);

        // The limit itself already counts as too little to draw.
        water.Fill = 0.002f;
        water.Refresh(false);

        Assert.False(water.view.Enabled);
        Assert.Equal(float.NegativeInfinity, water.Depth(low));

        water.Fill = 0f;
        water.Refresh(false);

        // An empty jug answers -1, which is finite and so differs from the hidden remnant above.
        // It is not a distance to the floor, which is only about 0.185 below this point.
        Assert.Equal(-1f, water.Depth(low));
    }

    [Fact]
    public void Small_changes_leave_the_mesh_alone_and_larger_ones_rebuild_it()
    {
        var jug = Jug(JugMeshes.Box(-Half, Half));
        var water = CoolerWaterVolume.Attach(jug)!;
        water.Refresh(false);
        int version = water.mesh!.Version;

        // Both changes, 0.00005 of fill and 0.04 degrees of tilt, are below what triggers a
        // rebuild, so the mesh version must not move.
        water.Fill = water.Fill - 0.00005f;
        water.Refresh(false);
        jug.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.04f * MathF.PI / 180f);
        water.Refresh(false);

        Assert.Equal(version, water.mesh.Version);

        // Half a degree is enough for a rebuild.
        jug.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f * MathF.PI / 180f);
        water.Refresh(false);

        Assert.NotEqual(version, water.mesh.Version);
    }

    [Fact]
    public void Two_jugs_of_one_mesh_share_its_shape_and_the_water_material()
    {
        var source = JugMeshes.Box(-Half, Half);
        var first = CoolerWaterVolume.Attach(Jug(source, "First"))!;
        var second = CoolerWaterVolume.Attach(Jug(source, "Second"))!;

        Assert.Same(first.shape, second.shape);
        // The two jugs have different glass materials, yet the water material made for the first
        // serves the second too.
        Assert.Same(first.view!.SharedMaterial, second.view!.SharedMaterial);
    }

    [Fact]
    public void Without_the_water_material_the_water_is_a_tinted_copy_of_the_jugs_glass()
    {
        var glass = new Material(Shader.LitTransparent, "Jug glass") { Color = new Color(1f, 1f, 1f, 0.2f) };

        var water = CoolerWaterVolume.Attach(Jug(JugMeshes.Box(-Half, Half), glass: glass))!;

        var material = water.view!.SharedMaterial!;
        Assert.NotSame(glass, material);
        Assert.Equal("Cooler water (glass)", material.Name);
        Assert.Equal(Shader.LitTransparent, material.Shader);
        Assert.Equal(CoolerWaterVolume.GlassWaterTint, material.Color);
        // The tint goes onto the copy only; other objects may draw with the jug's glass.
        Assert.Equal(new Color(1f, 1f, 1f, 0.2f), glass.Color);
    }

    [Fact]
    public void With_the_water_material_registered_every_jug_draws_with_it()
    {
        CoolerWaterVolume.RegisterMaterial();

        var water = CoolerWaterVolume.Attach(Jug(JugMeshes.Box(-Half, Half)))!;

        // The registered material takes precedence over a tinted copy of the glass.
        Assert.Same(Resources.Load<Material>(CoolerWaterVolume.MaterialResource), water.view!.SharedMaterial);
    }

    [Fact]
    public void A_jug_without_a_readable_mesh_or_a_solid_gets_no_water()
    {
        var unreadable = JugMeshes.Box(-Half, Half);
        // After this the vertices can no longer be read back, so no shape can be built from them.
        unreadable.UploadMeshData(markNoLongerReadable: true);
        var flat = new Mesh("Sheet") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ] };
        flat.SetTriangles([0, 2, 1], 0);

        Assert.Null(CoolerWaterVolume.Attach(Jug(unreadable)));
        Assert.Null(CoolerWaterVolume.Attach(Jug(flat)));
        // A bare object has no renderer to take a mesh from.
        Assert.Null(CoolerWaterVolume.Attach(new SceneObject("Bare").Transform));
    }

    [Fact]
    public void The_runtime_reset_forgets_built_shapes_and_the_water_material()
    {
        var source = JugMeshes.Box(-Half, Half);
        var first = CoolerWaterVolume.Attach(Jug(source))!;
        var firstShape = first.shape;
        var firstMaterial = first.view!.SharedMaterial;

        EngineRuntime.Reset();
        // The first jug got a tinted copy of its glass. Registering after the reset and before the
        // second Attach lets that call pick up the registered material.
        CoolerWaterVolume.RegisterMaterial();
        var second = CoolerWaterVolume.Attach(Jug(source))!;

        // The mesh is the same one, so only a cleared cache can give a different shape.
        Assert.NotSame(firstShape, second.shape);
        Assert.NotSame(firstMaterial, second.view!.SharedMaterial);
        Assert.Equal(CoolerWaterVolume.MaterialResource, second.view.SharedMaterial!.Name);
    }

    [Fact]
    public void Draining_and_tipping_a_jug_rebuilds_its_water_without_allocating()
    {
        var jug = Jug(JugMeshes.Painted(-Half, Half, 0.2f));
        var water = CoolerWaterVolume.Attach(jug)!;
        // The first builds grow the buffers to what this jug needs.
        for (int i = 0; i < 60; i++)
        {
            jug.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.02f);
            water.Refresh(false);
        }
        // Sixty steps of 0.01 bring this down to about 0.3, well above the fill at which the water
        // hides and building would stop.
        water.Fill = 0.9f;

        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                water.Fill -= 0.01f;
                // Each step turns the jug by 0.02 radians, about 1.15 degrees, which is more than
                // enough to force a rebuild on every pass.
                jug.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.02f);
                water.Sway(1f / 30f);
                water.Refresh(false);
            }
        });

        Assert.Equal(0, allocated);
    }
}
