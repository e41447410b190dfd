/*
 * Checks how the freeze-tag and big-head cheats carry over from a controlled soldier to the corpse
 * it leaves. TakeOver spawns a rifleman, takes control of it and returns its death script; each
 * test then calls die and inspects the ragdoll found by Corpse among the scene's root objects.
 * Cheats are set as session values, and a big-head change reaches existing bodies only through
 * ApplySettingChange.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

/// <summary>Freeze tag and big heads at the controlled soldier's death.</summary>
public sealed class PlayerDeathCheatTests : IDisposable
{
    private readonly PawnSpawnerRig rig = new();

    /// <summary>
    /// The switch is static. The rig field is initialised before this body runs, so the value set
    /// here is the one the tests see.
    /// </summary>
    public PlayerDeathCheatTests() => BallisticsToggle.ballisticsOn = false;

    public void Dispose() => rig.Dispose();

    private PlayerDeathScript TakeOver()
    {
        var unit = rig.Rifleman(new Vector3(1f, 0f, 2f), team: 2);
        Assert.True(PlayerPawnSpawner.TryTakeControl(unit.GetComponent<GrabAI>()));
        rig.Frames(1);
        return PawnSpawnerRig.Pawn()!.SceneObject.GetComponent<PlayerDeathScript>()!;
    }

    /// <summary>
    /// Single makes the lookup strict: it throws when no root object carries a ragdoll and also
    /// when more than one does.
    /// </summary>
    private static RagdollController Corpse() =>
        SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>()).Single(c => c != null)!;

    [Fact]
    public void A_frozen_player_corpse_starts_at_rest_with_the_death_push_queued_and_tumbles_from_the_next_frame()
    {
        CheatSettings.SetSessionValue("cheat_freeze_tag", true);
        var death = TakeOver();
        var at = death.Transform.Position + new Vector3(0f, 1.3f, 0f);

        // The payload is positional: hit point, direction, hit transform, a number, strength,
        // force and up vector. Direction +x with force 100 is what the queued push below comes
        // from.
        death.die([at, new Vector3(1f, 0f, 0f), death.pAi!.head!, 0f, DismembermentStrength.Weakest, 100f, Vector3.UnitY]);

        var corpse = Corpse();
        var state = corpse.GetComponent<FreezeTagRagdollState>()!;
        Assert.Equal(new Vector3(66f, 0f, 0f), state.QueuedDeathImpulse);
        Assert.Equal(Vector3.Zero, state.InheritedVelocity);
        // Until the next frame the corpse is one kinematic body, so the push has to wait in the
        // state component instead of acting at once.
        Assert.True(state.AggregateBody!.IsKinematic);

        rig.Frames(1);

        // The local still holds the reference; it equals null through the engine's own comparison
        // once the component is destroyed.
        Assert.True(state == null);
        Assert.Equal([corpse.GetComponent<Rigidbody>()], corpse.rb);
        Assert.False(corpse.rb[0]!.IsKinematic);
        Assert.True(corpse.rb[0]!.Velocity.X > 0.1f, $"{corpse.rb[0]!.Velocity}");
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void A_big_headed_soldier_keeps_its_big_head_on_its_corpse_whose_head_hitbox_is_doubled()
    {
        var death = TakeOver();
        CheatSettings.SetSessionValue("cheat_big_head_mode", true);
        BigHeadCheats.ApplySettingChange();
        var health = death.pAi!.health!;
        Assert.Equal(2f, BigHeadCheats.MeasureVisualHeadScale(health));
        // The skin and head bone are looked up before the death and kept, so the checks below see
        // the same bone after it has moved to the corpse.
        var skin = ResolveSkin(death);
        var visualHead = skin.bones[BigHeadCheats.ResolveHeadIndex(skin)]!;

        death.die(null);

        var corpse = Corpse();
        var head = corpse.connections.First(c => c.isHead).RB_Transform!;
        var scaler = head.SceneObject.GetComponent<BigHeadHitboxScale>()!;
        var snapshot = Assert.Single(scaler.Snapshots!);
        // The snapshot keeps the unscaled centre, so it serves both as the base for doubling and
        // as the value restored when the cheat goes off.
        Assert.Equal(snapshot.Center * 2f, CenterOf(snapshot.Collider));
        Assert.Equal(Vector3.One * 2f, visualHead.LocalScale);

        CheatSettings.SetSessionValue("cheat_big_head_mode", false);
        BigHeadCheats.ApplySettingChange();
        Assert.Equal(snapshot.Center, CenterOf(snapshot.Collider));
        Assert.Equal(Vector3.One, visualHead.LocalScale);
    }

    [Fact]
    public void A_soldier_killed_in_first_person_leaves_a_corpse_that_shows_its_head()
    {
        var death = TakeOver();
        var skin = ResolveSkin(death);
        var visualHead = skin.bones[BigHeadCheats.ResolveHeadIndex(skin)]!;
        // Hiding the head from the first-person camera scales its bone to zero; without an undo at
        // death the corpse would be headless.
        BigHeadVisualScale.GetOrCreate(visualHead, null)!.SetCameraHidden(true);
        Assert.Equal(Vector3.Zero, visualHead.LocalScale);

        death.die(null);

        Assert.Equal(Vector3.One, visualHead.LocalScale);
        Assert.False(visualHead.SceneObject.GetComponent<BigHeadVisualScale>()!.CameraHidden);
    }

    private static BoneFollow ResolveSkin(PlayerDeathScript death) =>
        PlayerDeathScript.ResolveDeathVisualRoot(death.pAi)!.SceneObject.GetComponent<BoneFollow>()!;

    /// <summary>
    /// Other collider shapes yield zero, so the centre checks mean something only for a sphere, box
    /// or capsule hitbox.
    /// </summary>
    private static Vector3 CenterOf(Collider c) => c switch
    {
        SphereCollider s => s.Center,
        BoxCollider b => b.Center,
        CapsuleCollider k => k.Center,
        _ => Vector3.Zero,
    };
}
