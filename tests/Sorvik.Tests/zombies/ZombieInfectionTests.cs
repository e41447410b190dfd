/*
 * Follows single infections through their states: Living in the sick unit, Corpse, Ready, Rising,
 * or Cancelled when something ends them. `SickVictim`, `InfectedCorpse` and `ReadyCorpse` build on
 * one another, each taking a rifleman one stage further, and `Shoot` sends damage to a corpse
 * through `Notifier`. Time moves only when a test calls `rig.Frames`, so frame numbers and
 * progress can be checked closely. Progress runs from 0 to 1 at 0.01 a second in a living victim,
 * which dies at 0.3, and at 0.05 a second in a corpse, which is ready at 1.
 */
using System.Numerics;
using System.Reflection;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;

namespace Sorvik.Tests.Zombies;

/// <summary>The infection's life with real riflemen: who is infected, the sick victim, the corpse, the rise's start, its end.</summary>
public sealed class ZombieInfectionTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose()
    {
        // The starter is static and the fire test replaces it, so it is cleared here or the stub
        // would reach later tests.
        ZombieInfection.riseStarter = null;
        rig.Dispose();
    }

    /// <summary>
    /// Seconds become frames at 60 a second. Rounding instead of truncating keeps a float error
    /// from costing a frame: 29.9 s gives 1794.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    // A rifleman infected with the given progress.
    private (AI ai, ZombieInfection infection) SickVictim(Vector3 position, float progress = 0f)
    {
        var ai = rig.Rifleman(position);
        var infection = ZombieInfection.Infect(ai.health, null, null)!;
        infection.Progress = progress;
        return (ai, infection);
    }

    // A rifleman killed by its infection: the infection lies on with the corpse.
    private (ZombieInfection infection, RagdollController corpse) InfectedCorpse(Vector3 position)
    {
        var (ai, infection) = SickVictim(position);
        ai.health!.KillFromZombieInfection(null);
        // Hits in the frame of death do not delay a rise. This extra frame makes a shot fired by
        // the caller count as a later hit, which does.
        rig.Frames(1);
        return (infection, infection.GetComponentInParent<RagdollController>()!);
    }

    // A corpse whose infection became ready in the frame just run.
    private (ZombieInfection infection, RagdollController corpse) ReadyCorpse(Vector3 position)
    {
        var (infection, corpse) = InfectedCorpse(position);
        // Skips the 20 s a corpse needs to go from 0 to 1; the next frame sees the full progress
        // and changes the state.
        infection.Progress = 1f;
        rig.Frames(1);
        Assert.Equal(ZombieInfection.InfectionState.Ready, infection.State);
        return (infection, corpse);
    }

    private static void Shoot(RagdollController corpse, DamageCause cause = DamageCause.Generic)
    {
        // The hit lands on the first body of the ragdoll, so `rb[0]` must still exist when this is
        // called.
        var hips = corpse.rb[0]!.Transform;
        Notifier.TakeDamage(corpse.Transform, 10f, hips.Position, Vector3.UnitZ, null, hips, false, -100f, DismembermentStrength.Weakest,
            Vector3.UnitY, null, cause);
    }

    // With the armed zombies cheat on, a rifleman bitten and killed rises holding the very rifle he dropped.
    [Fact]
    public void An_armed_zombie_rises_with_its_victims_own_rifle()
    {
        // The rise builds its zombie from item 0 of this list, so the list has to be in the scene
        // before the corpse turns.
        new SceneObject("ObjectList").AddComponent<Sorvik.Editor.ObjectList>().SetItems([Sorvik.Editor.UnitTemplates.AiUnit.Prototype],
            [new Sorvik.Editor.ObjectListEntry(0, Sorvik.Editor.ObjectListCatalogue.UnitDisplayKey, true, Sorvik.Editor.ObjectListCatalogue.UnitCategory, 0)]);
        CheatSettings.SetSessionValue("cheat_armed_zombies", true);
        try
        {
            var ai = rig.Rifleman(new Vector3(1f, 0f, 2f));
            var rifle = ai.weapon!;
            var infection = ZombieInfection.Infect(ai.health!, null, null)!;
            var chest = ai.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Spine_02");
            // Far more damage than the rifleman can take kills him at once, with progress still
            // near 0, so the death is the bullet's and not the infection's.
            Notifier.TakeDamage(ai.Transform, 1000f, chest.Position, Vector3.UnitZ, null, chest, false, 0f, DismembermentStrength.Weakest,
                -Vector3.UnitZ, null, DamageCause.Bullet);
            Assert.Equal(ZombieInfection.InfectionState.Corpse, infection.State);
            Assert.NotNull(rifle.SceneObject.GetComponent<ZombieReanimationWeaponReservation>());

            // Killed before it sickened, the corpse takes the whole 20 s to turn.
            rig.Frames(Frames(22f));
            // 22 s cover the 20 s of turning and the rise of about 0.6 s. `Single` also fails if
            // more than one zombie got up.
            var zombie = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<AI>()).Single(a => a != null && a.reanimatedZombieIdentity)!;
            // The rifle may already be in the zombie's hands or still be set only as its spawn
            // weapon. Either way it must be the same instance and not a copy.
            Assert.Same(rifle, zombie.weapon ?? zombie.spawnWeapon);
            Assert.Empty(rig.Messages);
        }
        finally
        {
            // The cheat is a session value that would outlast this test, so it is switched off
            // even when an assert fails.
            CheatSettings.SetSessionValue("cheat_armed_zombies", false);
        }
    }

    [Fact]
    public void A_sick_victim_dies_after_thirty_seconds_and_its_corpse_is_ready_fourteen_seconds_later()
    {
        var ai = rig.Rifleman(new Vector3(1f, 0f, 2f));
        var health = ai.health!;
        var infection = ZombieInfection.Infect(health, null, null)!;
        Assert.Equal(ZombieInfection.InfectionState.Living, infection.State);
        Assert.Equal(1, ZombieStats.Infections);

        // 29.9 s at 0.01 a second give about 0.299, just short of the 0.3 that kills. The 0.2 s
        // run further down carry it over.
        rig.Frames(Frames(29.9f));
        Assert.False(health.isDead());
        Assert.InRange(infection.Progress, 0.298f, 0.3f);
        // The sick body greens as it sickens.
        var living = Assert.Single(ai.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true));
        Assert.Equal(infection.Progress, living.ZombieFade);
        Assert.NotEmpty(living.bindings);
        rig.Frames(Frames(0.2f));
        Assert.True(health.isDead());
        Assert.Equal(ZombieInfection.InfectionState.Corpse, infection.State);
        var corpse = infection.GetComponentInParent<RagdollController>()!;
        Assert.Same(infection, corpse.ZombieInfectionController);
        Assert.Equal(DeathOverlayKind.Zombified, health.LethalDeathOverlayKind);
        // The infection's kill cuts nothing off.
        Assert.True(health.SuppressLethalDismemberment);
        Assert.False(ZombieInfection.HasDisconnectedConnection(corpse));

        // The corpse's look goes on from there.
        var look = Assert.Single(corpse.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true));
        Assert.InRange(look.ZombieFade, 0.3f, 0.31f);
        Assert.NotEmpty(look.bindings);
        // From 0.3, 13.8 s at 0.05 a second add 0.69 and bring the corpse to about 0.99. The 0.4 s
        // run later pass 1, which makes 14 s from death to ready.
        rig.Frames(Frames(13.8f));
        Assert.Equal(ZombieInfection.InfectionState.Corpse, infection.State);
        Assert.InRange(look.ZombieFade, 0.98f, 1f);
        // Past the physics clean-up delay the waiting corpse still has its bodies.
        Assert.True(corpse && corpse.isChecking);
        // The catalogue's item 0, the unit template every zombie is built from.
        new SceneObject("ObjectList").AddComponent<Sorvik.Editor.ObjectList>().SetItems([Sorvik.Editor.UnitTemplates.AiUnit.Prototype],
            [new Sorvik.Editor.ObjectListEntry(0, Sorvik.Editor.ObjectListCatalogue.UnitDisplayKey, true, Sorvik.Editor.ObjectListCatalogue.UnitCategory, 0)]);
        // Taken just before the rise, so the later check counts only the zombie that comes from
        // this corpse.
        long risen = ZombieStats.ZombiesRisen;
        rig.Frames(Frames(0.4f));
        // -1 stands for no attempt yet, so any other value shows that the rise was tried.
        Assert.NotEqual(-1, infection.LastRiseAttemptFrame);
        // The corpse gets up: 0.6 s later a zombie in the victim's look stands where it lay, and the corpse is gone.
        rig.Frames(Frames(1f));
        Assert.Equal(risen + 1, ZombieStats.ZombiesRisen);
        var zombie = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<AI>()).Single(a => a != null && a.reanimatedZombieIdentity)!;
        Assert.True(zombie.zombifiesVictims);
        // The variable still holds its reference. The engine's own `==` reports a destroyed object
        // as null, which is why this is not `Assert.Null`.
        Assert.True(corpse == null);
        Assert.Empty(rig.Messages);
    }

    [Theory]
    [InlineData("burnt")]
    [InlineData("limb lost")]
    [InlineData("zombie")]
    public void Some_units_are_never_infected(string why)
    {
        var ai = rig.Rifleman(Vector3.Zero);
        switch (why)
        {
            case "burnt":
                ai.health!.MarkBurnExposure();
                break;
            case "limb lost":
                // A separate ragdoll with one cut connection is hung under the living rifleman, so
                // the refusal has to come from a search of his hierarchy and not of his own parts
                // alone.
                var piece = DeathRig.Ragdoll(new Vector3(0f, 0f, 3f));
                piece.connections[3].connected = false;
                piece.Transform.SetParent(ai.Transform, worldPositionStays: true);
                break;
            case "zombie":
                ai.zombifiesVictims = true;
                break;
        }
        Assert.Null(ZombieInfection.Infect(ai.health, null, null));
        // A refused infection must not be counted either.
        Assert.Equal(0, ZombieStats.Infections);
        var marker = ZombieInfection.FindInHierarchy(ai.Transform);
        // A burnt body carries a disabled permanent marker; the others carry nothing.
        Assert.Equal(why == "burnt", marker is { IsPermanentlyDisqualified: true, IsDisqualifiedByFire: true, Enabled: false });
    }

    // A zombie rifleman of a team override bites with its melee hit.
    private AI Biter(int team)
    {
        // The biter has to carry `zombifiesVictims` before it strikes, since the tests infect
        // through the hit itself and not by calling `Infect`.
        var zombie = rig.Rifleman(new Vector3(3f, 0f, 0f), team);
        zombie.zombifiesVictims = true;
        return zombie;
    }

    [Fact]
    public void A_second_bite_keeps_the_progress_and_passes_on_the_new_biters_team()
    {
        var ai = rig.Rifleman(Vector3.Zero);
        var health = ai.health!;
        // Plenty of health keeps the two bites from killing the victim, so only the infection's
        // progress matters.
        health.health = 10000f;
        var arm = health.zones.First(z => z.zone!.Name.Contains("Elbow")).zone!;
        health.take_damage(5f, arm.Position, Vector3.UnitZ, Biter(3).Transform, arm, true, 0f, DismembermentStrength.Weakest, Vector3.UnitY);
        var infection = health.ZombieInfectionController!;
        Assert.Equal(3, infection.InheritedZombieTeamID);
        rig.Frames(Frames(10f));
        float progress = infection.Progress;
        // Ten seconds at 0.01 a second give 0.1.
        Assert.InRange(progress, 0.09f, 0.11f);

        health.take_damage(5f, arm.Position, Vector3.UnitZ, Biter(5).Transform, arm, true, 0f, DismembermentStrength.Weakest, Vector3.UnitY);
        Assert.Same(infection, health.ZombieInfectionController);
        Assert.Equal(5, infection.InheritedZombieTeamID);
        // No frame runs between reading the progress and this check, so the second bite may
        // neither reset nor advance it noticeably.
        Assert.InRange(infection.Progress, progress, progress + 0.001f);
        // The second bite updates the running infection, so the count stays at one.
        Assert.Equal(1, ZombieStats.Infections);
    }

    [Fact]
    public void An_invincible_player_holds_its_progress_and_is_not_killed_by_it()
    {
        var pawnObject = new SceneObject("Pawn");
        var health = pawnObject.AddComponent<Health>();
        var pawn = pawnObject.AddComponent<PlayerAI>();
        // Pawn and health are linked by hand in both directions, and `BindPlayer` then makes this
        // pawn the player that the invincibility cheat protects.
        pawn.health = health;
        health.pai = pawn;
        pawn.dismembermentVisualMesh = new SceneObject("Body").Transform;
        pawn.dismembermentVisualMesh.SetParent(pawnObject.Transform, worldPositionStays: false);
        CheatSettings.BindPlayer(pawn, null);
        CheatSettings.SetSessionValue("cheat_invincibility", true);
        var infection = ZombieInfection.Infect(health, null, null)!;
        // Only 0.01 short of death, which is one second of sickness. The three seconds run under
        // the cheat would kill the pawn if progress were not held.
        infection.Progress = 0.29f;

        rig.Frames(Frames(3f));
        Assert.Equal(0.29f, infection.Progress);
        health.KillFromZombieInfection(null);
        Assert.False(health.isDead());

        CheatSettings.SetSessionValue("cheat_invincibility", false);
        // Half a second adds 0.005 to the held 0.29, giving 0.295. The next 0.6 s bring it to
        // about 0.301, past the fatal 0.3.
        rig.Frames(Frames(0.5f));
        Assert.InRange(infection.Progress, 0.294f, 0.296f);
        rig.Frames(Frames(0.6f));
        Assert.True(health.isDead());
        Assert.Equal(ZombieInfection.InfectionState.Corpse, infection.State);
    }

    [Theory]
    [InlineData(ZombieInfection.InfectionState.Corpse)]
    [InlineData(ZombieInfection.InfectionState.Ready)]
    [InlineData(ZombieInfection.InfectionState.Rising)]
    public void Fire_on_a_pending_corpse_ends_it_for_good_burns_it_and_makes_it_flail_once(ZombieInfection.InfectionState state)
    {
        // The rise that begins stays where it is.
        ZombieInfection.riseStarter = static (infection, _) =>
        {
            // With the infection switched off and success reported, the state stays Rising and no
            // zombie replaces the corpse before it is burnt.
            infection.Enabled = false;
            return true;
        };
        var (infection, corpse) = state == ZombieInfection.InfectionState.Corpse ? InfectedCorpse(Vector3.Zero) : ReadyCorpse(Vector3.Zero);
        if (state == ZombieInfection.InfectionState.Rising)
        {
            // A ready corpse starts its rise from the queue, not in the frame it became ready, so
            // it needs these frames to reach Rising.
            rig.Frames(2);
        }
        Assert.Equal(state, infection.State);
        long flails = FireStats.FlailsStarted;

        Shoot(corpse, DamageCause.Fire);
        Assert.Equal(ZombieInfection.InfectionState.Cancelled, infection.State);
        Assert.True(infection.IsPermanentlyDisqualified && infection.IsDisqualifiedByFire && !infection.Enabled);
        var look = Assert.Single(corpse.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true));
        // Fire adds its overlay to the infection's and does not replace it, so both flags are
        // expected.
        Assert.Equal(DeathOverlayKind.Crisp | DeathOverlayKind.Zombified, look.OverlayKind);
        Assert.NotEmpty(look.bindings);
        Assert.Equal(flails + 1, FireStats.FlailsStarted);
        // A pending corpse keeps its physics bodies while it waits. Once cancelled it must no
        // longer ask for them.
        Assert.False(ZombieInfection.HierarchyNeedsCorpsePhysics(corpse.Transform));

        // Burning the corpse again, by a hit or by a direct cancel, must change nothing: the flail
        // count stays one above its starting value.
        Shoot(corpse, DamageCause.Fire);
        ZombieInfection.CancelForFire(corpse.Transform);
        Assert.Equal(flails + 1, FireStats.FlailsStarted);
        // Burnt, the body is never infected again.
        Assert.Null(ZombieInfection.FindForDamageDispatch(corpse.Transform) is { } bound && bound.IsPendingReanimation ? bound : null);
    }

    [Fact]
    public void A_corpse_shot_every_frame_rises_two_frames_after_the_last_hit()
    {
        var (infection, corpse) = ReadyCorpse(Vector3.Zero);
        int lastHit = 0;
        for (int i = 0; i < 20; i++)
        {
            // Each hit holds the rise back until two frames later. Only one frame runs before the
            // next hit, so the wait is renewed every time and the corpse stays Ready without an
            // attempt.
            Shoot(corpse);
            lastHit = Time.FrameCount;
            rig.Frames(1);
        }
        Assert.Equal(ZombieInfection.InfectionState.Ready, infection.State);
        Assert.Equal(-1, infection.LastRiseAttemptFrame);
        rig.Frames(4);
        // The loop has already run one frame after the last hit, so the attempt comes in the first
        // of these four frames.
        Assert.Equal(lastHit + 2, infection.LastRiseAttemptFrame);
    }

    [Fact]
    public void Hits_in_the_frame_of_death_do_not_delay_the_rise_and_later_ones_do()
    {
        var (ai, infection) = SickVictim(Vector3.Zero);
        ai.health!.KillFromZombieInfection(null);
        // The corpse is fetched straight after the kill, without `InfectedCorpse`, because that
        // helper runs a frame and these shots must fall in the frame of death.
        var corpse = infection.GetComponentInParent<RagdollController>()!;
        Shoot(corpse);
        Shoot(corpse);
        // 0 means that no delay was set.
        Assert.Equal(0, infection.ReadyNotBeforeFrame);
        rig.Frames(1);
        Shoot(corpse);
        Assert.Equal(Time.FrameCount + 2, infection.ReadyNotBeforeFrame);
    }

    [Fact]
    public void Switching_zombification_off_cancels_every_pending_infection_without_marking_and_a_later_bite_infects_again()
    {
        var (ai, sick) = SickVictim(new Vector3(-2f, 0f, 0f));
        var (dead, _) = InfectedCorpse(new Vector3(2f, 0f, 0f));
        // The setting refuses new infections at once, while the running ones are cancelled when
        // the next frame updates them.
        GameSettings.SetValue("zombification", 0f);
        Assert.Null(ZombieInfection.Infect(rig.Rifleman(new Vector3(0f, 0f, 4f)).health, null, null));
        rig.Frames(1);
        foreach (var infection in new[] { sick, dead })
        {
            Assert.Equal(ZombieInfection.InfectionState.Cancelled, infection.State);
            Assert.False(infection.IsPermanentlyDisqualified);
        }

        GameSettings.SetValue("zombification", 1f);
        var again = ZombieInfection.Infect(ai.health, null, null);
        // The cancelled component is used again: it goes back to Living, is switched on and starts
        // from 0. This works only because the cancelling left no permanent mark.
        Assert.Same(sick, again);
        Assert.Equal(ZombieInfection.InfectionState.Living, sick.State);
        Assert.True(sick.Enabled);
        Assert.Equal(0f, sick.Progress, 0.001f);
        // Three are counted: the sick victim, the corpse and the renewed infection. The one
        // refused while the setting was off is not.
        Assert.Equal(3, ZombieStats.Infections);
    }

    // The probe reaches from 0.75 m above the corpse's first body to 4.25 m below that.
    [Theory]
    [InlineData(1f, true)]
    [InlineData(3.45f, true)]
    [InlineData(3.55f, false)]
    public void The_zombie_stands_on_the_highest_ground_within_reach_below_the_corpse_else_where_the_victim_last_stood(float height, bool ground)
    {
        var (infection, corpse) = InfectedCorpse(new Vector3(1f, 0f, -1f));
        var hips = corpse.rb.First(b => b != null)!;
        // Every body is moved by the same amount, which keeps the pose and puts the first body's
        // centre of mass exactly at `height`. The probe ends 4.25 - 0.75 = 3.5 m below that
        // centre, so ground at 0 is found from 3.45 m and missed from 3.55 m.
        float lift = height - hips.WorldCenterOfMass.Y;
        foreach (var body in corpse.rb)
        {
            if (body != null)
            {
                body.Position += new Vector3(0f, lift, 0f);
            }
        }
        var centre = hips.WorldCenterOfMass;
        var point = infection.FindSpawnPoint();
        if (ground)
        {
            // The corpse's own colliders lie above the ground and are passed over.
            Assert.Equal(new Vector3(centre.X, 0.02f, centre.Z), point);
        }
        else
        {
            // With no ground in reach the point comes from where the victim stood while alive,
            // here x 1 and z -1, however high the corpse now hangs.
            Assert.Equal(infection.LivingGroundFallback, point);
            Assert.Equal(1f, point.X, 0.01f);
            Assert.Equal(-1f, point.Z, 0.01f);
        }
    }

    [Fact]
    public void A_corpse_that_loses_a_limb_never_rises()
    {
        var (infection, corpse) = InfectedCorpse(Vector3.Zero);
        // The lost connection is noticed in the next frame and leaves a permanent mark, unlike the
        // switched-off setting, but not the one for fire.
        corpse.connections[3].connected = false;
        rig.Frames(1);
        Assert.Equal(ZombieInfection.InfectionState.Cancelled, infection.State);
        Assert.True(infection.IsPermanentlyDisqualified && !infection.IsDisqualifiedByFire);
    }

    [Fact]
    public void The_sick_state_moves_to_the_copy_of_the_unit_that_takes_over()
    {
        var (source, infection) = SickVictim(new Vector3(-1f, 0f, 0f), 0.2f);
        var copy = rig.Rifleman(new Vector3(1f, 0f, 0f));
        // Read before the transfer, which cancels the source's infection. The copy gets an
        // infection component of its own that must start from exactly this value.
        float progress = infection.Progress;
        Assert.True(ZombieInfection.TryTransferLivingState(source.health, copy.health));
        var moved = copy.health!.ZombieInfectionController!;
        Assert.NotSame(infection, moved);
        Assert.Equal(ZombieInfection.InfectionState.Living, moved.State);
        Assert.Equal(progress, moved.Progress);
        Assert.Equal(ZombieInfection.InfectionState.Cancelled, infection.State);
        Assert.False(infection.Enabled);
        // Only one infection started; the copy goes on where the source stopped.
        Assert.Equal(1, ZombieStats.Infections);
        // From 0.2 the copy needs ten more seconds to reach 0.3, so 10.5 s are enough. The source
        // lives on because its own infection ended with the transfer.
        rig.Frames(Frames(10.5f));
        Assert.True(copy.health.isDead());
        Assert.False(source.health!.isDead());
    }
}
