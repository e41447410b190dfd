/*
 * Builds one scene of ground, bodies and decals, then times two operations of a single
 * DecalBatches on it. The batches object carries state from call to call, so the order matters:
 * warm-up builds first, then a small shift of every decal, then the timed Project, then the timed
 * Build for each frame. Moving the bodies is kept outside the timed stretches.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Decals;

namespace Sorvik.Bench;

/// <summary>
/// The CPU side of drawing decals: 300 wounds on 30 walking bodies of 20 box pieces each and 200 marks on a
/// ground of 64 chunks (2,048 triangles each), all in view. Reports the milliseconds to project every decal again
/// once warm (what placing them costs, per decal), then per frame, with the bodies moving, the milliseconds to gather the
/// decals into their per-texture mesh (median, 95th percentile), the triangles drawn and the bytes allocated.
/// </summary>
internal static class DecalsBench
{
    /// <summary>
    /// Together these give 600 body pieces and 500 decals: 30 times 10 wounds plus 200 ground
    /// marks.
    /// </summary>
    private const int Units = 30;
    private const int Pieces = 20;
    private const int WoundsPerUnit = 10;
    private const int GroundMarks = 200;
    private const int Frames = 120;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            var random = new Random(49);
            var textures = new[] { Texture2D.Solid(8, 8, Color.White, "wound"), Texture2D.Solid(8, 8, Color.Black, "scorch"), Texture2D.Solid(8, 8, Color.White, "blood") };
            // A quarter turn about x points the decal's local z axis straight down, so the ground
            // marks face the ground.
            var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var chunk = Primitives.CreatePlane(32, 32, 32);
            for (int z = 0; z < 8; z++)
            {
                for (int x = 0; x < 8; x++)
                {
                    var o = new SceneObject($"Chunk {x},{z}");
                    // Chunk centres run from -112 to 112 in steps of 32, which puts the ground
                    // evenly around the origin.
                    o.Transform.Position = new Vector3((x - 4) * 32 + 16, 0, (z - 4) * 32 + 16);
                    var r = o.AddComponent<MeshRenderer>();
                    r.Mesh = chunk;
                    r.decalMaskLayer = 1;
                }
            }
            var piece = Primitives.CreateBox(new Vector3(0.3f, 0.3f, 0.3f));
            var units = new Transform[Units];
            var decals = new List<DecalRenderer>();
            for (int u = 0; u < Units; u++)
            {
                var unit = new SceneObject($"Unit {u}");
                // Ten bodies to a row, in three rows: unit 23 stands at x = -4, z = 4.
                unit.Transform.Position = new Vector3((u % 10 - 5) * 2f, 0, (u / 10) * 2f);
                units[u] = unit.Transform;
                var bones = new Transform[Pieces];
                for (int p = 0; p < Pieces; p++)
                {
                    var bone = new SceneObject($"Bone {p}");
                    bone.Transform.SetParent(unit.Transform, false);
                    // Four pieces across and five up, touching one another: piece 6 sits at x =
                    // 0.15, y = 0.45.
                    bone.Transform.LocalPosition = new Vector3((p % 4 - 1.5f) * 0.3f, 0.15f + (p / 4) * 0.3f, 0);
                    var r = bone.AddComponent<MeshRenderer>();
                    r.Mesh = piece;
                    r.decalMaskLayer = 4;
                    bones[p] = bone.Transform;
                }
                for (int w = 0; w < WoundsPerUnit; w++)
                {
                    var bone = bones[random.Next(Pieces)];
                    // The box face is at z = -0.15, so the wound starts a centimetre in front of
                    // it. The sideways offset stays within 0.1 of the centre, inside the half
                    // width of 0.15.
                    var at = bone.Position + new Vector3((float)random.NextDouble() * 0.2f - 0.1f, (float)random.NextDouble() * 0.2f - 0.1f, -0.16f);
                    var d = Decal(at, Quaternion.Identity, new Vector3(0.25f, 0.25f, 0.2f), textures[0], bone);
                    d.SetMaskLayer(1, true);
                    d.SetMaskLayer(2, true);
                    d.RefreshProperties();
                    decals.Add(d);
                }
            }
            for (int g = 0; g < GroundMarks; g++)
            {
                // Scatters the marks over x from -20 to 20 and z from -10 to 20, an area that
                // contains the bodies.
                var at = new Vector3((float)random.NextDouble() * 40 - 20, 0.1f, (float)random.NextDouble() * 30 - 10);
                var d = Decal(at, down, new Vector3(1.2f, 1.2f, 0.4f), textures[1 + (g & 1)], null);
                d.SetMaskLayer(4, true);
                d.RefreshProperties();
                decals.Add(d);
            }
            // Reaches 200 to each side in x and y and 400 in z, so the whole ground and every body
            // are inside and nothing is culled.
            var everywhere = Frustum.FromMatrix(Matrix4x4.CreateOrthographic(400, 400, -400, 400));
            var batches = new DecalBatches();

            // Moves only the body roots; the pieces and their wounds follow as children. The 150
            // calls add up to 3 m, so the bodies stay over the ground.
            void Walk()
            {
                for (int u = 0; u < Units; u++)
                {
                    units[u].Position += new Vector3(0, 0, 0.02f);
                }
            }
            // Warm up (the first frames run unoptimised code), then move every decal a millimetre so that the
            // next gathering projects them all again: the cost of placing them.
            for (int f = 0; f < 30; f++)
            {
                Walk();
                batches.Build(everywhere, -1);
            }
            foreach (var d in decals)
            {
                d.Transform.LocalPosition += new Vector3(0.001f, 0, 0);
            }
            long start = Stopwatch.GetTimestamp();
            batches.Project();
            double project = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

            var build = new List<double>(Frames);
            long allocated = 0;
            for (int f = 0; f < Frames; f++)
            {
                Walk();
                // The byte count also spans the Add to the list, which was created with room for
                // all the frames and so doesn't grow here.
                long before = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
                batches.Build(everywhere, -1);
                build.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var (median, p95) = Report.Spread(build);
            report.Add("project_all_ms", project, "ms");
            report.Add("project_ms_per_decal", project / decals.Count, "ms");
            report.Add("decals", decals.Count, "count");
            report.Add("build_ms_median", median, "ms");
            report.Add("build_ms_p95", p95, "ms");
            // Read after the loop, so this and the draws describe the last frame built.
            report.Add("triangles", batches.TriangleCount, "count");
            report.Add("draws", batches.Materials.Count, "count");
            // A mean, unlike the medians above. The cast keeps the fraction: 60 bytes over 120
            // frames is 0.5.
            report.Add("bytes_per_frame", allocated / (double)Frames, "bytes");
        });
    }

    /// <summary>
    /// Sets the pose in world space first and attaches the parent afterwards with the world pose
    /// kept, so callers can give world positions for wounds too. With no parent the decal stays
    /// where it is put.
    /// </summary>
    private static DecalRenderer Decal(Vector3 at, Quaternion rotation, Vector3 scale, Texture2D texture, Transform? parent)
    {
        var o = new SceneObject("Decal");
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        o.Transform.LocalScale = scale;
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: true);
        }
        var d = o.AddComponent<DecalRenderer>();
        d.texture = texture;
        return d;
    }
}
