/*
 * Checks the three signatures an AutomaticLOD root computes over its tree, and the bounds
 * arithmetic beside them. The signature tests build a root and child with Tree, read Signatures,
 * make one change and compare, which shows what each hash reacts to. The remaining tests feed
 * finite and non-finite boxes to the transform helpers and to visual bounds contributions. No
 * frames are run: every value is read straight after the call that should affect it. Engine state
 * is static and is reset around each test.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Tests.Graphics;

public sealed class LodSignatureTests : IDisposable
{
    public LodSignatureTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Builds new objects on each call, so root and child never share a level and an edit to the
    /// root's list leaves the child's alone.
    /// </summary>
    private static List<LODLevelData> Levels() =>
    [
        new() { m_bUsesOriginalMesh = true, m_fMeshVerticesAmount = 1f },
        new() { m_fScreenCoverage = 0.3f, m_fMaxCameraDistance = 20f, m_fMeshVerticesAmount = 0.45f },
        new() { m_fScreenCoverage = 0.05f, m_fMaxCameraDistance = 60f, m_fMeshVerticesAmount = 0.15f },
    ];

    // A root with an authored child 1 m up and 0.5 m ahead, each drawing a box.
    private static (AutomaticLOD Root, AutomaticLOD Child) Tree()
    {
        var rootObject = new SceneObject("Root");
        rootObject.AddComponent<MeshRenderer>().Mesh = Primitives.CreateBox(Vector3.One);
        var root = rootObject.AddComponent<AutomaticLOD>();
        root.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
        root.m_originalMeshDesktop = rootObject.GetComponent<MeshRenderer>()!.Mesh;
        root.m_listLODLevelsDesktop = Levels();
        var childObject = new SceneObject("Child");
        childObject.Transform.SetParent(rootObject.Transform, false);
        childObject.Transform.LocalPosition = new Vector3(0f, 1f, 0.5f);
        childObject.AddComponent<MeshRenderer>().Mesh = Primitives.CreateBox(new Vector3(0.5f));
        var child = childObject.AddComponent<AutomaticLOD>();
        // The link is made in both directions: the child names its root here, and the root lists
        // the child below. Transform parenting alone sets neither.
        child.m_LODObjectRoot = root;
        child.m_originalMeshDesktop = childObject.GetComponent<MeshRenderer>()!.Mesh;
        child.m_listLODLevelsDesktop = Levels();
        root.m_listDependentChildren.Add(child);
        return (root, child);
    }

    /// <summary>
    /// Recomputes all three hashes at the moment of the call. The tuple compares by value, so one
    /// assert covers all of them.
    /// </summary>
    private static (int Authored, int Geometry, int Configuration) Signatures(AutomaticLOD root) =>
        (root.ComputeRuntimeAuthoredCoverageStateSignature(), root.ComputeRuntimeDeepGeometryHash(out _), root.ComputeRuntimeDeepConfigurationHash());

    [Theory]
    [InlineData("move")]
    [InlineData("rotate")]
    [InlineData("scale")]
    [InlineData("all three")]
    public void MovingTheWholeTreeLeavesItsSignaturesWhereTheyWere(string change)
    {
        // "all three" matches each condition below, so that row applies the changes together. The
        // hashes must come out identical, which requires members to be measured relative to the
        // root: world positions would differ after any of these moves.
        var (root, _) = Tree();
        var before = Signatures(root);
        var t = root.Transform;
        if (change is "move" or "all three") t.Position = new Vector3(137.25f, 3.5f, -912.75f);
        if (change is "rotate" or "all three") t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        if (change is "scale" or "all three") t.LocalScale = new Vector3(2f);

        Assert.Equal(before, Signatures(root));
    }

    [Fact]
    public void MovingOneMemberAgainstTheRootChangesTheAuthoredAndGeometrySignatures()
    {
        var (root, child) = Tree();
        var before = Signatures(root);

        // Shifts the child by 0.25 m within the root's space, which the whole-tree moves never do.
        // Levels are untouched, so the configuration hash must hold.
        child.Transform.LocalPosition += new Vector3(0.25f, 0f, 0f);
        var after = Signatures(root);

        Assert.NotEqual(before.Authored, after.Authored);
        Assert.NotEqual(before.Geometry, after.Geometry);
        Assert.Equal(before.Configuration, after.Configuration);
    }

    /// <summary>
    /// The flag says which side must react. True means the configuration hash changes and the other
    /// two hold; false, for the child's layer, means exactly the reverse.
    /// </summary>
    [Theory]
    [InlineData("threshold", true)]
    [InlineData("distance", true)]
    [InlineData("vertex amount", true)]
    [InlineData("forced level", true)]
    [InlineData("level count", true)]
    [InlineData("child layer", false)]
    public void LevelEditsChangeOnlyTheDeepConfigurationHash(string edit, bool configuration)
    {
        var (root, child) = Tree();
        var before = Signatures(root);
        switch (edit)
        {
            case "threshold": root.m_listLODLevelsDesktop[1].m_fScreenCoverage = 0.25f; break;
            case "distance": root.m_listLODLevelsDesktop[2].m_fMaxCameraDistance = 80f; break;
            case "vertex amount": root.m_listLODLevelsDesktop[1].m_fMeshVerticesAmount = 0.4f; break;
            case "forced level": root.override_lod = 1; break;
            // The added level has only default values, so the count by itself must be enough to
            // change the hash.
            case "level count": root.m_listLODLevelsDesktop.Add(new LODLevelData()); break;
            case "child layer": child.SceneObject.Layer = 9; break;
        }
        var after = Signatures(root);

        Assert.Equal(configuration, before.Configuration != after.Configuration);
        Assert.Equal(!configuration, before.Geometry != after.Geometry);
        Assert.Equal(!configuration, before.Authored != after.Authored);
    }

    [Fact]
    public void BoxesWithNonFiniteCornersAreRefusedOrSkipped()
    {
        var finite = new Bounds(Vector3.Zero, Vector3.One);
        // Infinite scale on X sends the corners at x = ±0.5 to infinity although the box itself is
        // finite.
        var broken = Matrix4x4.CreateScale(float.PositiveInfinity, 1f, 1f);

        Assert.False(AutomaticLOD.TryTransformBounds(finite, broken, out var none));
        Assert.Equal(default, none);
        // A finite matrix can be refused as well: this one would shrink the unit box to 0.0001.
        Assert.False(AutomaticLOD.TryTransformWorldBoundsToLocal(finite, Matrix4x4.CreateScale(1e-4f), out _));
        // The matrix is applied as given, not inverted: a translation of +1 takes the centre from
        // 0 to +1.
        Assert.True(AutomaticLOD.TryTransformWorldBoundsToLocal(finite, Matrix4x4.CreateTranslation(1f, 0f, 0f), out var moved));
        Assert.Equal(new Vector3(1f, 0f, 0f), moved.Center);

        // The flag says whether the box holds anything yet. It must stay false after the NaN box,
        // so that the next finite one starts the union instead of being merged with an empty box
        // at the origin.
        var box = default(Bounds);
        bool has = false;
        AutomaticLOD.AccumulateTransformedBounds(new Bounds(new Vector3(float.NaN, 0f, 0f), Vector3.One), Matrix4x4.Identity, ref box, ref has);
        Assert.False(has);
        // The first unit box spans y from 1.5 to 2.5 and the second from -0.5 to 0.5, so the union
        // runs from -0.5 to 2.5.
        AutomaticLOD.AccumulateTransformedBounds(finite, Matrix4x4.CreateTranslation(0f, 2f, 0f), ref box, ref has);
        AutomaticLOD.AccumulateTransformedBounds(finite, Matrix4x4.Identity, ref box, ref has);
        Assert.True(has);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), box.Min);
        Assert.Equal(new Vector3(0.5f, 2.5f, 0.5f), box.Max);
    }

    [Fact]
    public void AContributionWithNonFiniteCornersIsNotAppliedAndTheOneSetStays()
    {
        var (root, _) = Tree();
        var head = new Bounds(new Vector3(0f, 1.8f, 0f), new Vector3(0.4f));
        root.SetRuntimeVisualBoundsContribution(root.Transform, head, enabled: true);
        int before = root.ComputeRuntimeAuthoredCoverageStateSignature();

        // A refused update must neither replace nor clear the entry for this transform. The stored
        // centre and the unchanged signature both show that the head box is still in force.
        root.SetRuntimeVisualBoundsContribution(root.Transform, new Bounds(new Vector3(float.NaN, 0f, 0f), Vector3.One), enabled: true);

        Assert.True(root.TryGetVisualBoundsContribution(root.Transform, out var kept));
        Assert.Equal(head.Center, kept.Center);
        Assert.Equal(before, root.ComputeRuntimeAuthoredCoverageStateSignature());
    }

    [Fact]
    public void ASkinnedMembersBoundsHoldTheContributionAndGoBackWithoutIt()
    {
        var skin = LodFixtures.Skinned(Primitives.CreateBox(Vector3.One), "Unit");
        var o = skin.SceneObject;
        // Taken before the component is added, so it is the skin's own box and can be compared
        // exactly at the end.
        var authored = skin.localBounds;
        var lod = o.AddComponent<AutomaticLOD>();
        lod.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
        lod.m_listLODLevelsDesktop = Levels();

        // A box of size 1 centred at y = 3 reaches up to 3.5, which becomes the new top. The
        // bottom stays at the authored minimum, so the contribution extends the bounds and does
        // not replace them.
        lod.SetRuntimeVisualBoundsContribution(o.Transform, new Bounds(new Vector3(0f, 3f, 0f), new Vector3(1f)), enabled: true);
        Assert.True(lod.UsesVisualContributionBounds);
        Assert.Equal(3.5f, skin.localBounds.Max.Y, 4);
        Assert.Equal(authored.Min.Y, skin.localBounds.Min.Y, 4);

        // With enabled false the entry is removed, and the default box passed here has no effect
        // on the bounds. They return to the authored value itself, not to a recomputed one.
        lod.SetRuntimeVisualBoundsContribution(o.Transform, default, enabled: false);
        Assert.False(lod.UsesVisualContributionBounds);
        Assert.Equal(authored, skin.localBounds);
    }
}
