/*
 * Binds small bone hierarchies to the slots of a ComposedSkinPalette, poses them, builds the
 * palette and compares its texels with what the transforms report. Rig supplies the hierarchy, its
 * bind poses and the expected points, Build runs the two palette steps in order, and
 * AssertRowsMapPoints checks one slot. Further tests cover unusable and frozen slots, the
 * transform list, worker counts and disposal. The engine runtime is shared state, so it is reset
 * before and after each test.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// Skin palettes built from real transform hierarchies: each row is checked by what it does to mesh points,
/// against the transforms' own point mapping, so a wrong product order, a transposed row or a missed inverse shows.
/// </summary>
public sealed class ComposedSkinPaletteTests : IDisposable
{
    private const int Bones = ComposedSkinPalette.BonesPerSlot;
    /// <summary>
    /// The origin shows the translation alone. The other two have three different non-zero
    /// components, so swapped or negated axes change the result.
    /// </summary>
    private static readonly Vector3[] meshPoints = [new(0f, 0f, 0f), new(0.3f, -0.2f, 0.5f), new(-1.5f, 2f, 0.25f)];

    public ComposedSkinPaletteTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>A root with 49 bones in a tree under it, its bind poses taken in the pose it was built in.</summary>
    private sealed class Rig
    {
        public readonly Transform Root;
        public readonly Transform[] Bones = new Transform[ComposedSkinPaletteTests.Bones];
        public readonly Matrix4x4[] Bindposes = new Matrix4x4[ComposedSkinPaletteTests.Bones];

        /// <summary>
        /// Bone b hangs under bone (b - 1) / 2, an index below b, so its parent already exists:
        /// bone 48 goes under bone 23. The seed changes the root's place and heading and the bones'
        /// pitch, so two rigs in one palette cannot pass for each other.
        /// </summary>
        public Rig(int seed)
        {
            Root = new SceneObject($"Rig{seed}").Transform;
            Root.LocalPosition = new Vector3(3f + seed, 0.5f, -2f);
            Root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f + seed);
            Root.LocalScale = new Vector3(1.25f);
            for (int b = 0; b < Bones.Length; b++)
            {
                var bone = new SceneObject($"Bone{b}").Transform;
                bone.SetParent(b == 0 ? Root : Bones[(b - 1) / 2], worldPositionStays: false);
                bone.LocalPosition = new Vector3(0.1f * (b % 3), 0.2f + 0.01f * b, 0.05f * (b % 5));
                bone.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f * b, 0.05f * seed, -0.03f * b);
                Bones[b] = bone;
            }
            for (int b = 0; b < Bones.Length; b++)
            {
                // Inverting the bone's world matrix makes world space at construction the mesh
                // space, so the root's own offset and scale are part of the bind pose. Pose must
                // come after this, or its bend would cancel out.
                Assert.True(Matrix4x4.Invert(Bones[b].LocalToWorldMatrix, out Bindposes[b]));
            }
        }

        /// <summary>Moves the whole rig and bends some bones, so the palette is far from identity.</summary>
        public void Pose(float amount)
        {
            Root.LocalPosition += new Vector3(amount, 0f, 2f * amount);
            for (int b = 0; b < Bones.Length; b += 3)
            {
                // The axis has fixed x and z parts, so it is not zero even at b = 0 and Normalize
                // gives no NaN. Bone 0 is among those turned and is an ancestor of the others, so
                // every bone moves.
                Bones[b].LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, b, 2f)), amount);
            }
        }

        /// <summary>
        /// Transform indices start with the root at 0 and put bone b at 1 + b, while bind poses
        /// have no root entry and lie 49 to a slot. Bone 0 of slot 2 therefore reads world 101 and
        /// bind pose 98. The palette holds the transforms themselves, so a pose set after binding
        /// is still seen.
        /// </summary>
        public void Bind(ComposedSkinPalette palette, int slot)
        {
            palette.AppendTransform(Root, slot, 0);
            for (int b = 0; b < Bones.Length; b++)
            {
                palette.AppendTransform(Bones[b], slot, 1 + b);
                palette.Bindposes[slot * ComposedSkinPaletteTests.Bones + b] = Bindposes[b];
            }
            palette.Active[slot] = 1;
        }

        /// <summary>Where a mesh point skinned to bone b lands in the root's space, by the transforms themselves.</summary>
        public Vector3 Expected(int b, Vector3 meshPoint) =>
            Root.InverseTransformPoint(Bones[b].TransformPoint(Vector3.Transform(meshPoint, Bindposes[b])));
    }

    /// <summary>
    /// BuildPalette works from the worlds that ReadWorlds fetched, so both must run again after a
    /// change of pose.
    /// </summary>
    private static void Build(ComposedSkinPalette palette)
    {
        palette.ReadWorlds();
        palette.BuildPalette();
    }

    /// <summary>
    /// The copy keeps its values when the palette is built again, which the frozen-slot test relies
    /// on.
    /// </summary>
    private static Vector4[] SlotTexels(ComposedSkinPalette palette, int slot) =>
        palette.Texels.Slice(slot * ComposedSkinPalette.TexelsPerSlot, ComposedSkinPalette.TexelsPerSlot).ToArray();

    private static void AssertRowsMapPoints(ComposedSkinPalette palette, int slot, Rig rig)
    {
        var rows = SlotTexels(palette, slot);
        for (int b = 0; b < Bones; b++)
        {
            foreach (var p in meshPoints)
            {
                var v = new Vector4(p, 1f);
                var expected = rig.Expected(b, p);
                // A bone has four texels, the rows giving x, y, z and w, with the translation in
                // each row's last component; bone 20 starts at texel 80. The point carries w = 1
                // so that the dot product includes the translation, and the fourth row must give 1
                // back.
                Assert.Equal(expected.X, Vector4.Dot(rows[4 * b], v), 1e-4f);
                Assert.Equal(expected.Y, Vector4.Dot(rows[4 * b + 1], v), 1e-4f);
                Assert.Equal(expected.Z, Vector4.Dot(rows[4 * b + 2], v), 1e-4f);
                Assert.Equal(1f, Vector4.Dot(rows[4 * b + 3], v), 1e-6f);
            }
        }
    }

    [Fact]
    public void Each_row_takes_mesh_points_into_the_roots_space_as_the_transforms_do()
    {
        using var palette = new ComposedSkinPalette(3);
        var a = new Rig(0);
        var b = new Rig(1);
        a.Bind(palette, 0);
        b.Bind(palette, 2);
        a.Pose(0.4f);
        b.Pose(-0.7f);
        Build(palette);

        // Slot 1 is left unbound between two bound slots, so a build that packed its results
        // together instead of keeping slot positions would fail here.
        Assert.Equal(new byte[] { 1, 0, 1 }, palette.Valid.ToArray());
        AssertRowsMapPoints(palette, 0, a);
        AssertRowsMapPoints(palette, 2, b);
        // The read gives exactly what the transforms report.
        Assert.Equal(b.Root.LocalToWorldMatrix, palette.Worlds[2 * ComposedSkinPalette.TransformsPerSlot]);
        for (int j = 0; j < Bones; j++)
        {
            Assert.Equal(a.Bones[j].LocalToWorldMatrix, palette.Worlds[1 + j]);
        }
        Assert.All(SlotTexels(palette, 1), t => Assert.Equal(Vector4.Zero, t));
    }

    /// <summary>
    /// Each name selects a case in the test's switch. A name without a case would leave slot 0
    /// usable and fail on Valid.
    /// </summary>
    public static TheoryData<string> UnusableSlots => new() { "destroyed bone", "non-finite bone", "flat root", "bone left the list", "inactive" };

    [Theory]
    [MemberData(nameof(UnusableSlots))]
    public void A_slot_without_a_usable_transform_gets_no_palette_and_the_others_do(string fault)
    {
        using var palette = new ComposedSkinPalette(2);
        var broken = new Rig(0);
        var sound = new Rig(1);
        broken.Bind(palette, 0);
        sound.Bind(palette, 1);
        sound.Pose(0.25f);
        switch (fault)
        {
            case "destroyed bone":
                // Bone 48 has no children, so exactly one of the slot's transforms is lost.
                EngineObject.DestroyImmediate(broken.Bones[48].SceneObject);
                break;
            case "non-finite bone":
                broken.Bones[30].LocalPosition = new Vector3(float.NaN, 0f, 0f);
                break;
            case "flat root":
                // A zero height leaves the root's matrix without an inverse, so no bone can be
                // brought into the root's space.
                broken.Root.LocalScale = new Vector3(1f, 0f, 1f);
                break;
            case "bone left the list":
                // The last list entry, bone 48 of slot 1, moves into the hole. The check of slot 1
                // then also shows that a moved entry still fills its own index.
                palette.RemoveTransformAtSwapBack(palette.TransformPosition(0, 17));
                break;
            case "inactive":
                palette.Active[0] = 0;
                break;
        }
        Build(palette);

        Assert.Equal(new byte[] { 0, 1 }, palette.Valid.ToArray());
        Assert.All(SlotTexels(palette, 0), t => Assert.Equal(Vector4.Zero, t));
        AssertRowsMapPoints(palette, 1, sound);
    }

    [Fact]
    public void A_slot_that_stops_part_way_keeps_the_rows_of_its_earlier_bones()
    {
        using var palette = new ComposedSkinPalette(1);
        var rig = new Rig(0);
        rig.Bind(palette, 0);
        // The infinite entry stops the slot at bone 30: texels 0 to 119 are already written and
        // those from 120 stay zero. Written rows alone do not make a slot usable, so Valid has to
        // be read too.
        palette.Bindposes[30] = new Matrix4x4(float.PositiveInfinity, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        Build(palette);

        Assert.Equal(0, palette.Valid[0]);
        var rows = SlotTexels(palette, 0);
        Assert.All(rows[..(4 * 30)], t => Assert.NotEqual(Vector4.Zero, t));
        Assert.All(rows[(4 * 30)..], t => Assert.Equal(Vector4.Zero, t));
    }

    [Fact]
    public void A_frozen_slot_is_checked_against_its_rows_and_never_rewritten()
    {
        using var palette = new ComposedSkinPalette(1);
        var rig = new Rig(0);
        rig.Bind(palette, 0);
        rig.Pose(0.3f);
        Build(palette);
        var stored = SlotTexels(palette, 0);

        // With the pose unchanged, the frozen rows still match the transforms and the slot stays
        // valid.
        palette.Frozen[0] = 1;
        Build(palette);
        Assert.Equal(1, palette.Valid[0]);

        rig.Bones[20].LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        Build(palette);
        // Bone 20 has moved away from its stored rows, so the slot turns invalid while the rows
        // keep their old values.
        Assert.Equal(0, palette.Valid[0]);
        Assert.Equal(stored, SlotTexels(palette, 0));

        palette.Frozen[0] = 0;
        Build(palette);
        Assert.Equal(1, palette.Valid[0]);
        var rows = SlotTexels(palette, 0);
        // A child's index is above its parent's, so bones 0 to 19 do not hang under bone 20 and
        // their rows come back exactly. Texels 80 to 83 are bone 20's own and must differ.
        Assert.Equal(stored[..(4 * 20)], rows[..(4 * 20)]);
        Assert.NotEqual(stored[(4 * 20)..(4 * 21)], rows[(4 * 20)..(4 * 21)]);
        AssertRowsMapPoints(palette, 0, rig);
    }

    [Fact]
    public void The_transform_list_reads_each_index_once_and_swap_removes()
    {
        using var palette = new ComposedSkinPalette(2);
        var t = new[] { new SceneObject("A").Transform, new SceneObject("B").Transform, new SceneObject("C").Transform };
        // AppendTransform returns the position in the list, which follows the order of the calls
        // and not the slot or index given.
        Assert.Equal(0, palette.AppendTransform(t[0], 0, 0));
        Assert.Equal(1, palette.AppendTransform(t[1], 1, 49));
        Assert.Equal(2, palette.AppendTransform(t[2], 1, 3));
        var twice = Assert.Throws<InvalidOperationException>(() => palette.AppendTransform(t[2], 1, 49));
        Assert.Equal("The transform index is already in the transform list.", twice.Message);
        Assert.Equal("slot", Assert.Throws<ArgumentOutOfRangeException>(() => palette.AppendTransform(t[0], 2, 0)).ParamName);
        Assert.Equal("transformIndex", Assert.Throws<ArgumentOutOfRangeException>(() => palette.AppendTransform(t[0], 0, 50)).ParamName);
        Assert.Equal(3, palette.TransformCount);

        palette.RemoveTransformAtSwapBack(0);
        // An index is slot * 50 + transformIndex, so (1, 3) is 53 and (1, 49) is 99. The list held
        // 0, 99, 53; removing position 0 moves the last entry, 53, to the front.
        Assert.Equal(new[] { 53, 99 }, palette.Indices.ToArray());
        Assert.Equal(-1, palette.TransformPosition(0, 0));
        Assert.Equal(0, palette.TransformPosition(1, 3));
        Assert.Equal(1, palette.TransformPosition(1, 49));
        palette.ReadWorlds();
        Assert.Equal(t[2].LocalToWorldMatrix, palette.Worlds[53]);
        Assert.Equal(0, palette.Invalid[53]);
        // No list entry fills index 0 any more, so the read marks it invalid.
        Assert.Equal(1, palette.Invalid[0]);
    }

    [Fact]
    public void Building_allocates_nothing_and_gives_the_same_rows_on_any_worker_count()
    {
        // The worker count is static, so it is saved here and put back in the finally block even
        // when an assertion fails.
        int workers = WorkerPool.MachineWorkers;
        const int slots = 40;
        var rigs = new Rig[slots];
        using var alone = new ComposedSkinPalette(slots);
        using var shared = new ComposedSkinPalette(slots);
        for (int s = 0; s < slots; s++)
        {
            rigs[s] = new Rig(s);
            rigs[s].Pose(0.01f * s);
            rigs[s].Bind(alone, s);
            rigs[s].Bind(shared, s);
        }
        try
        {
            WorkerPool.MachineWorkers = 1;
            // The first build is left out of the count, so one-time start-up allocations are not
            // charged to the measured one.
            Build(alone);
            long allocated = AllocationCount.Once(() =>
            {
                Build(alone);
            });
            Assert.Equal(0, allocated);

            WorkerPool.MachineWorkers = 4;
            Build(shared);
        }
        finally
        {
            WorkerPool.MachineWorkers = workers;
        }
        Assert.Equal(alone.Valid.ToArray(), shared.Valid.ToArray());
        // Two palettes without a single valid slot would also be equal, so this makes the
        // comparison mean something.
        Assert.All(alone.Valid.ToArray(), v => Assert.Equal(1, v));
        Assert.True(alone.Texels.SequenceEqual(shared.Texels));
    }

    [Fact]
    public void A_palette_is_sized_once_and_refuses_use_after_disposal()
    {
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new ComposedSkinPalette(0)).ParamName);
        // 21,474,836 slots of 50 transforms still fit in an int, but at four texels for each of 49
        // bones the count passes 4.2 billion. The size must be computed with overflow checks
        // instead of wrapping.
        Assert.Throws<OverflowException>(() => new ComposedSkinPalette(int.MaxValue / 100));

        var palette = new ComposedSkinPalette(1);
        Assert.Equal(ComposedSkinPalette.TexelsPerSlot, palette.Texels.Length);
        Assert.Equal(ComposedSkinPalette.TransformsPerSlot, palette.Worlds.Length);
        palette.Dispose();
        // A second Dispose must do nothing.
        palette.Dispose();
        var error = Assert.Throws<ObjectDisposedException>(() => palette.BuildPalette());
        Assert.Equal(nameof(ComposedSkinPalette), error.ObjectName);
        Assert.Throws<ObjectDisposedException>(() => palette.ReadWorlds());
        Assert.Throws<ObjectDisposedException>(() => _ = palette.Texels.Length);
    }
}
