/*
 * Checks the cheat that doubles heads on living units, corpses and severed pieces, and that
 * switching it off gives back the authored values. Switch stores the setting and applies it, which
 * reaches two kinds of scaler: BigHeadHitboxScale doubles the primitive colliders on the physical
 * head bone, and BigHeadVisualScale scales the drawn head and adds its box to the bounds kept by
 * AutomaticLOD. Some tests build small transform trees by hand, others take a complete rifleman
 * from the rig. The setting outlives a test, so those that switch it on switch it off before they
 * end.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Tests.Combat;

/// <summary>Big heads: drawn heads and head hitboxes double, and come back exactly to their authored sizes.</summary>
public sealed class BigHeadTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The value has to be stored first: ApplySettingChange takes no argument, so it can learn the
    /// new state only from the setting.
    /// </summary>
    private static void Switch(bool on)
    {
        CheatSettings.SetSessionValue("cheat_big_head_mode", on);
        BigHeadCheats.ApplySettingChange();
    }

    // An anatomical head bone with a sphere and a box on it, and a capsule on a child of it.
    private static (Transform Head, SphereCollider Sphere, BoxCollider Box, CapsuleCollider Child) HeadBone()
    {
        var head = new SceneObject("Head").Transform;
        var sphere = head.SceneObject.AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0f, 0.05f, 0f);
        sphere.Radius = 0.1f;
        var box = head.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.25f, 0.2f);
        // The capsule sits one level down to mark where the scaler stops: it belongs to the head's
        // tree but not to the head bone itself.
        var top = new SceneObject("HeadTop").Transform;
        top.SetParent(head, worldPositionStays: false);
        var capsule = top.SceneObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.05f;
        capsule.Height = 0.2f;
        return (head, sphere, box, capsule);
    }

    /// <summary>
    /// Centers are doubled along with sizes, so the shape grows away from the bone's origin. The
    /// sphere spans -0.05 to 0.15 in height before and -0.1 to 0.3 after. The comparisons have no
    /// tolerance, so a rounding error on the way back would fail the test.
    /// </summary>
    [Fact]
    public void A_head_sphere_of_radius_0_1_at_0_05_becomes_0_2_at_0_1_and_returns_exactly()
    {
        var (head, sphere, box, child) = HeadBone();
        var scaler = BigHeadHitboxScale.GetOrCreate(head)!;

        Switch(true);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), sphere.Center);
        Assert.Equal(0.2f, sphere.Radius);
        Assert.Equal(new Vector3(0.4f, 0.5f, 0.4f), box.Size);
        // Only the bone's own colliders grow.
        Assert.Equal(0.05f, child.Radius);
        Assert.Equal(0.2f, child.Height);

        Switch(false);
        Assert.Equal(new Vector3(0f, 0.05f, 0f), sphere.Center);
        Assert.Equal(0.1f, sphere.Radius);
        Assert.Equal(new Vector3(0.2f, 0.25f, 0.2f), box.Size);
        // One snapshot for the sphere and one for the box; the child's capsule has none.
        Assert.Equal(2, scaler.Snapshots!.Count);

        // A second switch and back records nothing twice and still lands on the authored values.
        Switch(true);
        Switch(false);
        Assert.Equal(0.1f, sphere.Radius);
        // Still two: a snapshot taken while the sphere was doubled would have stored 0.2 as its
        // authored radius.
        Assert.Equal(2, scaler.Snapshots!.Count);
    }

    /// <summary>
    /// The scaler works by changing the center and size of primitive shapes. A mesh collider offers
    /// neither, so GetOrCreate returns null and the caller has to expect that.
    /// </summary>
    [Fact]
    public void A_head_bone_with_only_a_mesh_collider_or_colliders_on_its_children_gets_no_hitbox_scaler()
    {
        var (_, _, _, child) = HeadBone();
        var meshOnly = new SceneObject("Head");
        meshOnly.AddComponent<MeshCollider>();

        Assert.Null(BigHeadHitboxScale.GetOrCreate(meshOnly.Transform));
        Assert.Null(BigHeadHitboxScale.GetOrCreate(child.Transform.Parent!.Parent));
        Assert.Null(BigHeadHitboxScale.GetOrCreate(null));
        // A refusal must not leave an idle component behind on the bone.
        Assert.Null(meshOnly.GetComponent<BigHeadHitboxScale>());
    }

    [Fact]
    public void Retiring_a_corpse_gives_its_head_hitboxes_their_authored_sizes_and_removes_the_scaler()
    {
        var (head, sphere, _, _) = HeadBone();
        var root = new SceneObject("Corpse").Transform;
        // RetireHierarchy is given the top of the corpse, so the head goes below a root to show
        // that the scaler is found further down.
        head.SetParent(root, worldPositionStays: false);
        BigHeadHitboxScale.GetOrCreate(head);
        Switch(true);
        Assert.Equal(0.2f, sphere.Radius);

        BigHeadHitboxScale.RetireHierarchy(root);
        // One frame runs before the checks, so the component's removal may finish with the frame
        // and need not be immediate.
        rig.Frames(1);

        Assert.Equal(0.1f, sphere.Radius);
        Assert.True(head.SceneObject.GetComponent<BigHeadHitboxScale>() == null);
        // Later switches no longer reach it.
        Switch(false);
        Switch(true);
        Assert.Equal(0.1f, sphere.Radius);
        Switch(false);
    }

    /// <summary>
    /// A unit has two head bones at the same index: the drawn one in the skin's bones and the
    /// physical one in the bones of its target. The cheat scales the first as a transform and
    /// doubles the numbers of the capsule on the second, so both are checked.
    /// </summary>
    [Fact]
    public void Switching_big_heads_on_doubles_a_rifleman_s_drawn_head_and_head_hitbox_and_off_restores_them_exactly()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var skin = ai.dismembermentVisualMesh!;
        var follow = skin.SceneObject.GetComponent<BoneFollow>()!;
        int index = BigHeadCheats.ResolveHeadIndex(follow);
        var visualHead = follow.bones[index]!;
        var anatomicalHead = follow.target!.bones[index]!;
        var head = anatomicalHead.SceneObject.GetComponent<CapsuleCollider>()!;
        // Copied before the switch, because the cheat overwrites these very fields on the capsule.
        var (center, radius, height) = (head.Center, head.Radius, head.Height);
        var authored = visualHead.LocalScale;
        var lod = skin.SceneObject.GetComponent<AutomaticLOD>()!;
        // The measure is relative to the authored scale: 1 for an untouched head, 2 for a doubled
        // one.
        Assert.Equal(1f, BigHeadCheats.MeasureVisualHeadScale(ai.health));

        // A unit never registered is found when the cheat comes on.
        Switch(true);

        Assert.Equal(authored * 2f, visualHead.LocalScale);
        Assert.Equal(center * 2f, head.Center);
        Assert.Equal(radius * 2f, head.Radius);
        Assert.Equal(height * 2f, head.Height);
        Assert.Equal(2f, BigHeadCheats.MeasureVisualHeadScale(ai.health));
        // The head's box joins the body's in the drawn bounds; it does not replace it.
        Assert.Equal(2, lod.VisualBoundsContributionCount);
        Assert.True(lod.TryGetVisualBoundsContribution(visualHead, out _));

        Switch(false);

        Assert.Equal(authored, visualHead.LocalScale);
        Assert.Equal(center, head.Center);
        Assert.Equal(radius, head.Radius);
        Assert.Equal(height, head.Height);
        Assert.Equal(1f, BigHeadCheats.MeasureVisualHeadScale(ai.health));
        // Only the body's box is left. It is held under the skin's transform, while the head's was
        // held under the head bone, so one can go without the other.
        Assert.Equal(1, lod.VisualBoundsContributionCount);
        Assert.True(lod.TryGetVisualBoundsContribution(skin, out _));
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void A_shot_passing_just_over_a_rifleman_s_head_strikes_it_once_heads_are_big()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var follow = ai.dismembermentVisualMesh!.SceneObject.GetComponent<BoneFollow>()!;
        var anatomicalHead = follow.target!.bones[BigHeadCheats.ResolveHeadIndex(follow)]!;
        var head = anatomicalHead.SceneObject.GetComponent<CapsuleCollider>()!;
        // A little over the top of the authored upright capsule, well inside the doubled one.
        var centre = anatomicalHead.TransformPoint(head.Center);
        // The authored capsule ends half its height above its centre, so this point misses it by
        // 0.02. Doubling turns that half into a whole height, which reaches well past the point.
        var over = centre + new Vector3(0f, head.Height * 0.5f + 0.02f, 0f);
        // The ray starts 3 units before the head and is 6 long, so it crosses the head's position
        // and runs as far again behind it.
        var origin = over - new Vector3(0f, 0f, 3f);
        bool StrikesHead()
        {
            // Pending changes are pushed to the physics scene first, so the ray is not tested
            // against an earlier state.
            Physics.SyncTransforms();
            // A hit on anything else counts as a miss; the first collider met has to be this very
            // capsule.
            return Physics.Raycast(origin, Vector3.UnitZ, out var hit, 6f, ~0, QueryTriggerInteraction.Ignore)
                && ReferenceEquals(hit.Collider, head);
        }
        Assert.False(StrikesHead());

        Switch(true);
        Assert.True(StrikesHead());

        Switch(false);
        Assert.False(StrikesHead());
    }

    [Fact]
    public void A_big_headed_rifleman_s_corpse_keeps_the_big_head_and_its_ragdoll_head_hitbox_grows_until_stripped()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var follow = ai.dismembermentVisualMesh!.SceneObject.GetComponent<BoneFollow>()!;
        var visualHead = follow.bones[BigHeadCheats.ResolveHeadIndex(follow)]!;
        Switch(true);

        ai.die(ai.BuildFallbackDeathPayload());

        // The ragdoll appears as a root object of the scene. Single fails the test if there is
        // none or more than one.
        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Single(c => c != null)!;
        var headPart = corpse.connections.First(c => c.isHead).RB_Transform!;
        // The head may carry any of the three shapes, so all are looked up and the missing ones
        // stay null. The snapshot's Shape later picks the one to measure.
        var sphere = headPart.SceneObject.GetComponent<SphereCollider>();
        var box = headPart.SceneObject.GetComponent<BoxCollider>();
        var capsule = headPart.SceneObject.GetComponent<CapsuleCollider>();
        Assert.NotNull(headPart.SceneObject.GetComponent<BigHeadHitboxScale>());
        var snapshot = Assert.Single(headPart.SceneObject.GetComponent<BigHeadHitboxScale>()!.Snapshots!);
        // Current size divided by authored size, so 2 means doubled whatever the shape. A box is
        // judged by its width alone.
        float grown = snapshot.Shape switch
        {
            BigHeadHitboxScale.PrimitiveShape.Sphere => sphere!.Radius / snapshot.Radius,
            BigHeadHitboxScale.PrimitiveShape.Capsule => capsule!.Radius / snapshot.Radius,
            _ => box!.Size.X / snapshot.Size.X,
        };
        Assert.Equal(2f, grown, 4);
        Assert.Equal(Vector3.One * 2f, visualHead.LocalScale);

        // The cheat is still on here, so the return to a ratio of 1 comes from Strip and not from
        // switching off.
        corpse.Strip();

        // A stripped corpse's hitboxes are authored again (a pooled ragdoll goes back as it was made).
        float now = snapshot.Shape switch
        {
            BigHeadHitboxScale.PrimitiveShape.Sphere => sphere!.Radius / snapshot.Radius,
            BigHeadHitboxScale.PrimitiveShape.Capsule => capsule!.Radius / snapshot.Radius,
            _ => box!.Size.X / snapshot.Size.X,
        };
        Assert.Equal(1f, now, 4);
        Switch(false);
    }

    /// <summary>
    /// The unit dies with heads at normal size, so the later switch has to reach a ragdoll that
    /// already exists, both its drawn head and its hitbox.
    /// </summary>
    [Fact]
    public void Corpses_of_units_that_died_with_big_heads_off_grow_their_heads_when_the_cheat_comes_on()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var follow = ai.dismembermentVisualMesh!.SceneObject.GetComponent<BoneFollow>()!;
        var visualHead = follow.bones[BigHeadCheats.ResolveHeadIndex(follow)]!;
        ai.die(ai.BuildFallbackDeathPayload());
        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Single(c => c != null)!;
        var head = corpse.connections.First(c => c.isHead).RB_Transform!;
        Assert.Equal(Vector3.One, visualHead.LocalScale);

        Switch(true);

        Assert.Equal(Vector3.One * 2f, visualHead.LocalScale);
        var snapshot = Assert.Single(head.SceneObject.GetComponent<BigHeadHitboxScale>()!.Snapshots!);
        // The snapshot keeps the authored center, so the live one must be exactly twice it,
        // whichever shape the head carries.
        Assert.Equal(snapshot.Center * 2f, snapshot.Collider switch
        {
            SphereCollider s => s.Center,
            BoxCollider b => b.Center,
            CapsuleCollider k => k.Center,
            _ => Vector3.Zero,
        });
        Switch(false);
        Assert.Equal(Vector3.One, visualHead.LocalScale);
    }

    [Fact]
    public void A_big_head_cut_off_a_corpse_stays_big_with_a_doubled_hitbox_and_leaves_its_former_body_s_drawn_bounds()
    {
        // Dismemberment is 0 while the unit dies, so the head is still on the corpse when the cut
        // is made by hand. It goes up to 5 only after that.
        Sorvik.Core.GameSettings.SetValue("dismemberment", 0f);
        var ai = rig.Rifleman(Vector3.Zero);
        var skin = ai.dismembermentVisualMesh!;
        var follow = skin.SceneObject.GetComponent<BoneFollow>()!;
        var visualHead = follow.bones[BigHeadCheats.ResolveHeadIndex(follow)]!;
        var lod = skin.SceneObject.GetComponent<AutomaticLOD>()!;
        Switch(true);
        ai.die(ai.BuildFallbackDeathPayload());
        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Single(c => c != null)!;
        // The head's box must be present before the cut, or its absence afterwards would prove
        // nothing.
        Assert.True(lod.TryGetVisualBoundsContribution(visualHead, out _));
        var d = corpse.GetComponent<Dismember>()!;
        Sorvik.Core.GameSettings.SetValue("dismemberment", 5f);
        d.dismemberments_left = 1;
        d.dismemberment_odds_multiplier = 1f;
        var headNode = corpse.connections.First(c => c.isHead).RB_Transform!;

        // The arguments travel as one list of mixed types, so the compiler does not check their
        // order; it has to match what innerDismember reads.
        Assert.Equal(DismembermentResult.Head, d.innerDismember([Vector3.Zero, Vector3.UnitX, headNode, 1f, Sorvik.Core.DismembermentStrength.Strong]));

        var piece = d.LastSeparatedPiece!.rc!;
        // Head entries without a transform are passed over, because the hitbox is looked up
        // through it.
        var cutHead = piece.connections.First(c => c.isHead && c.RB_Transform != null).RB_Transform!;
        var snapshot = Assert.Single(cutHead.SceneObject.GetComponent<BigHeadHitboxScale>()!.Snapshots!);
        Assert.Equal(snapshot.Center * 2f, snapshot.Collider switch
        {
            SphereCollider s => s.Center,
            BoxCollider b => b.Center,
            CapsuleCollider k => k.Center,
            _ => Vector3.Zero,
        });
        Assert.Equal(Vector3.One * 2f, visualHead.LocalScale);
        Assert.True(visualHead.SceneObject.GetComponent<BigHeadVisualScale>()!.DetachedForIndependentPhysics);
        // If the box stayed, the former body's drawn bounds would stretch to wherever the loose
        // head ends up.
        Assert.False(lod.TryGetVisualBoundsContribution(visualHead, out _));
        Switch(false);
    }

    /// <summary>
    /// The shown scale comes from the authored scale times the factor, not from the current scale:
    /// a hidden head is at zero, and no multiplication would bring it back.
    /// </summary>
    [Fact]
    public void Hiding_a_head_for_the_first_person_camera_scales_it_to_zero_whatever_the_factor_and_showing_restores_authored_times_factor()
    {
        var head = new SceneObject("Head").Transform;
        head.LocalScale = new Vector3(1f, 1.1f, 1f);
        // No skin root is passed, so this scaler has no drawn bounds to look after and the test is
        // about scale alone.
        var scaler = BigHeadVisualScale.GetOrCreate(head, null)!;

        Switch(true);
        scaler.ApplyCurrent(true);
        Assert.Equal(new Vector3(2f, 2.2f, 2f), head.LocalScale);
        scaler.SetCameraHidden(true);
        Assert.Equal(Vector3.Zero, head.LocalScale);
        Assert.Equal(0f, scaler.MeasureScale());
        scaler.SetCameraHidden(false);
        Assert.Equal(new Vector3(2f, 2.2f, 2f), head.LocalScale);

        Switch(false);
        // The same round trip with the cheat off: the factor is now 1, so the height returns to
        // 1.1 and not to 2.2.
        scaler.SetCameraHidden(true);
        Assert.Equal(Vector3.Zero, head.LocalScale);
        scaler.SetCameraHidden(false);
        Assert.Equal(new Vector3(1f, 1.1f, 1f), head.LocalScale);
    }

    [Fact]
    public void A_hidden_enlarged_head_leaves_the_drawn_bounds_alone_until_it_is_shown()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var skin = ai.dismembermentVisualMesh!;
        var lod = skin.SceneObject.GetComponent<AutomaticLOD>()!;
        var scaler = BigHeadCheats.RegisterVisualHierarchy(skin)!;
        // Hidden before the switch, so the cheat comes on while the scale is held at zero. Hiding
        // wins over the factor, and a head that is not drawn adds no box.
        scaler.SetCameraHidden(true);

        Switch(true);

        Assert.Equal(Vector3.Zero, scaler.Transform.LocalScale);
        Assert.False(lod.TryGetVisualBoundsContribution(scaler.Transform, out _));
        scaler.SetCameraHidden(false);
        Assert.Equal(Vector3.One * 2f, scaler.Transform.LocalScale);
        Assert.True(lod.TryGetVisualBoundsContribution(scaler.Transform, out var box));
        // The width shows that the box was measured after the head was shown again; at zero scale
        // it would have none.
        Assert.True(box.Size.X > 0.3f, $"{box.Size}");
        Switch(false);
        Assert.False(lod.TryGetVisualBoundsContribution(scaler.Transform, out _));
    }

    [Fact]
    public void While_the_head_is_enlarged_the_colliders_under_it_touch_nothing_and_a_detached_piece_touches_the_world_again()
    {
        var skinRoot = new SceneObject("Skin").Transform;
        var head = new SceneObject("Head").Transform;
        head.SetParent(skinRoot, worldPositionStays: false);
        var helmet = new SceneObject("Helmet").Transform;
        helmet.SetParent(head, worldPositionStays: false);
        var solid = helmet.SceneObject.AddComponent<BoxCollider>();
        // Both values differ from the defaults, so restoring them can be told apart from merely
        // clearing them to 0.
        solid.ExcludeLayers = 1 << 3;
        solid.LayerOverridePriority = 5;
        var trigger = helmet.SceneObject.AddComponent<SphereCollider>();
        // A trigger makes no solid contact, so the cheat has no need to silence it and its
        // excluded layers stay at 0.
        trigger.IsTrigger = true;
        var lod = skinRoot.SceneObject.AddComponent<AutomaticLOD>();
        var scaler = BigHeadVisualScale.GetOrCreate(head, skinRoot)!;

        Switch(true);
        // All bits set excludes every layer, so the enlarged helmet cannot push against the unit
        // wearing it or anything around it.
        Assert.Equal(~0, solid.ExcludeLayers);
        Assert.Equal(BigHeadVisualScale.VisualOnlyContactPriority, solid.LayerOverridePriority);
        Assert.Equal(0, trigger.ExcludeLayers);
        Assert.True(lod.TryGetVisualBoundsContribution(head, out _));

        // The head comes off with its helmet: still big, touching the world, out of its owner's bounds.
        helmet.SetParent(null, worldPositionStays: true);
        // The head now hangs under the helmet, which makes the helmet the top of the loose piece.
        // The call on it comes after this step because it has to find the head's scaler below.
        head.SetParent(helmet, worldPositionStays: true);
        BigHeadVisualScale.PrepareDetachedHierarchy(helmet, null);

        Assert.Equal(Vector3.One * 2f, head.LocalScale);
        Assert.True(scaler.DetachedForIndependentPhysics);
        Assert.Equal(1 << 3, solid.ExcludeLayers);
        Assert.Equal(5, solid.LayerOverridePriority);
        Assert.False(lod.TryGetVisualBoundsContribution(head, out _));
        Switch(false);
    }

    [Fact]
    public void A_worn_piece_knocked_off_an_enlarged_head_takes_its_colliders_back_and_the_head_forgets_them()
    {
        var skinRoot = new SceneObject("Skin").Transform;
        var head = new SceneObject("Head").Transform;
        head.SetParent(skinRoot, worldPositionStays: false);
        var helmet = new SceneObject("Helmet").Transform;
        helmet.SetParent(head, worldPositionStays: false);
        var solid = helmet.SceneObject.AddComponent<BoxCollider>();
        var scaler = BigHeadVisualScale.GetOrCreate(head, skinRoot)!;
        Switch(true);
        Assert.Equal(~0, solid.ExcludeLayers);

        // The helmet is prepared while it still hangs on the head and let go afterwards. The head
        // is not in the tree below the helmet, so it keeps its size and is not marked as detached.
        BigHeadVisualScale.PrepareDetachedHierarchy(helmet, helmet);
        helmet.SetParent(null, worldPositionStays: true);

        Assert.Equal(0, solid.ExcludeLayers);
        Assert.Equal(0, solid.LayerOverridePriority);
        // The helmet inherited the factor of 2 from the head; unparenting with its world placement
        // kept leaves it that large.
        Assert.Equal(Vector3.One * 2f, helmet.LossyScale);
        // The head stays enlarged; switching again no longer reaches the piece that left.
        Switch(false);
        // If the head still listed the helmet's collider, this switch would exclude every layer on
        // it again.
        Switch(true);
        Assert.Equal(0, solid.ExcludeLayers);
        Assert.Equal(Vector3.One * 2f, head.LocalScale);
        Assert.False(scaler.DetachedForIndependentPhysics);
        Switch(false);
    }

    /// <summary>
    /// The first skin shares its head bone with the physical skeleton. Scaling it would resize the
    /// physical bone too, so registration refuses, although the index is still found.
    /// </summary>
    [Fact]
    public void A_skin_without_a_head_bone_or_whose_drawn_head_is_the_anatomical_head_gets_no_visual_scaler()
    {
        var rigBones = new SceneObject("Rig").AddComponent<BoneFollow>();
        var anatomical = new SceneObject("Head").Transform;
        rigBones.bones = [new SceneObject("Hips").Transform, anatomical];
        var sameHead = new SceneObject("SkinA").AddComponent<BoneFollow>();
        // The empty slot at 0 has to be stepped over without failing; the head is then found at 1.
        sameHead.bones = [null, anatomical];
        sameHead.target = rigBones;
        var headless = new SceneObject("SkinB").AddComponent<BoneFollow>();
        headless.bones = [new SceneObject("Hips").Transform, new SceneObject("Neck").Transform];

        Assert.Equal(1, BigHeadCheats.ResolveHeadIndex(sameHead));
        Assert.Null(BigHeadCheats.RegisterVisualHierarchy(sameHead.Transform));
        // Here -1 means that neither bone counts as a head, and registration then returns null
        // just as it does for a null skin.
        Assert.Equal(-1, BigHeadCheats.ResolveHeadIndex(headless));
        Assert.Null(BigHeadCheats.RegisterVisualHierarchy(headless.Transform));
        Assert.Null(BigHeadCheats.RegisterVisualHierarchy(null));
    }
}
