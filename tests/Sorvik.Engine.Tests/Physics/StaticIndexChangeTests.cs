/*
 * Keeps a plain list of the colliders that should be present and compares the physics queries with
 * it after each change to the static scene. A test fills the grid and has the index built whole,
 * then makes its changes through Step, which applies one, syncs and runs Check. Check works out
 * the expected answers from the cube centres in the list and compares them with rays, sphere
 * sweeps and box overlaps under several layer masks. ShapeIndex.AddedStatics, the small tree for
 * late additions, is read to show which route a change took. Other tests cover a ray at one
 * collider, terrain, and allocation during updates.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// Static colliders that come, go, move and change layer between whole builds of the static shape index:
/// after every change, rays, sweeps and overlaps answer as a brute-force look at the colliders still there.
/// The colliders are unit cubes (boxes and triangle meshes) on a grid of cells 3 m apart, so each probe's
/// answer follows from the cubes' centres alone.
/// </summary>
public sealed class StaticIndexChangeTests
{
    /// <summary>
    /// Unit cubes 3 m apart leave gaps of 2 m, so a probe along one row cannot touch the next.
    /// </summary>
    private const float Spacing = 3f;
    /// <summary>
    /// Cells along each side. Populate fills the even ones, which leaves those with an odd index
    /// free for later additions and moves.
    /// </summary>
    private const int Cells = 8;
    private const int EnvMask = 1 << Layers.Env;
    private const int DefaultMask = 1 << Layers.Default;

    private static readonly PhysicsMesh Cube = CubeMesh();
    /// <summary>
    /// The reference the queries are judged by: Add, Remove and Restore change it along with the
    /// collider itself, so it must hold exactly the enabled cubes on the grid whenever Check runs.
    /// </summary>
    private readonly List<Collider> live = new();
    /// <summary>
    /// Reused by each query, so entries past the returned count are left over from earlier calls
    /// and must not be read.
    /// </summary>
    private readonly RaycastHit[] hits = new RaycastHit[64];
    private readonly Collider[] found = new Collider[64];

    public StaticIndexChangeTests() => PhysicsScene.StartClean();

    public static TheoryData<string> Scenarios => new()
    {
        "add", "remove", "add-then-remove", "remove-then-re-add", "layer change", "many adds", "move",
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void EveryQueryAnswersAsTheCollidersStillThereAfterEachChange(string scenario)
    {
        Populate();
        // Far-off statics make the whole tree big enough that a few changes stay out of it.
        for (int i = 0; i < 300; i++)
        {
            // At y = -60 these are out of reach of the probes, so they need not be in the live
            // list.
            PhysicsScene.StaticBox(new Vector3(i * 2f, -60f, 0f), Vector3.One, "Far");
        }
        P.SyncTransforms();
        Check("built whole");
        // An empty small tree shows that everything so far went into the whole build, so the
        // changes below start from there.
        Assert.Equal(0, ShapeIndex.AddedStatics.ItemCount);

        switch (scenario)
        {
            case "add":
                Step(() => Add(1, 1, mesh: false), "box added");
                // Without this the scenario could pass through a whole rebuild and never try the
                // small tree.
                Assert.True(ShapeIndex.AddedStatics.ItemCount > 0, "the added box should be in the small tree");
                Step(() => Add(1, 3, mesh: true), "mesh added");
                Step(() => { Add(5, 5, mesh: true); Add(5, 7, mesh: false); }, "two added at once");
                break;
            case "remove":
                // Cell (0, 0) holds a box and (2, 0) a mesh, so both kinds are taken out of the
                // whole tree.
                Step(() => Remove(At(0, 0)), "box removed");
                Step(() => Remove(At(2, 0)), "mesh removed");
                Step(() => Add(3, 1, mesh: true), "mesh added after removals");
                Step(() => { Remove(At(4, 4)); Remove(At(6, 6)); }, "two removed at once");
                break;
            case "add-then-remove":
            {
                var mesh = Step(() => Add(1, 1, mesh: true), "mesh added");
                Step(() => Remove(mesh), "added mesh removed");
                // Both changes fall before one sync, so no query runs while the box is there.
                Step(() => Remove(Add(3, 3, mesh: false)), "box added and removed before a query");
                var kept = Step(() => Add(5, 5, mesh: false), "box added");
                Step(() => { Add(7, 7, mesh: true); Remove(kept); }, "one added, an earlier one removed");
                break;
            }
            case "remove-then-re-add":
            {
                // Looked up before the removal, because At searches the live list and would throw
                // once the collider has left it.
                var box = At(0, 0);
                var mesh = At(2, 0);
                Step(() => Remove(box), "box removed");
                Step(() => Restore(box), "box enabled again");
                Step(() => { Remove(mesh); Restore(mesh); }, "mesh removed and enabled again before a query");
                Step(() => Remove(mesh), "re-added mesh removed");
                Step(() => Restore(mesh), "mesh enabled a second time");
                break;
            }
            case "layer change":
            {
                // Nothing stood on Env: a collider moved there must be found by an Env-only overlap even after the
                // small tree is rebuilt for a later add.
                var box = At(0, 0);
                // This collider is already in the whole tree, while the mesh changed further down
                // came after that build; the two cases are tried apart.
                Step(() => box.SceneObject.Layer = Layers.Env, "whole-tree box to Env");
                Step(() => Add(1, 1, mesh: false), "box added after the layer change");
                var mesh = Step(() => Add(1, 3, mesh: true), "mesh added");
                Step(() => mesh.SceneObject.Layer = Layers.Env, "added mesh to Env");
                Step(() => Add(3, 3, mesh: false), "another box added");
                Step(() => box.SceneObject.Layer = Layers.Default, "box back to Default");
                break;
            }
            case "many adds":
            {
                var added = new List<Collider>();
                bool rebuiltWhole = false;
                for (int i = 0; i < Cells; i++)
                {
                    // Odd j only, as these cells are free in each row: 8 × 4 = 32 meshes of 12
                    // triangles each.
                    for (int j = 1; j < Cells; j += 2)
                    {
                        added.Add(Step(() => Add(i, j, mesh: true), $"mesh added at {i}, {j}"));
                        // Read straight after an add, a count of zero means the new mesh went into
                        // a whole build. The flag stays set, since later adds fill the small tree
                        // again.
                        rebuiltWhole |= ShapeIndex.AddedStatics.ItemCount == 0;
                    }
                }
                Assert.True(rebuiltWhole, "the adds should have outgrown the small tree");
                // The fourth mesh added, at cell (0, 7); the last one stands at (7, 7).
                Step(() => Remove(added[3]), "a mesh of the whole build removed");
                Step(() => Remove(added[^1]), "the last added mesh removed");
                break;
            }
            case "move":
            {
                var added = Step(() => Add(1, 1, mesh: true), "mesh added");
                // The live list needs no change for a move, since Check reads each collider's
                // current position. The target cells are odd and so free.
                Step(() => At(0, 0).Transform.Position = Centre(1, 5), "whole-tree box moved");
                Step(() => added.Transform.Position = Centre(3, 5), "added mesh moved");
                Step(() => Add(5, 5, mesh: false), "box added after the moves");
                break;
            }
            default:
                throw new ArgumentException(scenario);
        }
    }

    [Fact]
    public void ARayAtOneColliderAloneSeesAnAddedMeshAndNotARemovedOne()
    {
        Populate();
        P.SyncTransforms();
        Check("built whole");
        var mesh = (MeshCollider)Add(1, 1, mesh: true);
        var ray = new Ray(Centre(1, 1) + new Vector3(-3f, 0.1f, 0.1f), Vector3.UnitX);
        // No sync comes between the add and this ray, so the collider's own Raycast has to take in
        // the new mesh. The ray starts 3 m before the centre and meets the face at 2.5.
        Assert.True(mesh.Raycast(ray, out var hit, 10f));
        Assert.Equal(2.5f, hit.Distance, 3);
        var old = (MeshCollider)At(2, 0);
        Remove(old);
        // The removed mesh still stands in its old place, so only its being disabled can make this
        // ray miss.
        Assert.False(old.Raycast(new Ray(Centre(2, 0) + new Vector3(-3f, 0.1f, 0.1f), Vector3.UnitX), out _, 10f));
    }

    [Fact]
    public void ATerrainThatComesOrGoesAfterTheWholeBuildIsFoundAndThenNot()
    {
        Populate();
        P.SyncTransforms();
        Check("built whole");
        // Two by two cells: few enough triangles to fit the small tree's share.
        var data = new TerrainData(3, new Vector3(32f, 5f, 24f));
        // All heights are zero, so the surface lies at the object's own y of -5, and the ray from
        // y = 10 meets it after 15.
        data.SetHeights(new float[3 * 3]);
        var ground = new SceneObject("Terrain");
        ground.Transform.Position = new Vector3(100f, -5f, 0f);
        var terrain = ground.AddComponent<TerrainCollider>();
        // The terrain stays out of the live list. Check still holds, because its rays end at x =
        // 97 and the terrain begins at x = 100.
        terrain.TerrainData = data;
        var box = Step(() => Add(1, 1, mesh: false), "terrain and a box added");
        var down = new Ray(new Vector3(110f, 10f, 10f), -Vector3.UnitY);
        Assert.True(P.Raycast(down, out var hit, 100f));
        Assert.Same(terrain, hit.Collider);
        Assert.Equal(15f, hit.Distance, 3);
        // The terrain is switched off directly because it was never in the live list; the box goes
        // through Remove so that the list stays right.
        Step(() => { terrain.Enabled = false; Remove(box); }, "terrain and the box removed");
        Assert.False(P.Raycast(down, out _, 100f));
    }

    [Fact]
    public void KeepingTheIndexUpToDateAfterASwappedStaticAllocatesNothing()
    {
        Populate();
        for (int i = 0; i < 300; i++)
        {
            PhysicsScene.StaticBox(new Vector3(i * 2f, -60f, 0f), Vector3.One, "Far");
        }
        // Two meshes share one cell and only one is enabled at a time. Both are in the live list,
        // so Check and At cannot be used in this test.
        var a = Add(1, 1, mesh: true);
        var b = Add(1, 1, mesh: true);
        b.Enabled = false;
        P.SyncTransforms();
        long bytes = 0;
        for (int i = 0; i < 40; i++)
        {
            (a, b) = (b, a);
            // After the swap b is the mesh that was enabled and a the one that was not, so each
            // pass takes one static away and brings one in.
            b.Enabled = false;
            a.Enabled = true;
            // Only the index update is measured, not the work of switching the colliders.
            long allocated = AllocationCount.Once(PhysicsWorld.EnsureQueryIndex);
            // The first ten passes are a warm-up in which buffers may still grow; the other thirty
            // must allocate nothing.
            if (i >= 10)
            {
                bytes += allocated;
            }
        }
        Assert.True(ShapeIndex.AddedStatics.ItemCount > 0, "the swapped mesh should be in the small tree");
        Assert.Equal(0, bytes);
        Assert.True(P.Raycast(Centre(1, 1) + new Vector3(-3f, 0.1f, 0.1f), Vector3.UnitX, out var hit, 10f));
        // Both meshes lie in the ray's path, so this shows that the index holds the enabled one
        // and not its twin.
        Assert.Same(a, hit.Collider);
    }

    private static Vector3 Centre(int i, int j) => new(i * Spacing, 0f, j * Spacing);

    /// <summary>Every even cell holds a cube: boxes and meshes by turns, a few on Env.</summary>
    private void Populate()
    {
        for (int i = 0; i < Cells; i += 2)
        {
            for (int j = 0; j < Cells; j += 2)
            {
                // Columns 0 and 4 get boxes, 2 and 6 meshes. Cells whose i + j is 4 or 10 go on
                // Env, such as (2, 2) and (4, 6), five of the sixteen.
                Add(i, j, mesh: (i / 2) % 2 == 1).SceneObject.Layer = (i + j) % 6 == 4 ? Layers.Env : Layers.Default;
            }
        }
    }

    private Collider Add(int i, int j, bool mesh)
    {
        Collider c;
        if (mesh)
        {
            var o = new SceneObject($"Mesh {i}, {j}");
            o.Transform.Position = Centre(i, j);
            var m = o.AddComponent<MeshCollider>();
            m.Mesh = Cube;
            c = m;
        }
        else
        {
            c = PhysicsScene.StaticBox(Centre(i, j), Vector3.One, $"Box {i}, {j}");
        }
        live.Add(c);
        return c;
    }

    private void Remove(Collider c)
    {
        // Disabled and not destroyed, so that Restore can bring the same collider back.
        c.Enabled = false;
        live.Remove(c);
    }

    private void Restore(Collider c)
    {
        c.Enabled = true;
        live.Add(c);
    }

    /// <summary>
    /// Single throws when the cell is empty or holds two colliders, so a scenario with a wrong cell
    /// fails here and not in a later comparison.
    /// </summary>
    private Collider At(int i, int j) => live.Single(c => Vector3.Distance(c.Transform.Position, Centre(i, j)) < 1e-3f);

    private T Step<T>(Func<T> change, string what)
    {
        // The order matters: the change may add or remove several colliders, and one sync then
        // brings them to the index together before Check looks.
        var result = change();
        P.SyncTransforms();
        Check(what);
        return result;
    }

    private void Step(Action change, string what) => Step(() => { change(); return 0; }, what);

    private bool OnMask(Collider c, int mask) => (mask & (1 << c.SceneObject.Layer)) != 0;

    /// <summary>Whether the line along <paramref name="axis"/> (0 = X, 2 = Z) through <paramref name="origin"/> passes through the cube.</summary>
    private static bool OnLine(Collider c, Vector3 origin, int axis, out float distance)
    {
        // For a cube at the grid's origin and a ray from (-3, 0.1, 0.1) along X, d is (3, -0.1,
        // -0.1): 3 along, 0.1 across, and the near face at 2.5.
        var d = c.Transform.Position - origin;
        float along = axis == 0 ? d.X : d.Z, across = axis == 0 ? d.Z : d.X;
        distance = along - 0.5f;
        // A cube counts only if its near face is ahead of the start, so a ray starting inside one
        // is not covered.
        return MathF.Abs(d.Y) < 0.5f && MathF.Abs(across) < 0.5f && distance > 0f;
    }

    private void Check(string what)
    {
        int[] masks = [P.AllLayers, EnvMask, DefaultMask];
        // Lines with an odd number cross no cube of Populate, so they test misses until a scenario
        // puts something there.
        for (int line = 0; line < Cells; line++)
        {
            for (int axis = 0; axis <= 2; axis += 2)
            {
                // Starts one cell before the grid and 0.1 off the cubes' centres, well within
                // their half width of 0.5.
                var origin = axis == 0 ? new Vector3(-Spacing, 0.1f, line * Spacing + 0.1f) : new Vector3(line * Spacing + 0.1f, 0.1f, -Spacing);
                var direction = axis == 0 ? Vector3.UnitX : Vector3.UnitZ;
                foreach (int mask in masks)
                {
                    var onLine = live.Where(c => OnMask(c, mask) && OnLine(c, origin, axis, out _)).ToList();
                    // Null when no cube on the line is on the mask, and then both the ray and the
                    // sweep must miss.
                    var nearest = onLine.OrderBy(c => { OnLine(c, origin, axis, out float t); return t; }).FirstOrDefault();
                    string where = $"{what}: line {line} axis {axis} mask {mask:X}";

                    bool hit = P.Raycast(origin, direction, out var rayHit, 100f, mask);
                    Assert.True(hit == (nearest is not null), $"{where}: ray hit {hit}");
                    // The offset of 0.1 plus this radius is 0.4, still within the face's 0.5, so
                    // the sphere meets the flat face and stops exactly one radius before the ray
                    // does: 2.2 against 2.5.
                    float sweepRadius = 0.3f;
                    bool swept = P.SphereCast(origin, sweepRadius, direction, out var sweepHit, 100f, mask);
                    Assert.True(swept == (nearest is not null), $"{where}: sweep hit {swept}");
                    if (nearest is not null)
                    {
                        OnLine(nearest, origin, axis, out float expected);
                        Assert.True(ReferenceEquals(nearest, rayHit.Collider), $"{where}: ray hit {rayHit.Collider?.Name}, not {nearest.Name}");
                        Assert.Equal(expected, rayHit.Distance, 3);
                        Assert.True(ReferenceEquals(nearest, sweepHit.Collider), $"{where}: sweep hit {sweepHit.Collider?.Name}, not {nearest.Name}");
                        Assert.Equal(expected - sweepRadius, sweepHit.Distance, 2);
                    }
                    int count = P.RaycastNonAlloc(origin, direction, hits, 100f, mask);
                    // A collider that is reported more than once counts as one, as the comparison
                    // is about which colliders were hit.
                    var all = hits.Take(count).Select(h => h.Collider).Distinct().ToHashSet();
                    Assert.True(all.SetEquals(onLine), $"{where}: all hits {string.Join(", ", all.Select(c => c!.Name))}, not {string.Join(", ", onLine.Select(c => c.Name))}");
                }
            }
        }
        for (int i = 0; i < Cells; i++)
        {
            for (int j = 0; j < Cells; j++)
            {
                // A box round one cell that cuts every face of a cube there, and one round the cell's 3 × 3 block.
                CheckOverlap(Centre(i, j), 0.8f, P.AllLayers, what);
                CheckOverlap(Centre(i, j), 0.8f, EnvMask, what);
                // Takes cells 1, 4 and 7 each way. A half size of 3.8 reaches cubes one cell off
                // (3 < 4.3) but not two (6).
                if (i % 3 == 1 && j % 3 == 1)
                {
                    CheckOverlap(Centre(i, j), Spacing + 0.8f, P.AllLayers, what);
                }
            }
        }
    }

    private void CheckOverlap(Vector3 centre, float half, int mask, string what)
    {
        int count = P.OverlapBoxNonAlloc(centre, new Vector3(half), found, Quaternion.Identity, mask);
        var expected = live.Where(c =>
        {
            // Two upright boxes overlap when their centres are closer on each axis than the sum of
            // their half sizes; with a half of 0.8 that is 1.3, so only the cell's own cube
            // counts.
            var d = Vector3.Abs(c.Transform.Position - centre);
            return OnMask(c, mask) && d.X < half + 0.5f && d.Y < half + 0.5f && d.Z < half + 0.5f;
        }).ToHashSet();
        var got = found.Take(count).ToHashSet();
        Assert.True(got.SetEquals(expected), $"{what}: overlap at {centre} half {half} mask {mask:X} found {string.Join(", ", got.Select(c => c.Name))}, not {string.Join(", ", expected.Select(c => c.Name))}");
    }

    /// <summary>A closed unit cube centred on the origin, its triangles wound to face out.</summary>
    private static PhysicsMesh CubeMesh()
    {
        var v = new Vector3[8];
        for (int k = 0; k < 8; k++)
        {
            // The bits of k choose the corner: 1 for x, 2 for y, 4 for z. Corner 5 is (0.5, -0.5,
            // 0.5).
            v[k] = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f);
        }
        // Four corners per face, in an order that makes the right-hand normal point out: 0, 2, 3
        // gives -Z. Reversing a row would turn that face inward.
        int[] quads =
        [
            0, 2, 3, 1, // -Z
            4, 5, 7, 6, // +Z
            0, 4, 6, 2, // -X
            1, 3, 7, 5, // +X
            0, 1, 5, 4, // -Y
            2, 6, 7, 3, // +Y
        ];
        var indices = new List<int>();
        for (int q = 0; q < quads.Length; q += 4)
        {
            // Splits each quad along the diagonal from its first to its third corner and keeps the
            // winding: 0, 2, 3, 1 becomes 0, 2, 3 and 0, 3, 1.
            indices.AddRange([quads[q], quads[q + 1], quads[q + 2], quads[q], quads[q + 2], quads[q + 3]]);
        }
        return new PhysicsMesh(v, indices.ToArray(), "Cube");
    }
}
