/*
 * Checks how pieces of debris that have stopped moving are merged into shared meshes. Absorb takes
 * a whole object, tests whether it may be merged, and destroys it once its geometry is in a patch;
 * Append adds a bare mesh with a renderer's materials, which lets tests fill patches to exact
 * counts. The static totals change within the call, while an open patch's mesh is uploaded in a
 * later frame, so most tests run the rig between acting and reading. A patch that would overflow
 * is sealed, and the oldest patches are dropped when the total passes the budget. One test starts
 * further back, with a tracked body that settles by itself.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>Frozen pieces on solid ground merge into shared patches by scene, material set and 16 m cell.</summary>
public sealed class SceneryRubbleTests : IDisposable
{
    /// <summary>
    /// New for each test, as xUnit builds an instance per case, and disposed after it. It supplies
    /// the frames that uploads and destruction wait for.
    /// </summary>
    private readonly SettleRig rig = new();
    /// <summary>
    /// These two are shared by all tests, unlike the rig. Pieces must be given the same material to
    /// meet in one patch.
    /// </summary>
    private static readonly Material wood = new(name: "Wood");
    private static readonly Material paint = new(name: "Paint");

    public void Dispose() => rig.Dispose();

    // A frozen piece: a 0.2 m box mesh drawn with a material, resting on the ground at (x, z).
    private static SceneObject Piece(float x, float z, Material material, string name = "Piece")
    {
        var o = new SceneObject(name);
        // Half the box's height, so its underside touches y = 0. The piece has neither body nor
        // collider, which is how a frozen one looks.
        o.Transform.Position = new Vector3(x, 0.1f, z);
        var view = o.AddComponent<MeshRenderer>();
        view.Mesh = Primitives.CreateBox(new Vector3(0.2f));
        view.SharedMaterial = material;
        return o;
    }

    // A mesh of n vertices (one triangle), for filling patches.
    private static Mesh Points(int n)
    {
        // All vertices sit at the origin and the triangle has no area; tests that use it look at
        // counts, not shapes.
        var mesh = new Mesh("Points") { Vertices = new Vector3[n] };
        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    /// <summary>
    /// A renderer with no mesh of its own: Append gets the mesh separately and needs the renderer
    /// for its materials.
    /// </summary>
    private static MeshRenderer View(Material material)
    {
        var view = new SceneObject("View").AddComponent<MeshRenderer>();
        view.SharedMaterial = material;
        return view;
    }

    /// <summary>
    /// The first piece is at (5, 5) in the cell from 0 to 16. Adding 3 gives 8, the same cell;
    /// adding 17 gives 22, the next one; adding −6 gives −1, across the edge at 0. The third row
    /// stays in the cell and changes only the material.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, false, 1)]
    [InlineData(0f, 3f, false, 1)]
    [InlineData(3f, 0f, true, 2)]
    [InlineData(17f, 0f, false, 2)]
    [InlineData(0f, -6f, false, 2)]
    public void PiecesShareAPatchOnlyWithTheSameMaterialsInTheSameCell(float dx, float dz, bool otherMaterial, int patches)
    {
        var a = Piece(5f, 5f, wood, "A");
        var b = Piece(5f + dx, 5f + dz, otherMaterial ? paint : wood, "B");
        rig.Frames(1);

        Assert.True(SceneryRubble.Absorb(a.Transform, null));
        Assert.True(SceneryRubble.Absorb(b.Transform, null));
        rig.Frames(1);

        Assert.Equal(2, SceneryRubble.Pieces);
        Assert.Equal(patches, SceneryRubble.Patches);
        // A box has 24 vertices, four for each of six faces, so two make 48 however they are
        // split.
        Assert.Equal(48, SceneryRubble.Vertices);
        // An engine object converts to false once it is destroyed, so this checks that the
        // absorbed pieces are gone.
        Assert.False(a);
        Assert.False(b);
        var made = FindPatches();
        Assert.Equal(patches, made.Count);
        // The same 48 again, now counted in the uploaded meshes and not in the running total.
        Assert.Equal(48, made.Sum(p => p.PatchMesh!.VertexCount));
        Assert.All(made, p => Assert.Equal("Settled debris", p.PatchMesh!.Name));
        Assert.All(made, p => Assert.True(p.PatchMesh!.IsDynamic));
    }

    /// <summary>
    /// The first patch holds 15,900 vertices, and 200 more do not fit. Sealing does its last upload
    /// inside the second Append, so the first mesh is complete before any frame has run, while the
    /// second patch needs one. A sealed patch is disabled, as it has nothing left to upload.
    /// </summary>
    [Fact]
    public void AFullPatchIsSealedAndANewOneStarts()
    {
        var view = View(wood);
        var scene = SceneManager.ActiveScene;
        SceneryRubble.Append(scene, view, Points(15900), Matrix4x4.CreateTranslation(1f, 0f, 1f));
        var first = FindPatches().Single();

        SceneryRubble.Append(scene, view, Points(200), Matrix4x4.CreateTranslation(2f, 0f, 1f));

        Assert.Equal(2, SceneryRubble.Patches);
        Assert.Equal(16100, SceneryRubble.Vertices);
        Assert.True(first.Sealed);
        Assert.False(first.PatchMesh!.IsReadable);
        Assert.Equal(15900, first.PatchMesh.VertexCount);
        Assert.False(first.Enabled);
        var second = FindPatches().Single(p => !ReferenceEquals(p, first));
        Assert.False(second.Sealed);
        rig.Frames(1);
        Assert.Equal(200, second.PatchMesh!.VertexCount);
        // Destroying the sealed patch takes its vertices out of the total.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Equal(200, SceneryRubble.Vertices);
        Assert.Equal(1, SceneryRubble.Patches);
    }

    [Fact]
    public void OverTheBudgetOnlyAsManyOfTheOldestPatchesAsNeededAreDropped()
    {
        // Mobile: a budget of 300,000 vertices.
        Assert.Equal(300_000, SceneryRubble.VertexBudget);
        var view = View(wood);
        var scene = SceneManager.ActiveScene;
        for (int i = 0; i < 20; i++)
        {
            // Steps of 16 m give each mesh a cell of its own. Twenty of 15,000 reach the budget
            // exactly, and being at the limit drops nothing.
            SceneryRubble.Append(scene, view, Points(15000), Matrix4x4.CreateTranslation(i * 16f, 0f, 0f));
        }
        // The patches were made from low x to high, so sorting by position puts them in order of
        // age, oldest first.
        var made = FindPatches().OrderBy(p => p.Transform.Position.X).ToList();
        Assert.Equal(300_000, SceneryRubble.Vertices);

        // 331,000 held: dropping two of 15,000 leaves 301,000, still over, so a third goes.
        SceneryRubble.Append(scene, view, Points(31000), Matrix4x4.CreateTranslation(-16f, 0f, 0f));
        rig.Frames(1);

        // Twenty patches plus the new one, less three: 331,000 − 45,000 leaves 286,000.
        Assert.Equal(18, SceneryRubble.Patches);
        Assert.Equal(286_000, SceneryRubble.Vertices);
        Assert.False(made[0]);
        Assert.False(made[1]);
        Assert.False(made[2]);
        Assert.True(made[3]);
        // One mesh past the whole budget leaves only its own, newest patch.
        SceneryRubble.Append(scene, view, Points(400_000), Matrix4x4.CreateTranslation(0f, 0f, 64f));
        rig.Frames(1);
        // Everything older goes, but the newest patch stays although it alone is 100,000 over the
        // budget. Dropping it too would make the piece just merged vanish.
        Assert.Equal(1, SceneryRubble.Patches);
        Assert.Equal(400_000, SceneryRubble.Vertices);
        // 16-bit indices can address 65,536 vertices at most, so a patch this large needs 32-bit
        // ones.
        Assert.Equal(IndexFormat.UInt32, FindPatches().Single().PatchMesh!.IndexFormat);
    }

    /// <summary>
    /// A negative scale on one axis reverses the order in which a triangle's corners run, so
    /// copying the indices unchanged would turn the box inside out. The added rotation makes sure
    /// normals are carried through the full transform.
    /// </summary>
    [Fact]
    public void AMirroredPieceKeepsItsFacesAndNormalsOutward()
    {
        var o = Piece(3f, 3f, wood);
        o.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var centre = new Vector3(3f, 0.1f, 3f);
        rig.Frames(1);

        Assert.True(SceneryRubble.Absorb(o.Transform, null));
        rig.Frames(1);

        var mesh = FindPatches().Single().PatchMesh!;
        // Patch vertices are relative to the patch's own position, so the piece's centre has to be
        // shifted by this before the two are compared.
        var origin = FindPatches().Single().Transform.Position;
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        Assert.Equal(36, t.Length);
        // The box's own faces: clockwise seen from outside, so (b − a) × (c − a) points inward.
        var box = Primitives.CreateBox(new Vector3(0.2f));
        float own = Facing(box.Vertices, box.GetTriangles(0), 0, Vector3.Zero);
        // Guards the comparison below: if this were zero, it would say nothing about which way the
        // faces turn.
        Assert.NotEqual(0f, own);
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.Equal(MathF.Sign(own), MathF.Sign(Facing(v, t, i, centre - origin)));
        }
        for (int i = 0; i < v.Length; i++)
        {
            // For a box, each normal must point away from the centre, so its product with the
            // direction from centre to vertex is positive.
            Assert.True(Vector3.Dot(mesh.Normals[i], v[i] + origin - centre) > 0f);
            Assert.Equal(1f, mesh.Normals[i].Length(), 0.001f);
        }
    }

    // Which way one triangle winds, seen from the centre of its mesh.
    private static float Facing(Vector3[] v, int[] t, int at, Vector3 centre)
    {
        // The sign tells whether the triangle's cross product points away from the centre
        // (positive) or toward it (negative). With the centre at the origin, (0,1,0), (0,1,1),
        // (1,1,0) give a cross product of (0,1,0) and a result of 1; swapping the last two corners
        // gives −1.
        var a = v[t[at]];
        var b = v[t[at + 1]];
        var c = v[t[at + 2]];
        return Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre);
    }

    /// <summary>
    /// The single thing wrong with the piece in each case: the first two spoil its renderer or
    /// mesh, the others what lies beneath it.
    /// </summary>
    public enum Refusal
    {
        UnreadableMesh,
        DisabledRenderer,
        OnABody,
        OnACharacter,
        OnASteepSlope,
        NothingBelow,
    }

    [Theory]
    [InlineData(Refusal.UnreadableMesh)]
    [InlineData(Refusal.DisabledRenderer)]
    [InlineData(Refusal.OnABody)]
    [InlineData(Refusal.OnACharacter)]
    [InlineData(Refusal.OnASteepSlope)]
    [InlineData(Refusal.NothingBelow)]
    public void APieceThatCannotBeMergedIsLeftAsItWas(Refusal refusal)
    {
        var o = Piece(0f, 0f, wood);
        var view = o.GetComponent<MeshRenderer>()!;
        switch (refusal)
        {
            case Refusal.UnreadableMesh:
                // Gives up the readable vertices, which merging has to copy from.
                view.Mesh!.UploadMeshData(markNoLongerReadable: true);
                break;
            case Refusal.DisabledRenderer:
                view.Enabled = false;
                break;
            case Refusal.OnABody:
            case Refusal.OnACharacter:
                // A 1 m cube with its top at y = 1, so the piece at 1.1 rests right on it. The two
                // cases differ in the cube's layer and in whether it gets a body.
                var under = SettleRig.Block(new Vector3(0f, 0.5f, 0f), Vector3.One, refusal == Refusal.OnACharacter ? Layers.AI : Layers.Default);
                if (refusal == Refusal.OnABody)
                {
                    // Kinematic, so the block does not fall, yet it could still be moved later and
                    // leave the merged piece hanging.
                    under.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
                }
                o.Transform.Position = new Vector3(0f, 1.1f, 0f);
                break;
            case Refusal.OnASteepSlope:
                // 75° from level: its normal's height is about 0.26.
                var slope = SettleRig.Block(new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f));
                // The top's centre is half a metre from the block's centre along the normal (−sin
                // 75°, cos 75°): −0.5 × 0.966 = −0.483 and 0.5 + 0.5 × 0.259 = 0.629.
                slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 75f * MathF.PI / 180f);
                // Just above the middle of its top face, (−0.483, 0.629).
                o.Transform.Position = new Vector3(-0.483f, 0.78f, 0f);
                break;
            case Refusal.NothingBelow:
                o.Transform.Position = new Vector3(0f, 5f, 0f);
                break;
        }
        rig.Frames(1);

        Assert.False(SceneryRubble.Absorb(o.Transform, null));
        // Destruction may wait for the end of a frame, so one is run before checking that the
        // refused piece is still there.
        rig.Frames(1);

        Assert.True(o);
        Assert.True(o.ActiveSelf);
        Assert.Equal(0, SceneryRubble.Pieces);
        Assert.Equal(0, SceneryRubble.Patches);
    }

    /// <summary>
    /// Both children carry the debris component, and what tells them apart is the body. The frozen
    /// one is merged with its parent, giving 2 pieces and 48 vertices; the moving one must be
    /// detached first, or it would be destroyed along with the parent.
    /// </summary>
    [Fact]
    public void FrozenDebrisOnAnAbsorbedPieceGoesWithItAndMovingDebrisIsSetLoose()
    {
        var piece = Piece(2f, 2f, wood);
        var frozen = Piece(2f, 2f, wood, "Frozen");
        frozen.AddComponent<SceneryDebris>();
        frozen.Transform.SetParent(piece.Transform, worldPositionStays: true);
        var moving = Piece(2.1f, 2f, wood, "Moving");
        moving.AddComponent<SceneryDebris>();
        moving.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        moving.AddComponent<Rigidbody>();
        moving.Transform.SetParent(piece.Transform, worldPositionStays: true);
        rig.Frames(1);

        Assert.True(SceneryRubble.Absorb(piece.Transform, null));
        rig.Frames(1);

        Assert.Equal(2, SceneryRubble.Pieces);
        Assert.Equal(48, SceneryRubble.Vertices);
        Assert.False(frozen);
        Assert.True(moving);
        Assert.Null(moving.Transform.Parent);
    }

    /// <summary>
    /// The first piece is uploaded in the next frame, as nothing was uploaded before it. The second
    /// has to wait: it is still missing after three more frames and present after five, so the
    /// pause ends between those two points.
    /// </summary>
    [Fact]
    public void UploadsOfAFillingPatchWaitAFractionOfASecondOfRealTime()
    {
        var a = Piece(4f, 4f, wood, "A");
        var b = Piece(5f, 4f, wood, "B");
        rig.Frames(1);
        SceneryRubble.Absorb(a.Transform, null);
        rig.Frames(1);
        // The same mesh object is refilled by later uploads, so this reference can be kept and
        // read again.
        var mesh = FindPatches().Single().PatchMesh!;
        Assert.Equal(24, mesh.VertexCount);

        SceneryRubble.Absorb(b.Transform, null);
        rig.Frames(3);
        Assert.Equal(24, mesh.VertexCount);
        rig.Frames(2);

        Assert.Equal(48, mesh.VertexCount);
        // Its bounds, in the patch's own space, hold both pieces.
        Assert.True(mesh.Bounds.Contains(new Vector3(4f, 0.1f, 4f)));
        Assert.True(mesh.Bounds.Contains(new Vector3(5f, 0.1f, 4f)));
    }

    /// <summary>
    /// Covers the whole path, from a tracked body through its freezing to the patch, with no direct
    /// call to Absorb. The 9 s limit leaves room for the tracker's first check, which has to come
    /// round before the piece can freeze.
    /// </summary>
    [Fact]
    public void ASettledPieceOnTheGroundEndsInRubble()
    {
        var o = Piece(6f, 6f, wood);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var body = o.AddComponent<Rigidbody>();
        rig.Frames(1);
        ScenerySettle.Track(body, keepShapes: false);

        rig.RunUntil(() => !o, 9f);
        rig.Frames(1);

        Assert.False(o);
        Assert.Equal(1, SceneryRubble.Pieces);
        Assert.Equal(24, FindPatches().Single().PatchMesh!.VertexCount);
        Assert.Empty(rig.Messages);
    }

    // A quad of two submeshes (one triangle each) with its own UVs and colours, for checking what a patch draws.
    private static Mesh TwoPartQuad()
    {
        // Both triangles use vertices 0 and 2, so the two submeshes share one block of four
        // vertices. The corners differ in texture point and colour, and one has an alpha of 0.2,
        // so mixed-up or lost data shows.
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 1f), new(0f, 0f, 1f)],
        };
        mesh.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        mesh.Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        mesh.Colors = [new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Color(0f, 0f, 1f), new Color(1f, 1f, 1f, 0.2f)];
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 2, 1], 0);
        mesh.SetTriangles([0, 3, 2], 1);
        return mesh;
    }

    [Fact]
    public void APatchThatGrowsOverManyUploadsDrawsEveryPieceAsPlacedAndIsTrimmedWhenSealed()
    {
        var view = new SceneObject("View").AddComponent<MeshRenderer>();
        view.SharedMaterials = [wood, paint];
        var scene = SceneManager.ActiveScene;
        var quad = TwoPartQuad();
        const int pieces = 7;
        for (int i = 0; i < pieces; i++)
        {
            SceneryRubble.Append(scene, view, quad, Matrix4x4.CreateTranslation(1f + i, 0f, 2f));
            // Six frames are enough for the pause between uploads to pass, so each piece is
            // uploaded separately and the buffers have to grow along the way.
            rig.Frames(6);
        }
        var patch = FindPatches().Single();
        var mesh = patch.PatchMesh!;
        var origin = patch.Transform.Position;

        Assert.True(mesh.HasVertexStream);
        for (int s = 0; s < 2; s++)
        {
            var t = mesh.GetTriangles(s);
            // Only the triangles written are drawn, never the room reserved behind them.
            Assert.Equal(pieces * 3, t.Length);
            for (int i = 0; i < pieces; i++)
            {
                var own = quad.GetTriangles(s);
                // Each piece's indices are shifted by the four vertices of every piece before it:
                // 0, 3, 2 in the second submesh become 8, 11, 10 for piece 2.
                Assert.Equal([own[0] + i * 4, own[1] + i * 4, own[2] + i * 4], t[(i * 3)..(i * 3 + 3)]);
            }
        }
        for (int i = 0; i < pieces * 4; i++)
        {
            // Whole-number division finds the piece and the remainder its corner: vertex 9 is
            // corner 1 of piece 2, at (1, 0, 0) + (3, 0, 2) = (4, 0, 2) in the world.
            var expected = quad.Vertices[i % 4] + new Vector3(1f + i / 4, 0f, 2f) - origin;
            Assert.True(Vector3.Distance(expected, mesh.Vertices[i]) < 1e-5f, $"vertex {i}");
            Assert.Equal(Vector3.UnitY, mesh.Normals[i]);
            Assert.Equal(quad.Uv[i % 4], mesh.Uv[i]);
            var colour = quad.Colors[i % 4];
            Assert.Equal(colour.R, mesh.Colors[i].R, 0.002f);
            Assert.Equal(colour.A, mesh.Colors[i].A, 0.002f);
        }
        Assert.True(mesh.Bounds.Contains(new Vector3(1f, 0f, 2f) - origin));
        Assert.True(mesh.Bounds.Contains(new Vector3(pieces + 1f, 0f, 3f) - origin));

        // A piece that does not fit seals the patch: its last upload holds exactly what it has, nothing reserved.
        SceneryRubble.Append(scene, view, Points(SceneryRubble.PatchVertices), Matrix4x4.CreateTranslation(1f, 0f, 2f));
        Assert.True(patch.Sealed);
        Assert.Equal(pieces * 4, mesh.VertexCount);
        // Two submeshes of seven triangles make 42 indices. This measures the whole buffer, so
        // room left over from growing would show up here.
        Assert.Equal(2 * pieces * 3, mesh.IndexBufferLength);
        Assert.Equal(pieces * 3, mesh.GetSubMesh(1).indexCount);
    }

    /// <summary>
    /// The box is appended outside the measured part, so the count covers just the frames in which
    /// the upload happens.
    /// </summary>
    [Fact]
    public void AnUploadIntoRoomAlreadyReservedAllocatesNothing()
    {
        var view = View(wood);
        var scene = SceneManager.ActiveScene;
        var box = Primitives.CreateBox(new Vector3(0.2f));
        // Three boxes grow the reserve to room for four.
        for (int i = 0; i < 3; i++)
        {
            SceneryRubble.Append(scene, view, box, Matrix4x4.CreateTranslation(1f + i * 0.3f, 0.1f, 1f));
            rig.Frames(6);
        }
        var mesh = FindPatches().Single().PatchMesh!;
        // Gives any upload still pending time to finish, so its cost does not fall into the
        // measurement.
        rig.Frames(6);

        SceneryRubble.Append(scene, view, box, Matrix4x4.CreateTranslation(2f, 0.1f, 1f));
        long used = AllocationCount.Once(() =>
        {
            rig.Frames(6);
        });

        // The fourth box was uploaded in those frames.
        Assert.Equal(4 * 36, mesh.GetSubMesh(0).indexCount);
        Assert.True(mesh.Bounds.Contains(new Vector3(2f, 0.1f, 1f) - FindPatches().Single().Transform.Position));
        Assert.Equal(0, used);
    }

    /// <summary>
    /// Patches are root objects, recognised by name and component together. With none in the scene
    /// the list is empty, and a caller's Single then fails the test.
    /// </summary>
    private static List<SceneryRubble> FindPatches()
    {
        var found = new List<SceneryRubble>();
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            if (root.Name == "Settled debris" && root.GetComponent<SceneryRubble>() is { } patch)
            {
                found.Add(patch);
            }
        }
        return found;
    }
}
