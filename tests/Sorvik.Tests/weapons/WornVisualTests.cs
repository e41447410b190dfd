/*
 * Builds small scenes by hand and drives two components through them. WeaponWornAttachment creates
 * a visual under a bone, either from a mesh and material or from a template, ties its level of
 * detail to the weapon and later to the unit, and removes it again. UnParentAndFollow leaves its
 * parent as soon as it is added, then copies the old parent's pose during frames and disappears
 * with the weapon. Changes made by a direct call are asserted at once, while following and
 * destruction need a call to Frame first.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>A weapon's part worn on the body, and an effect that leaves its weapon's hierarchy to follow it.</summary>
public sealed class WornVisualTests : IDisposable
{
    /// <summary>
    /// Adds nothing of its own, so the tests see only the behaviour of the base class.
    /// </summary>
    private sealed class Worn : WeaponWornAttachment
    {
    }

    public WornVisualTests() => EngineRuntime.Reset();

    /// <summary>
    /// Resetting afterwards as well keeps these scene objects from reaching tests in other classes.
    /// </summary>
    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Steps the clock by a sixtieth of a second from its current reading, so repeated calls keep
    /// moving time forward.
    /// </summary>
    private static void Frame() => FrameLoop.RunFrame(1f / 60f, Time.RealtimeSinceStartup + 1f / 60f);

    [Fact]
    public void AWornPartDrawsItsMeshUnderTheBoneInTheWeaponsLevelOfDetailAndIsRemovedRenamed()
    {
        var o = new SceneObject("Flamethrower") { Layer = 9 };
        var weapon = o.AddComponent<Weapon>();
        weapon._aLOD = o.AddComponent<AutomaticLOD>();
        var levelMesh = new Mesh("lod1");
        // Both levels carry a mesh and the first also an object, so the checks below can tell a
        // cleared copy from one that kept them.
        weapon._aLOD.m_listLODLevels =
        [
            new LODLevelData { m_fMeshVerticesAmount = 1f, m_mesh = levelMesh, m_gameObject = o },
            new LODLevelData { m_fMeshVerticesAmount = 0f, m_mesh = levelMesh },
        ];
        var worn = o.AddComponent<Worn>();
        var bone = new SceneObject("Spine_03").Transform;
        // The bone is away from the origin, so a local position of zero shows that the part sits
        // on the bone and did not keep a world position.
        bone.Position = new Vector3(1f, 2f, 3f);
        var mesh = new Mesh("tank");
        var material = new Material(Shader.Lit, "tank");

        var visual = worn.CreateWornVisual(null, mesh, material, bone, "FuelTank");
        Assert.Same(visual, worn.wornVisual);
        Assert.Equal("FuelTank", visual.Name);
        Assert.Same(bone, visual.Transform.Parent);
        Assert.Equal(Vector3.Zero, visual.Transform.LocalPosition);
        Assert.Equal(9, visual.Layer);
        Assert.True(visual.ActiveSelf);
        var renderer = visual.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, renderer.Mesh);
        Assert.Same(material, renderer.SharedMaterial);
        // Its own level of detail copies the weapon's levels without their meshes and objects and follows the weapon's.
        var lod = visual.GetComponent<AutomaticLOD>()!;
        Assert.Same(mesh, lod.m_originalMesh);
        Assert.Equal(2, lod.m_listLODLevels.Count);
        Assert.All(lod.m_listLODLevels, l => Assert.Null(l.m_mesh));
        Assert.All(lod.m_listLODLevels, l => Assert.Null(l.m_gameObject));
        Assert.True(lod.m_listLODLevels[0].m_bUsesOriginalMesh);
        Assert.False(lod.m_listLODLevels[1].m_bUsesOriginalMesh);
        // The weapon's own level still has its mesh: the levels were copied, and clearing the
        // copies did not touch the source.
        Assert.Same(levelMesh, weapon._aLOD.m_listLODLevels[0].m_mesh);
        Assert.Same(weapon._aLOD, lod.GetRuntimeEvaluationRoot());
        // The wielder's controller binds it to the unit's level of detail with the weapon.
        var unitLod = new SceneObject("Unit").AddComponent<AutomaticLOD>();
        worn.BindWornVisual(unitLod);
        Assert.Same(unitLod, lod.GetRuntimeEvaluationRoot());

        // Renaming and hiding happen at once, but the object exists until the frame ends, so a
        // search for FuelTank no longer meets the old part.
        WeaponWornAttachment.RemoveVisual(visual);
        Assert.Equal("FuelTank (removing)", visual.Name);
        Assert.False(visual.ActiveSelf);
        Frame();
        Assert.True(visual.IsDestroyed);
        // Passing null must not throw, so a caller with nothing worn needs no check.
        WeaponWornAttachment.RemoveVisual(null);
    }

    [Fact]
    public void AWornPartFromATemplateKeepsTheTemplatesPlacement()
    {
        var o = new SceneObject("Flamethrower");
        o.AddComponent<Weapon>();
        var worn = o.AddComponent<Worn>();
        var bone = new SceneObject("Spine_03").Transform;
        var template = new ObjectTemplate("Tank", root => root.Transform.LocalPosition = new Vector3(0f, 0.1f, -0.2f));
        // With a template the mesh and material may be null; the name is still replaced, but the
        // local position set by the template stays.
        var visual = worn.CreateWornVisual(template, null, null, bone, "FuelTank");
        Assert.Equal("FuelTank", visual.Name);
        Assert.Same(bone, visual.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.1f, -0.2f), visual.Transform.LocalPosition);
        Assert.Null(visual.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void ADetachedEffectFollowsItsWeaponAndGoesWithIt()
    {
        var root = new SceneObject("Flamethrower");
        var weapon = root.AddComponent<Weapon>();
        root.Transform.Position = new Vector3(1f, 1f, 1f);
        var muzzle = new SceneObject("Muzzle").Transform;
        muzzle.SetParent(root.Transform, false);
        muzzle.LocalPosition = new Vector3(0f, 0f, 0.6f);
        var stream = new SceneObject("Stream");
        stream.Transform.SetParent(muzzle, false);
        var follow = stream.AddComponent<UnParentAndFollow>();

        // Detached already, without a frame in between, so the stream must be placed under the
        // muzzle before the component is added.
        Assert.Null(stream.Transform.Parent);
        Assert.Same(muzzle, follow.p);
        Assert.Same(weapon, follow.SourceWeapon);
        // The world position survives the detaching: the root at (1, 1, 1) plus the muzzle offset
        // (0, 0, 0.6) gives (1, 1, 1.6).
        Assert.Equal(new Vector3(1f, 1f, 1.6f), stream.Transform.Position);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        root.Transform.SetPositionAndRotation(new Vector3(5f, 0f, 0f), turn);
        Frame();
        Assert.True(Vector3.Distance(muzzle.Position, stream.Transform.Position) < 1e-5f);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, stream.Transform.Rotation)) > 0.99999f);

        SceneObject.Destroy(root);
        // Two frames are allowed: the root's destruction completes in the first, and the follower
        // can react to it in the second.
        Frame();
        Frame();
        Assert.True(stream.IsDestroyed);
    }

    [Fact]
    public void TheBattleScaleTakesOutTheInheritedScaleOnlyOnce()
    {
        var root = new SceneObject("Flamethrower");
        root.AddComponent<Weapon>();
        var stream = new SceneObject("Stream");
        stream.Transform.SetParent(root.Transform, false);
        var follow = stream.AddComponent<UnParentAndFollow>();
        // A stream detached from a weapon at twice the battle scale carries that scale in its own.
        follow.inheritedBattleScaleAtDetach = 2f;
        stream.Transform.LocalScale = new Vector3(2f);
        // The scale of 2 is divided by the inherited 2 and multiplied by 1, which gives 1.
        follow.ApplyBattleScale(1f);
        Assert.Equal(new Vector3(1f), stream.Transform.LocalScale);
        // Dividing by the inherited scale again would give 0.5; the repeated call must change
        // nothing.
        follow.ApplyBattleScale(1f);
        Assert.Equal(new Vector3(1f), stream.Transform.LocalScale);
        // A later battle scale replaces the earlier one, so the result is 3 and not 1.5.
        follow.ApplyBattleScale(3f);
        Assert.Equal(new Vector3(3f), stream.Transform.LocalScale);
    }
}
