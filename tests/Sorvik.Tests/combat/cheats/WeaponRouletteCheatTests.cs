/*
 * Kills are reported straight to the roulette inside a pushed damage source, frames are then run
 * through the rig, and the weapon in the pawn's hands is compared before and after. The
 * constructor takes control of a team 2 rifleman, adds a team 1 enemy and turns the cheat on. The
 * cheat setting, the time scale and PlayerPawnControl.Source are shared static state, so what a
 * test changes there has to be put back. Some tests swap that source for AmbiguousSpawner to
 * control which weapon templates can be drawn.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Tests.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>The weapon roulette on a rifleman the player took over: kills by the player earn switches, one a frame.</summary>
public sealed class WeaponRouletteCheatTests : IDisposable
{
    private readonly PawnSpawnerRig rig = new();
    private readonly PlayerAI pawn;
    private readonly AI enemy;
    /// <summary>
    /// Field initialisers run in textual order, so this is read after the rig has been built. It
    /// keeps the real source for Dispose to put back and for AmbiguousSpawner to wrap.
    /// </summary>
    private readonly IPlayerPawnControl spawner = PlayerPawnControl.Source!;

    public WeaponRouletteCheatTests()
    {
        var unit = rig.Rifleman(new Vector3(1f, 0f, 2f), team: 2);
        Assert.True(PlayerPawnSpawner.TryTakeControl(unit.GetComponent<GrabAI>()));
        // One frame has to pass after control is taken before the pawn is fetched.
        rig.Frames(1);
        pawn = PawnSpawnerRig.Pawn()!;
        enemy = rig.Rifleman(new Vector3(8f, 0f, 2f), team: 1);
        CheatSettings.SetSessionValue("cheat_weapon_roulette", true);
    }

    public void Dispose()
    {
        // The real source goes back before the rig is torn down, because two of the tests leave
        // their own spawner in place.
        PlayerPawnControl.Source = spawner;
        CheatSettings.SetSessionValue("cheat_weapon_roulette", false);
        rig.Dispose();
    }

    private Weapon Current => pawn.wc!.GetWeapon()!;

    /// <summary>
    /// The snapshot that counts as the player's own shot: the pawn supplies both the transform and
    /// the health. The uncounted cases below each depart from these values in one respect.
    /// </summary>
    private CombatCheatDamageSourceSnapshot PlayerShot() => new(true, true, false, false, 1f, pawn.Transform, pawn.health, default, 0UL);

    private static void Kill(Health victim, CombatCheatDamageSourceSnapshot source)
    {
        // The kill is reported while the source is on the damage context; it is not passed as an
        // argument, so the notification has to happen inside the using block.
        using (CombatCheatDamageContext.Push(source))
        {
            WeaponRouletteCheat.NotifyConfirmedKill(victim, null);
        }
    }

    [Fact]
    public void ThreeKillsInOneFrameGiveThreeSwitchesOnePerFrame()
    {
        var first = Current;
        var fallback = pawn.wc!.defaultWeapon;
        for (int i = 0; i < 3; i++)
        {
            Kill(enemy.health!, PlayerShot());
        }

        // Starting with the first weapon means a switch back to any weapon already held also
        // fails. After the loop the list holds four weapons: the first and one from each frame.
        var seen = new List<Weapon> { first };
        for (int frame = 0; frame < 3; frame++)
        {
            rig.Frames(1);
            Assert.DoesNotContain(Current, seen);
            Assert.NotNull(Current.ac);
            seen.Add(Current);
        }
        // Three kills have been paid out by now, so further frames must leave the last weapon in
        // place.
        rig.Frames(2);
        Assert.Same(seen[^1], Current);
        // Each replaced weapon went; the controller's own fallback weapon never does.
        rig.Frames(1);
        // The first three entries are the replaced weapons; the fourth is still held. An engine
        // object converts to false once it is destroyed, which is what is checked here.
        Assert.All(seen.Take(3).Where(w => !ReferenceEquals(w, fallback)), w => Assert.False(w));
        if (fallback is not null)
        {
            Assert.True(fallback);
        }
    }

    public static TheoryData<string> Uncounted => new() { "not the player's action", "another source", "roulette off", "no unit AI", "own hierarchy", "paused" };

    [Theory]
    [MemberData(nameof(Uncounted))]
    public void KillsThatAreNotThePlayersOwnEarnNoSwitch(string kind)
    {
        var before = Current;
        var victim = enemy.health!;
        var shot = PlayerShot();
        switch (kind)
        {
            case "not the player's action":
                shot = new(true, false, true, false, 1f, pawn.Transform, pawn.health, default, 0UL);
                break;
            case "another source":
                // The transform is still the pawn's, but the health belongs to a teammate, so a
                // matching transform alone must not earn a switch.
                shot = new(true, true, false, false, 1f, pawn.Transform, rig.Rifleman(new Vector3(-6f, 0f, 2f), team: 2).health, default, 0UL);
                break;
            case "roulette off":
                CheatSettings.SetSessionValue("cheat_weapon_roulette", false);
                break;
            case "no unit AI":
                // This victim has a Health on a bare object with no AI beside it.
                victim = new SceneObject("Dummy").AddComponent<Health>();
                break;
            case "own hierarchy":
                // The source transform is the victim's own, although the health is still the
                // pawn's.
                shot = new(true, true, false, false, 1f, enemy.Transform, pawn.health, default, 0UL);
                break;
        }
        Kill(victim, shot);
        if (kind == "paused")
        {
            // The kill itself counts here, as nothing else about it was changed; time stops before
            // the frame that would have paid it out.
            TimeSettings.SetTimeScaleInstant(0f);
        }

        rig.Frames(2);

        Assert.Same(before, Current);
        TimeSettings.SetTimeScaleInstant(1f);
    }

    // The real skin weapons, except that the identities of some templates are ambiguous.
    private sealed class AmbiguousSpawner(IPlayerPawnControl real, List<Transform> templates, HashSet<Transform> ambiguous) : IPlayerPawnControl
    {
        public Component? FindUnitRecord(Transform root) => real.FindUnitRecord(root);
        public Component? FindUnitRecordInParents(Component component) => real.FindUnitRecordInParents(component);
        public Component? UnitOfRecord(Component record) => real.UnitOfRecord(record);
        public bool TakeControl(Component record, Component? health) => real.TakeControl(record, health);

        public bool AppendSkinWeaponTemplates(List<Transform> destination)
        {
            destination.AddRange(templates);
            return true;
        }

        /// <summary>
        /// An identity of -1 marks the template as ambiguous; the others keep their real identity.
        /// </summary>
        public int EncodeGlobalWeaponId(Transform template) => ambiguous.Contains(template) ? -1 : real.EncodeGlobalWeaponId(template);
    }

    private List<Transform> HoldableTemplates(int count)
    {
        var all = new List<Transform>();
        Assert.True(spawner.AppendSkinWeaponTemplates(all));
        // Only templates with an animation controller name and a hand holder are taken, and
        // duplicates are dropped first so that the count is of different templates.
        var holdable = all.Distinct().Where(t => t.SceneObject.GetComponent<Weapon>() is { animationControllerName: not null, hand_holder: not null }).Take(count).ToList();
        Assert.Equal(count, holdable.Count);
        return holdable;
    }

    private static string Rejection(Transform t) => "Weapon Roulette rejected an ambiguous global weapon identity for '" + t.SceneObject.Name + "'.";

    [Fact]
    public void AnAmbiguousTemplateIsRejectedWithItsErrorAndTheDrawGoesOn()
    {
        var templates = HoldableTemplates(3);
        var ambiguous = new HashSet<Transform> { templates[0], templates[1] };
        PlayerPawnControl.Source = new AmbiguousSpawner(spawner, templates, ambiguous);
        var before = Current;

        Kill(enemy.health!, PlayerShot());
        rig.Frames(1);

        Assert.NotSame(before, Current);
        // The held weapon is not the template object itself, so the two are matched by their
        // stable hash. With the first two templates ambiguous, only the third can be the result.
        Assert.Equal(SkinSelector.GetStableGlobalWeaponHash(templates[2].SceneObject.GetComponent<Weapon>()),
            SkinSelector.GetStableGlobalWeaponHash(Current));
        Assert.NotEmpty(rig.Messages);
        Assert.All(rig.Messages, m => Assert.Contains(m, new[] { Rejection(templates[0]), Rejection(templates[1]) }));
    }

    [Fact]
    public void WhenEveryTemplateIsAmbiguousNothingChanges()
    {
        var templates = HoldableTemplates(2);
        PlayerPawnControl.Source = new AmbiguousSpawner(spawner, templates, new HashSet<Transform>(templates));
        var before = Current;

        Kill(enemy.health!, PlayerShot());
        rig.Frames(2);

        Assert.Same(before, Current);
        // Both sides are sorted, so the order of rejection does not matter, but each template must
        // be reported exactly once even though two frames ran.
        Assert.Equal(new[] { Rejection(templates[0]), Rejection(templates[1]) }.Order(), rig.Messages.Order());
    }
}
