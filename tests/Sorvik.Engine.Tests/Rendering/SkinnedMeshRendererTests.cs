using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>
/// A strip bent by two bones: vertices follow their bones' current pose, a replaced bone takes over at once, and the
/// baked mesh and bounds are those of the current pose.
/// </summary>
public sealed class SkinnedMeshRendererTests
{
    public SkinnedMeshRendererTests() => Frames.StartClean();

    private sealed class Rig
    {
        public required SkinnedMeshRenderer Renderer;
        public required Transform Left;
        public required Transform Right;
    }

    // Three vertices along x: one on the left bone, one on the right, the middle one shared half and half.
    private static Rig Strip(Vector3 at)
    {
        var root = new SceneObject("Body");
        root.Transform.Position = at;
        var left = new SceneObject("Left").Transform;
        left.SetParent(root.Transform, false);
        var right = new SceneObject("Right").Transform;
        right.SetParent(root.Transform, false);
        right.LocalPosition = new Vector3(1f, 0f, 0f);
        var skin = new SceneObject("Skin");
        skin.Transform.SetParent(root.Transform, false);
        var mesh = new Mesh("strip") { Vertices = new[] { Vector3.Zero, new Vector3(0.5f, 0f, 0f), new Vector3(1f, 0f, 0f) } };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        var weights = new[]
        {
            BoneWeight.Single(0),
            new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
            BoneWeight.Single(1),
        };
        var renderer = skin.AddComponent<SkinnedMeshRenderer>();
        var skinToWorld = skin.Transform.LocalToWorldMatrix;
        // Bind pose: renderer space → the bone's space, as the bones stand now.
        Matrix4x4 Bind(Transform bone) => skinToWorld * bone.WorldToLocalMatrix;
        renderer.SetSkin(mesh, weights, new[] { Bind(left), Bind(right) }, new Transform?[] { left, right });
        return new Rig { Renderer = renderer, Left = left, Right = right };
    }

    private static Vector3[] Baked(SkinnedMeshRenderer r)
    {
        var m = new Mesh("baked");
        r.BakeMesh(m);
        return m.Vertices;
    }

    [Fact]
    public void VerticesFollowTheirBonesAndTheBoundsAreThoseOfTheCurrentPose()
    {
        var rig = Strip(new Vector3(10f, 0f, 0f));
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0.5f, 0f, 0f), new Vector3(1f, 0f, 0f) }, Baked(rig.Renderer));

        rig.Right.LocalPosition = new Vector3(1f, 2f, 0f);
        var v = Baked(rig.Renderer);
        Assert.Equal(Vector3.Zero, v[0]);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), v[1]);
        Assert.Equal(new Vector3(1f, 2f, 0f), v[2]);
        Assert.Equal(2f, rig.Renderer.LocalBounds.Max.Y, 4);
        Assert.Equal(2f, rig.Renderer.Bounds.Max.Y, 4);
        Assert.Equal(11f, rig.Renderer.Bounds.Max.X, 4);

        // Turned a quarter about z on its own pivot, the right bone swings its vertex from +x to +y of itself.
        rig.Right.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        rig.Left.LocalPosition = new Vector3(0f, 0f, 1f);
        v = Baked(rig.Renderer);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 0f, 1f), v[0]), 4);
        Assert.Equal(0f, Vector3.Distance(new Vector3(1f, 2f, 0f), v[2]), 4);

        // The drawn mesh is posed in the late update.
        rig.Right.LocalRotation = Quaternion.Identity;
        rig.Right.LocalPosition = new Vector3(1f, -3f, 0f);
        Frames.Run(1);
        Assert.Equal(new Vector3(1f, -3f, 0f), rig.Renderer.Mesh!.Vertices[2]);
    }

    [Fact]
    public void AReplacedBoneTakesOverAtOnceAndAMissingOneLeavesItsVerticesAtRest()
    {
        var rig = Strip(Vector3.Zero);
        rig.Right.LocalPosition = new Vector3(1f, 1f, 0f);
        Assert.Equal(new Vector3(1f, 1f, 0f), Baked(rig.Renderer)[2]);

        // A frozen copy of the right bone where it stands: the original moving on no longer bends the strip.
        var frozen = new SceneObject("Frozen").Transform;
        frozen.Position = rig.Right.Position;
        frozen.Rotation = rig.Right.Rotation;
        var bones = rig.Renderer.Bones;
        bones[1] = frozen;
        rig.Renderer.Bones = bones;
        rig.Right.LocalPosition = new Vector3(1f, 5f, 0f);
        Assert.Equal(new Vector3(1f, 1f, 0f), Baked(rig.Renderer)[2]);
        Assert.Equal(1f, rig.Renderer.Bounds.Max.Y, 4);

        rig.Renderer.SetBone(1, null);
        Assert.Equal(new Vector3(1f, 0f, 0f), Baked(rig.Renderer)[2]);
        Assert.Throws<ArgumentException>(() => rig.Renderer.Bones = new Transform?[] { rig.Left });
        Assert.Equal(2, rig.Renderer.BoneCount);
    }

    [Fact]
    public void WeightsOnAMissingBoneOrMismatchedCountsAreRefusedWithNothingChanged()
    {
        var rig = Strip(Vector3.Zero);
        var r = rig.Renderer;
        var before = r.SharedMesh;
        var mesh = new Mesh("bad") { Vertices = new[] { Vector3.Zero } };
        var poses = new[] { Matrix4x4.Identity };
        Assert.Throws<ArgumentException>(() => r.SetSkin(mesh, new[] { BoneWeight.Single(1) }, poses, new Transform?[] { rig.Left }));
        Assert.Throws<ArgumentException>(() => r.SetSkin(mesh, Array.Empty<BoneWeight>(), poses, new Transform?[] { rig.Left }));
        Assert.Throws<ArgumentException>(() => r.SetSkin(mesh, new[] { BoneWeight.Single(0) }, poses, Array.Empty<Transform?>()));
        Assert.Same(before, r.SharedMesh);
        Assert.Equal(3, r.Mesh!.VertexCount);
    }

    [Fact]
    public void PosingAfterABoneMovedAllocatesNothing()
    {
        var rig = Strip(Vector3.Zero);
        rig.Right.LocalPosition = new Vector3(1f, 1f, 0f);
        _ = rig.Renderer.Bounds;
        // Each run moves the bone from where the last left it, so every pose is worked out afresh.
        Assert.Equal(0L, AllocationCount.During(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                rig.Right.LocalPosition = new Vector3(1f, i, 0f);
                _ = rig.Renderer.Bounds;
            }
        }));
        Assert.Equal(9f, rig.Renderer.Mesh!.Vertices[2].Y, 4);
    }
}
