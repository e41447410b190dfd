/*
 * Checks which AutomaticLOD component decides for a hierarchy and what changes when hierarchies
 * are settled, woken, bound to an owner, cloned or released. Lod builds an object with a box
 * renderer and a two-level component, and the static AutomaticLOD calls then act on its transform.
 * Settled state is kept on the component that evaluates itself, so binding a weapon to a unit
 * changes whom a later call reaches. Other tests cover the world box of a hierarchy and the bounds
 * lent to skinned renderers.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.Tests.Graphics;

public sealed class LodOwnershipTests : IDisposable
{
    public LodOwnershipTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The component is added last, when the parent and the renderer are already in place. Level 0
    /// uses the original mesh and level 1 is given no mesh.
    /// </summary>
    private static AutomaticLOD Lod(string name, Transform? parent = null, bool renderer = true)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }
        if (renderer)
        {
            o.AddComponent<MeshRenderer>().Mesh = Primitives.CreateBox(Vector3.One);
        }
        var lod = o.AddComponent<AutomaticLOD>();
        lod.m_switchMode = AutomaticLOD.SwitchMode.SwitchMesh;
        lod.m_listLODLevelsDesktop = [new LODLevelData { m_bUsesOriginalMesh = true, m_fMeshVerticesAmount = 1f }, new LODLevelData()];
        return lod;
    }

    /// <summary>
    /// An interval of 0.02 is raised to the floor of 0.1. A second call can lengthen the interval,
    /// from 0.25 to 0.5, but not shorten it, from 0.5 to 0.25. Zero as second value means that no
    /// second call is made.
    /// </summary>
    [Theory]
    // first interval, second interval → stored
    [InlineData(0.02f, 0f, 0.1f)]
    [InlineData(0.5f, 0.25f, 0.5f)]
    [InlineData(0.25f, 0.5f, 0.5f)]
    public void TheSettledIntervalIsAtLeastATenthAndOnlyGrows(float first, float second, float stored)
    {
        var prop = Lod("Pole");
        AutomaticLOD.MarkHierarchyAsSettled(prop.Transform, first);
        if (second > 0f)
        {
            AutomaticLOD.MarkHierarchyAsSettled(prop.Transform, second);
        }

        Assert.Equal(stored, prop.SettledCheckIntervalSeconds);
        // Only a range is checked: the first check may fall anywhere between now and one full
        // interval ahead.
        Assert.InRange(prop.NextSettledCheckTime, Time.UnscaledTime, Time.UnscaledTime + stored);
    }

    [Fact]
    public void SettlingABoundWeaponDoesNotSlowItsUnit()
    {
        var unit = Lod("Unit");
        var weapon = Lod("Rifle");
        AutomaticLOD.BindHierarchyToOwner(weapon.Transform, unit);

        // The rifle now takes its evaluation from the unit, so settling its hierarchy must write
        // to neither: not to the rifle, which is no root, and not to the unit, which lies outside
        // that hierarchy.
        AutomaticLOD.MarkHierarchyAsSettled(weapon.Transform, 0.5f);

        Assert.Same(unit, weapon.GetRuntimeEvaluationRoot());
        Assert.Equal(0f, unit.SettledCheckIntervalSeconds);
        Assert.Equal(0f, weapon.SettledCheckIntervalSeconds);
    }

    [Fact]
    public void WakingClearsTheSettledStateOfTheHierarchysRoots()
    {
        var prop = Lod("Crate");
        AutomaticLOD.MarkHierarchyAsSettled(prop.Transform, 0.5f);

        AutomaticLOD.WakeHierarchyFromSettled(prop.Transform);

        Assert.Equal(0f, prop.SettledCheckIntervalSeconds);
        // A check is due at once, although the interval of half a second has not passed.
        Assert.True(prop.ConsumeSettledCheck());
    }

    /// <summary>
    /// The bare object has a renderer but no AutomaticLOD, so there is nothing to bind, and the
    /// unit must keep its settled interval of 0.5.
    /// </summary>
    [Fact]
    public void BindingAHierarchyWithoutComponentsChangesNothing()
    {
        var unit = Lod("Unit");
        AutomaticLOD.MarkHierarchyAsSettled(unit.Transform, 0.5f);
        var bare = new SceneObject("Bare");
        bare.AddComponent<MeshRenderer>().Mesh = Primitives.CreateBox(Vector3.One);

        AutomaticLOD.BindHierarchyToOwner(bare.Transform, unit);

        Assert.Equal(0.5f, unit.SettledCheckIntervalSeconds);
    }

    [Theory]
    // include inactive → found
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AHierarchyWhoseRenderersAreAllInactiveHasNoActiveBox(bool includeInactive, bool found)
    {
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        var part = new SceneObject("Part");
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<MeshRenderer>().Mesh = Primitives.CreateBox(new Vector3(2f));
        part.SetActive(false);

        Assert.Equal(found, AutomaticLOD.TryComputeHierarchyWorldBounds(root.Transform, out var box, includeInactive));
        if (found)
        {
            // Half-extents 1 m padded by 5 % of the half-diagonal (√3 × 0.05 ≈ 0.087 m).
            Assert.Equal(new Vector3(10f, 0f, 0f), box.Center);
            Assert.Equal(1f + 0.05f * MathF.Sqrt(3f), box.Extents.X, 4);
        }
        else
        {
            // Even when nothing is found, the out box is centred on the root's position.
            Assert.Equal(root.Transform.Position, box.Center);
        }
    }

    [Fact]
    public void OwnershipBoundsCoverTheBoxAndReleaseGivesTheAuthoredOnesBack()
    {
        var skin = LodFixtures.Skinned(Primitives.CreateBox(Vector3.One), "Worn");
        var o = skin.SceneObject;
        var authored = skin.localBounds;
        var lod = o.AddComponent<AutomaticLOD>();
        o.Transform.Position = new Vector3(5f, 0f, 0f);

        // The box is given in world space and stored in the renderer's local space: with the
        // object at x = 5, the centre (5, 1, 0) becomes (0, 1, 0), and a size of 4 becomes extents
        // of 2.
        AutomaticLOD.ApplyOwnershipBounds([lod], new Bounds(new Vector3(5f, 1f, 0f), new Vector3(4f)));
        Assert.True(lod.UsesOwnershipBounds);
        Assert.Equal(new Vector3(0f, 1f, 0f), skin.localBounds.Center);
        Assert.Equal(new Vector3(2f), skin.localBounds.Extents);

        lod.RestoreAuthoredSkinnedLocalBounds();
        Assert.False(lod.UsesOwnershipBounds);
        Assert.Equal(authored, skin.localBounds);

        // A box without size is ignored, so the authored bounds stay in use.
        AutomaticLOD.ApplyOwnershipBounds([lod], new Bounds(Vector3.Zero, Vector3.Zero));
        Assert.False(lod.UsesOwnershipBounds);
    }

    /// <summary>
    /// The source hierarchy starting at the limb has one member and the clone has three. Pairing
    /// goes by order, not by name, so only the first clone member takes over the hidden state and
    /// the other two stay as they are.
    /// </summary>
    [Fact]
    public void AClonePairsMembersByOrderAndGivesBackWhatTheSourceHadHidden()
    {
        var source = Lod("Body");
        var sourceLimb = Lod("Limb", source.Transform);
        sourceLimb.m_originalMeshDesktop = sourceLimb.GetComponent<MeshRenderer>()!.Mesh;
        // The renderer is switched off before the level hides it. The clone has to inherit this
        // earlier state too, or returning to level 0 would show a renderer that was meant to stay
        // off.
        sourceLimb.GetComponent<MeshRenderer>()!.Enabled = false;
        sourceLimb.SwitchToLOD(1, true, false);
        Assert.True(sourceLimb.HasSkinnedRendererHiddenByLOD());

        var clone = Lod("Cut limb");
        var extra = Lod("Extra", clone.Transform);
        var third = Lod("Third", extra.Transform);
        clone.m_originalMeshDesktop = clone.GetComponent<MeshRenderer>()!.Mesh;
        // Set by hand to show that the copy does not keep it: the clone's level becomes -1.
        clone.m_nCurrentLOD = 1;

        AutomaticLOD.CopyRuntimeCullStateToClone(sourceLimb.Transform, clone.Transform);

        Assert.True(clone.HasSkinnedRendererHiddenByLOD());
        Assert.Equal(-1, clone.m_nCurrentLOD);
        Assert.False(extra.HasSkinnedRendererHiddenByLOD());
        Assert.False(third.HasSkinnedRendererHiddenByLOD());
        clone.SwitchToLOD(0, true, false);
        Assert.False(clone.GetComponent<MeshRenderer>()!.Enabled); // the source's renderer was off before the cull
        Assert.False(clone.HasSkinnedRendererHiddenByLOD());
    }

    /// <summary>
    /// The owner has four levels and the child three. Without an override the child takes 1, 0.2
    /// and 0.05, the owner's first, third and fourth thresholds, and skips 0.4. With an override it
    /// keeps its own 1, 0.3 and 0.01.
    /// </summary>
    [Theory]
    // the released child overrides its root's settings → keeps the former owner's thresholds
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AReleasedAuthoredChildKeepsItsFormerOwnersThresholdsUnlessItOverridesThem(bool overrides, bool borrowed)
    {
        var owner = Lod("Car");
        owner.m_listLODLevelsDesktop =
        [
            new LODLevelData { m_fScreenCoverage = 1f }, new LODLevelData { m_fScreenCoverage = 0.4f },
            new LODLevelData { m_fScreenCoverage = 0.2f }, new LODLevelData { m_fScreenCoverage = 0.05f },
        ];
        var door = new SceneObject("Door");
        // The door stays inactive until the root, the override flag and the levels are set, so its
        // activation finds them complete.
        door.SetActive(false);
        door.AddComponent<MeshRenderer>().Mesh = Primitives.CreateBox(Vector3.One);
        var child = door.AddComponent<AutomaticLOD>();
        child.m_LODObjectRoot = owner;
        child.m_bOverrideRootSettings = overrides;
        child.m_listLODLevelsDesktop =
        [
            new LODLevelData { m_fScreenCoverage = 1f }, new LODLevelData { m_fScreenCoverage = 0.3f }, new LODLevelData { m_fScreenCoverage = 0.01f },
        ];
        door.SetActive(true);

        AutomaticLOD.ReleaseHierarchyToWorld(door.Transform, owner);

        // After the release the child evaluates itself in both rows; only the source of its
        // thresholds differs.
        Assert.Same(child, child.GetRuntimeEvaluationRoot());
        Assert.Equal(borrowed, child.UsesIndependentEvaluationSettings);
        float[] expected = borrowed ? [1f, 0.2f, 0.05f] : [1f, 0.3f, 0.01f];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], child.GetRuntimeScreenCoverageThreshold(i, child.m_listLODLevelsDesktop));
        }
    }
}
