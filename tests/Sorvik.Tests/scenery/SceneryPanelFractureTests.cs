using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Xunit;
using EngineColor = Sorvik.Engine.Core.Color;
using Vertex = Sorvik.Scenery.SceneryPanelFracture.Vertex;
using VertexColor = Sorvik.Scenery.SceneryPanelFracture.VertexColor;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Panels cut at run time into three capped splinters: where the cuts fall, that every splinter is a closed solid
/// and together they fill the panel, what the cut faces carry, clipping on and across a plane, and loose panels
/// that wear and then splinter into debris.
/// </summary>
public sealed class SceneryPanelFractureTests : IDisposable
{
    private float clock;

    public SceneryPanelFractureTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(11);
    }

    public void Dispose() => Time.TimeScale = 1f;

    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    // The cut normal of a mesh whose long axis is x and middle axis y.
    private static readonly Vector3 AcrossX = Vector3.Normalize(Vector3.UnitX + SceneryPanelFracture.CutTilt * Vector3.UnitY);

    // The six faces of a box, in the order a box is built here: sides first, the two faces along z last.
    private static readonly (Vector3 normal, Vector3 right, Vector3 up)[] faces =
    [
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    ];

    // A centred box with hard edges, four vertices a face: vertex i has uv (i, 0) and a colour of its own.
    private static Mesh Box(string name, Vector3 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder(name);
        foreach (var (normal, right, up) in faces)
        {
            int first = b.VertexCount;
            var c = normal * h;
            var r = right * h;
            var u = up * h;
            foreach (var corner in (ReadOnlySpan<Vector3>)[c - r - u, c - r + u, c + r + u, c + r - u])
            {
                int i = b.VertexCount;
                b.Vertex(corner, normal, new Vector2(i, 0f), EngineColor.FromBytes((byte)(10 * i), (byte)(200 - 5 * i), 7, 255));
            }
            b.Triangle(first, first + 1, first + 2);
            b.Triangle(first, first + 2, first + 3);
        }
        return b.ToMesh();
    }

    // The standard loose board: a metre long, half a metre wide, four centimetres thick.
    private static Mesh Panel(string name = "Plank") => Box(name, new Vector3(1f, 0.5f, 0.04f));

    // A unit cube of eight shared corners with positions and triangles only.
    private static Mesh BareCube()
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            v[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        }
        var mesh = new Mesh("Cube") { Vertices = v };
        mesh.SetTriangles(
        [
            0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4,
            2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
        ], 0);
        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Uv);
        Assert.False(mesh.HasColors);
        return mesh;
    }

    // A latitude-longitude ball: `rings` bands of `segments` quads, split into triangles, closed at the poles by fans.
    private static Mesh Ball(int segments, int rings)
    {
        var v = new List<Vector3> { new(0f, 0.3f, 0f) };
        for (int r = 1; r < rings; r++)
        {
            float lat = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float lon = 2f * MathF.PI * s / segments;
                v.Add(new Vector3(0.6f * MathF.Sin(lat) * MathF.Cos(lon), 0.3f * MathF.Cos(lat), 0.2f * MathF.Sin(lat) * MathF.Sin(lon)));
            }
        }
        v.Add(new Vector3(0f, -0.3f, 0f));
        int south = v.Count - 1;
        int At(int r, int s) => 1 + (r - 1) * segments + (s % segments);
        var t = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            t.AddRange([0, At(1, s + 1), At(1, s)]);
            t.AddRange([south, At(rings - 1, s), At(rings - 1, s + 1)]);
        }
        for (int r = 1; r < rings - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                t.AddRange([At(r, s), At(r, s + 1), At(r + 1, s)]);
                t.AddRange([At(r, s + 1), At(r + 1, s + 1), At(r + 1, s)]);
            }
        }
        var mesh = new Mesh("Ball") { Vertices = v.ToArray() };
        mesh.SetTriangles(t.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    private static IEnumerable<Vector3> Positions(SceneryFragmentPattern.Piece piece) => piece.mesh.Vertices.Select(p => p + piece.center);

    // Signed volume of a closed mesh in its owner's space; positive when its faces point out.
    private static double Volume(SceneryFragmentPattern.Piece piece)
    {
        var v = piece.mesh.Vertices;
        var t = piece.mesh.Triangles;
        double volume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]] + piece.center;
            var b = v[t[i + 1]] + piece.center;
            var c = v[t[i + 2]] + piece.center;
            // Front faces wind so that (b - a) x (c - a) points out.
            volume += Vector3.Dot(a, Vector3.Cross(b - a, c - a)) / 6.0;
        }
        return volume;
    }

    // Every edge of the mesh, by the keys of its ends, runs once each way: two triangles meet at it, wound alike.
    private static void AssertClosed(SceneryFragmentPattern.Piece piece)
    {
        var v = piece.mesh.Vertices;
        var t = piece.mesh.Triangles;
        // Positions at one point are welded to one value, so no crack opens between the faces that meet there.
        var welded = new Dictionary<SceneryPanelFracture.Key, Vector3>();
        foreach (var p in v)
        {
            Assert.Equal(welded.TryAdd(SceneryPanelFracture.Key.Of(p), p) ? p : welded[SceneryPanelFracture.Key.Of(p)], p);
        }
        var directed = new Dictionary<(SceneryPanelFracture.Key, SceneryPanelFracture.Key), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            var k = new[] { SceneryPanelFracture.Key.Of(v[t[i]]), SceneryPanelFracture.Key.Of(v[t[i + 1]]), SceneryPanelFracture.Key.Of(v[t[i + 2]]) };
            Assert.True(k[0] != k[1] && k[1] != k[2] && k[2] != k[0], $"{piece.mesh.Name}: triangle {i / 3} has two corners at one point");
            for (int e = 0; e < 3; e++)
            {
                var edge = (k[e], k[(e + 1) % 3]);
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
            }
        }
        foreach (var ((a, b), count) in directed)
        {
            Assert.True(count == 1, $"{piece.mesh.Name}: edge {a} to {b} is walked {count} times the same way");
            Assert.True(directed.GetValueOrDefault((b, a)) == 1, $"{piece.mesh.Name}: edge {a} to {b} has no triangle on its other side");
        }
    }

    [Fact]
    public void A_board_is_cut_across_its_length_leaning_toward_its_width_into_three_named_splinters_of_31_37_and_32_percent()
    {
        var panel = Panel();
        var s = panel.Vertices.Select(p => Vector3.Dot(AcrossX, p)).ToArray();
        float lo = s.Min(), hi = s.Max();

        var splinters = SceneryPanelFracture.Cut(panel);

        Assert.Equal(["Plank splinter 1", "Plank splinter 2", "Plank splinter 3"], splinters.Select(p => p.mesh.Name));
        float[] shares = [0.31f, 0.37f, 0.32f];
        float from = 0f;
        for (int k = 0; k < 3; k++)
        {
            var along = Positions(splinters[k]).Select(p => (Vector3.Dot(AcrossX, p) - lo) / (hi - lo)).ToArray();
            Assert.Equal(from, along.Min(), 4);
            Assert.Equal(from + shares[k], along.Max(), 4);
            from += shares[k];
            Assert.Null(splinters[k].solidVisual);
            // The mesh sits around its own origin, at the centre of its box.
            var b = splinters[k].mesh.Bounds;
            Assert.True(b.Center.Length() < 1e-5f, $"splinter {k + 1} is centred at {b.Center}");
        }
    }

    public static TheoryData<string> ClosedMeshes => new() { "board", "bare cube", "tilted board", "board with hairline seams", "ball" };

    private static Mesh Closed(string which) => which switch
    {
        "board" => Panel(),
        "bare cube" => BareCube(),
        "tilted board" => Tilted(Panel(), Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f), new Vector3(2f, 1f, -3f)),
        "board with hairline seams" => Seamed(Panel()),
        _ => Ball(40, 26),
    };

    // The mesh turned and moved in its own space, as a board modelled off its origin would be.
    private static Mesh Tilted(Mesh mesh, Quaternion turn, Vector3 offset)
    {
        mesh.Vertices = mesh.Vertices.Select(p => Vector3.Transform(p, turn) + offset).ToArray();
        return mesh;
    }

    // The faces' copies of each corner a tenth of a micrometre apart, as modelling tools leave them.
    private static Mesh Seamed(Mesh mesh)
    {
        mesh.Vertices = mesh.Vertices.Select((p, i) => p + new Vector3(i % 3 - 1, (i + 1) % 3 - 1, (i + 2) % 3 - 1) * 1e-7f).ToArray();
        return mesh;
    }

    private static double Volume(Mesh mesh) => Volume(new SceneryFragmentPattern.Piece(mesh, null, Vector3.Zero));

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Every_splinter_of_a_closed_mesh_is_a_closed_solid_and_together_they_fill_it(string which)
    {
        var mesh = Closed(which);
        double whole = Volume(mesh);

        var splinters = SceneryPanelFracture.Cut(mesh);

        Assert.Equal(3, splinters.Length);
        double sum = 0;
        foreach (var splinter in splinters)
        {
            AssertClosed(splinter);
            double volume = Volume(splinter);
            Assert.True(volume > 0.1 * whole, $"{splinter.mesh.Name} holds {volume} of {whole}");
            sum += volume;
        }
        Assert.Equal(whole, sum, whole * 1e-4);
    }

    [Fact]
    public void A_cube_is_cut_across_x_leaning_toward_y_and_a_mesh_without_normals_uv_or_colours_gets_up_normals_zero_uv_and_white()
    {
        var splinters = SceneryPanelFracture.Cut(BareCube());

        Assert.Equal(3, splinters.Length);
        int capped = 0;
        foreach (var splinter in splinters)
        {
            var m = splinter.mesh;
            Assert.All(m.Uv, uv => Assert.Equal(Vector2.Zero, uv));
            Assert.All(m.Colors, c => Assert.Equal(EngineColor.White, c));
            foreach (var normal in m.Normals)
            {
                // Cut faces face along the cut normal; everything else keeps the upward normal it was given.
                if (normal != Vector3.UnitY)
                {
                    Assert.True(Vector3.Distance(normal, AcrossX) < 1e-6f || Vector3.Distance(normal, -AcrossX) < 1e-6f, $"normal {normal}");
                    capped++;
                }
            }
        }
        // Four cut faces, each a polygon of at least three corners.
        Assert.True(capped >= 12, $"{capped} cut-face vertices");
    }

    [Fact]
    public void The_cut_faces_face_out_and_carry_the_texture_point_and_colour_of_the_last_vertex_on_the_rim()
    {
        var panel = Panel();
        // Sides come first and the two broad faces last: the rim vertex is the last of the -y side, vertex 15.
        var rim = new Vector2(15f, 0f);
        var rimColour = panel.Colors[15];

        var splinters = SceneryPanelFracture.Cut(panel);

        for (int k = 0; k < 3; k++)
        {
            var m = splinters[k].mesh;
            var caps = Enumerable.Range(0, m.VertexCount).Where(i => m.Normals[i] == AcrossX || m.Normals[i] == -AcrossX).ToArray();
            Assert.NotEmpty(caps);
            Assert.All(caps, i => Assert.Equal(rim, m.Uv[i]));
            Assert.All(caps, i => Assert.Equal(rimColour, m.Colors[i]));
            // The first splinter's cut faces forward, the last one's back, the middle one's both ways.
            var facing = caps.Select(i => m.Normals[i] == AcrossX ? 1 : -1).Distinct().Order().ToArray();
            int[] expected = k == 0 ? [1] : k == 2 ? [-1] : [-1, 1];
            Assert.Equal(expected, facing);
        }
    }

    [Fact]
    public void Each_splinter_keeps_the_submeshes_of_its_source_and_draws_its_cut_faces_with_the_first()
    {
        // The sides in the first submesh, the two broad faces (the last 12 indices) in the second.
        var panel = Panel();
        var all = panel.Triangles;
        panel.SubMeshCount = 2;
        panel.SetTriangles(all[..24], 0);
        panel.SetTriangles(all[24..], 1);

        var splinters = SceneryPanelFracture.Cut(panel);

        Assert.Equal(3, splinters.Length);
        foreach (var splinter in splinters)
        {
            var m = splinter.mesh;
            Assert.Equal(2, m.SubMeshCount);
            Assert.NotEmpty(m.GetTriangles(1));
            Assert.All(m.GetTriangles(1), i => Assert.Equal(1f, MathF.Abs(m.Normals[i].Z)));
            Assert.Contains(m.GetTriangles(0), i => m.Normals[i] == AcrossX || m.Normals[i] == -AcrossX);
            AssertClosed(splinter);
        }
    }

    [Fact]
    public void A_mesh_without_vertices_gives_no_splinters()
    {
        Assert.Empty(SceneryPanelFracture.Cut(new Mesh("Empty")));
    }

    private static Vertex V(float x, float y, float z) => new(new Vector3(x, y, z), Vector3.UnitY, Vector2.Zero, VertexColor.White);

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_vertex_on_the_plane_stays_on_both_sides_of_a_clip(float side)
    {
        var polygon = new List<Vertex> { V(0.5f, 0f, 0f), V(1f, 1f, 0f), V(0f, 1f, 0f) };
        var n = side * Vector3.UnitX;

        SceneryPanelFracture.Clip(polygon, new List<Vertex>(), n, side * 0.5f);

        Assert.Contains(polygon, v => v.p == new Vector3(0.5f, 0f, 0f));
        Assert.All(polygon, v => Assert.True(Vector3.Dot(n, v.p) >= side * 0.5f - 1e-6f));
        // The corner on the plane is not doubled by a crossing computed onto it.
        Assert.Equal(3, polygon.Count);
    }

    [Fact]
    public void A_vertex_on_a_cut_plane_belongs_to_both_splinters_beside_it()
    {
        // A board whose +z face has a fifth vertex V in its middle, moved along y until it lies on the first cut.
        var panel = Panel();
        var v = panel.Vertices;
        var s = v.Select(p => Vector3.Dot(AcrossX, p)).ToArray();
        float cut1 = s.Min() + (s.Max() - s.Min()) * SceneryPanelFracture.FirstCut;
        var on = new Vector3((cut1 - AcrossX.Y * 0.1f) / AcrossX.X, 0.1f, 0.02f);
        for (int step = 0; step < 1000 && Vector3.Dot(AcrossX, on) != cut1; step++)
        {
            on.Y = Vector3.Dot(AcrossX, on) < cut1 ? MathF.BitIncrement(on.Y) : MathF.BitDecrement(on.Y);
        }
        Assert.Equal(cut1, Vector3.Dot(AcrossX, on));
        // The +z face is face 4 (vertices 16 to 19, triangles 8 and 9); fan it round V.
        var withV = v.Append(on).ToArray();
        var t = panel.Triangles.ToList();
        t.RemoveRange(24, 6);
        int c = withV.Length - 1;
        t.AddRange([16, 17, c, 17, 18, c, 18, 19, c, 19, 16, c]);
        var mesh = new Mesh("Plank") { Vertices = withV, Normals = panel.Normals.Append(Vector3.UnitZ).ToArray() };
        mesh.SetTriangles(t.ToArray(), 0);

        var splinters = SceneryPanelFracture.Cut(mesh);

        bool Holds(int k) => Positions(splinters[k]).Any(p => Vector3.Distance(p, on) < 1e-6f);
        Assert.True(Holds(0));
        Assert.True(Holds(1));
        Assert.False(Holds(2));
        AssertClosed(splinters[0]);
        AssertClosed(splinters[1]);
    }

    [Fact]
    public void An_edge_shared_by_two_triangles_is_cut_at_exactly_one_point_whichever_way_it_is_walked()
    {
        var random = new Random(5);
        float R() => (float)(random.NextDouble() * 2.0 - 1.0);
        var polygon = new List<Vertex>(8);
        var scratch = new List<Vertex>(8);
        for (int trial = 0; trial < 400; trial++)
        {
            var a = V(R(), R(), R());
            var b = V(R(), R(), R());
            var n = Vector3.Normalize(new Vector3(R(), R(), R()));
            // A plane between the ends.
            float offset = Vector3.Dot(n, a.p) + (Vector3.Dot(n, b.p) - Vector3.Dot(n, a.p)) * (0.1f + 0.8f * (float)random.NextDouble());
            if (MathF.Abs(Vector3.Dot(n, b.p - a.p)) < 0.05f)
            {
                continue;
            }

            polygon.Clear();
            polygon.AddRange([a, b, V(R(), R(), R())]);
            SceneryPanelFracture.Clip(polygon, scratch, n, offset);
            var forward = polygon.Select(x => x.p).Where(p => p != a.p && p != b.p).ToHashSet();

            polygon.Clear();
            polygon.AddRange([b, a, V(R(), R(), R())]);
            SceneryPanelFracture.Clip(polygon, scratch, n, offset);
            var backward = polygon.Select(x => x.p).ToHashSet();

            // The crossing on the shared edge is one of the first triangle's new corners, bit for bit.
            var onEdge = forward.Where(p => Vector3.Cross(p - a.p, b.p - a.p).Length() < 1e-5f).ToArray();
            Assert.Single(onEdge);
            Assert.Contains(onEdge[0], backward);
        }
    }

    [Fact]
    public void An_interpolated_vertex_normalises_its_normal_and_holds_its_colour_between_the_ends()
    {
        var a = new Vertex(Vector3.Zero, Vector3.UnitX, Vector2.Zero, new VertexColor(0, 100, 255, 255));
        var b = new Vertex(Vector3.One, Vector3.UnitY, Vector2.One, new VertexColor(255, 0, 0, 255));
        var opposite = a with { normal = -Vector3.UnitX };

        var mid = Vertex.Between(a, b, 0.5f);
        var past = Vertex.Between(a, b, 1.5f);

        Assert.Equal(new Vector3(0.5f), mid.p);
        Assert.Equal(Vector3.Normalize(new Vector3(1f, 1f, 0f)), mid.normal);
        Assert.Equal(new Vector2(0.5f), mid.uv);
        Assert.Equal(new VertexColor(127, 50, 127, 255), mid.color);
        Assert.Equal(new Vector3(1.5f), past.p);
        Assert.Equal(b.color, past.color);
        Assert.Equal(Vector3.Zero, Vertex.Between(a, opposite, 0.5f).normal);
    }

    // A loose wooden board lying in the scene, made the way broken scenery makes one.
    private static SceneryLoosePanel LoosePanel(Mesh mesh, Vector3 position)
    {
        var prop = new SceneObject("Prop").Transform;
        prop.Position = position;
        var body = SceneryDebris.Show(prop, mesh, Vector3.Zero, new Material?[] { null }, anchored: false, position, Vector3.UnitY, 1f,
            originalShape: null, retainedHull: null, fromBody: null, ownsMesh: false, loosePanelMaterial: MaterialBase.MaterialName.Wood,
            authoredCollision: null, fittedSplinter: false, lifetime: 0f, impactMaterial: null)!;
        return body.SceneObject.GetComponent<SceneryLoosePanel>()!;
    }

    private static object?[] Hit(float damage, Vector3 point)
    {
        var payload = new object?[10];
        payload[0] = damage;
        payload[1] = point;
        payload[2] = -Vector3.UnitZ;
        payload[5] = false;
        payload[8] = Vector3.UnitZ;
        return payload;
    }

    private static SceneObject[] Named(string prefix) => SceneManager.ActiveScene.GetRootObjects()
        .Where(o => o && !o.IsDestroyed && o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_loose_panel_takes_15_9_unharmed_and_the_next_tenth_splinters_it_into_debris_and_removes_it()
    {
        var panel = LoosePanel(Panel("Board"), new Vector3(0f, 1f, 0f));
        var o = panel.SceneObject;

        panel.take_damage(Hit(15.9f, o.Transform.Position));
        Frame();

        Assert.True(o.ActiveSelf);
        Assert.Empty(Named("Board splinter"));

        panel.take_damage(Hit(0.1f, o.Transform.Position));

        Assert.False(o.ActiveSelf);
        var splinters = Named("Board splinter ");
        Assert.Equal(["Board splinter 1", "Board splinter 2", "Board splinter 3"], splinters.Select(s => s.Name).Order());
        foreach (var s in splinters)
        {
            var debris = s.GetComponent<SceneryDebris>()!;
            Assert.Same(s.GetComponent<MeshRenderer>()!.Mesh, debris.ownedMesh);
            Assert.NotNull(s.GetComponent<BoxCollider>());
            Assert.Null(s.GetComponent<SceneryLoosePanel>());
            Assert.True(ScenerySettle.Tracks(s.GetComponent<Rigidbody>()));
            // Each splinter starts where its part of the board was.
            Assert.True(Vector3.Distance(s.Transform.Position, o.Transform.Position) < 0.5f, $"{s.Name} at {s.Transform.Position}");
        }
        Frame();
        Assert.True(o.IsDestroyed);

        // Gone, it takes no more hits.
        panel.take_damage(Hit(50f, o.Transform.Position));
        Assert.Equal(3, Named("Board splinter ").Length);
    }

    [Fact]
    public void A_paused_game_or_a_hit_without_damage_leaves_a_loose_panel_whole()
    {
        var panel = LoosePanel(Panel("Board"), new Vector3(0f, 1f, 0f));

        Time.TimeScale = 0f;
        panel.take_damage(Hit(40f, Vector3.Zero));
        Time.TimeScale = 1f;
        panel.take_damage(Hit(0f, Vector3.Zero));
        panel.take_damage(Hit(float.NaN, Vector3.Zero));

        Assert.Equal(16f, panel.health);
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_unreadable_panel_without_a_collider_does_not_splinter_and_one_with_a_mesh_collider_splinters_from_its_shape()
    {
        var bare = new SceneObject("Bare");
        var drawn = Panel("Unreadable");
        drawn.UploadMeshData(markNoLongerReadable: true);
        Assert.False(drawn.IsReadable);
        bare.AddComponent<MeshRenderer>().Mesh = drawn;

        SceneryPanelFracture.Break(bare.Transform, Vector3.Zero, Vector3.UnitX, 20f, baked: null);
        SceneryPanelFracture.Break(new SceneObject("No renderer").Transform, Vector3.Zero, Vector3.UnitX, 20f, baked: null);

        Assert.Empty(Named("Unreadable splinter"));
        Assert.DoesNotContain(SceneManager.ActiveScene.GetRootObjects(), r => r.GetComponent<SceneryDebris>() is not null);

        var shaped = new SceneObject("Shaped");
        shaped.AddComponent<MeshRenderer>().Mesh = drawn;
        var solid = Panel("Shape");
        shaped.AddComponent<MeshCollider>().Mesh = new PhysicsMesh(solid.Vertices, solid.Triangles, "Shape");

        SceneryPanelFracture.Break(shaped.Transform, Vector3.Zero, Vector3.UnitX, 20f, baked: null);

        Assert.Equal(3, Named("Shape splinter ").Length);
    }

    [Fact]
    public void Authored_splinters_are_thrown_as_they_are_and_stay_the_pattern_s()
    {
        var board = new SceneObject("Board");
        board.Transform.Position = new Vector3(3f, 1f, 0f);
        board.AddComponent<MeshRenderer>().Mesh = Panel("Board");
        var left = Box("Left half", new Vector3(0.5f, 0.5f, 0.04f));
        var right = Box("Right half", new Vector3(0.5f, 0.5f, 0.04f));
        SceneryFragmentPattern.Piece[] baked =
            [new(left, null, new Vector3(-0.25f, 0f, 0f)), new(right, null, new Vector3(0.25f, 0f, 0f))];

        SceneryPanelFracture.Break(board.Transform, board.Transform.Position, Vector3.UnitX, 20f, baked);

        var l = Named("Left half").Single();
        var r = Named("Right half").Single();
        Assert.Same(left, l.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Null(l.GetComponent<SceneryDebris>()!.ownedMesh);
        Assert.Null(r.GetComponent<SceneryDebris>()!.ownedMesh);
        Assert.Equal(new Vector3(2.75f, 1f, 0f), l.Transform.Position);
        Assert.Equal(new Vector3(3.25f, 1f, 0f), r.Transform.Position);
        Assert.Empty(Named("Board splinter"));
    }
}
