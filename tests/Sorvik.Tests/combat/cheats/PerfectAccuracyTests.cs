/*
 * Tests the accuracy cheat against a fixed view that stands in for the camera. The constructor
 * makes the rig's player the active one, installs the view as the shared view source and switches
 * the cheat on. Tests then ask for the spread, aim point or aim rotation of a weapon, with boxes
 * placed along the view ray where something should be hit. The view source is static, so Dispose
 * puts the previous one back.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;
using Sorvik.Weapons;
using static Sorvik.Tests.Combat.Cheats.CombatCheatRig;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>No spread for the controlled player's current weapon, and the aim point under the view's centre.</summary>
public sealed class PerfectAccuracyTests : IDisposable
{
    /// <summary>
    /// A view from height 1 straight along +Z that always succeeds. Its fields can be changed, so a
    /// test can alter the far clip distance after construction.
    /// </summary>
    private sealed class View : IPlayerViewCentre
    {
        public Vector3 Origin = new(0f, 1f, 0f), Direction = Vector3.UnitZ;
        public float Far = 50f;

        public bool TryGetViewCentreRay(out Vector3 origin, out Vector3 direction, out float farClip)
        {
            origin = Origin;
            direction = Direction;
            farClip = Far;
            return true;
        }
    }

    private readonly CombatCheatRig rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the source before the
    /// test's own view replaces it.
    /// </summary>
    private readonly IPlayerViewCentre? previousView = PlayerViewCentre.Source;
    private readonly View view = new();
    private readonly PlayerAI player;
    private readonly Weapon weapon;

    public PerfectAccuracyTests()
    {
        Physics.MultiThreaded = false;
        player = rig.Player(Team.Ally, new[] { Team.Ally });
        weapon = WeaponOf(player);
        // The controller takes the active player's place when it is enabled holding the player's weapon.
        player.wc!.Enabled = false;
        // The rig adds the controller before giving it a weapon, so it has to be enabled again now
        // that the weapon is in place.
        player.wc.Enabled = true;
        PlayerViewCentre.Source = view;
        Cheat("cheat_perfect_accuracy", true);
    }

    public void Dispose()
    {
        PlayerViewCentre.Source = previousView;
        rig.Dispose();
    }

    /// <summary>
    /// Adds a box obstacle and syncs the transforms, so that ray queries see it at once without a
    /// physics step. A depth of 1 centred at z 20 puts the near face at 19.5.
    /// </summary>
    private static void Box(Vector3 centre, Vector3 size, Transform? parent = null)
    {
        var o = new SceneObject("Box");
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        Physics.SyncTransforms();
    }

    [Fact]
    public void OnlyThePlayersCurrentWeaponLosesItsSpreadAndOnlyWhileTheCheatIsOn()
    {
        var held = new SceneObject("Held").AddComponent<Weapon>();
        // Shares the player's controller and is marked as a player weapon, but is not the one the
        // controller currently holds, so it keeps its spread of 3.
        held.wc = player.wc;
        held.isPlayer = true;
        var unit = rig.Unit("Axis", Team.Axis, new[] { Team.Axis });
        var aiGun = new SceneObject("AiGun").AddComponent<Weapon>();

        Assert.Equal(0f, PerfectAccuracyCheat.GetAngularInaccuracy(weapon, 3f));
        Assert.Equal(3f, PerfectAccuracyCheat.GetAngularInaccuracy(held, 3f));
        Assert.Equal(3f, PerfectAccuracyCheat.GetAngularInaccuracy(aiGun, 3f));
        Assert.False(PerfectAccuracyCheat.TrySampleProjectileAim(aiGun, unit.Transform, Vector3.Zero, out _));
        Cheat("cheat_perfect_accuracy", false);
        Assert.Equal(3f, PerfectAccuracyCheat.GetAngularInaccuracy(weapon, 3f));
        Assert.False(PerfectAccuracyCheat.TryGetAimRotation(weapon, player.Transform, Vector3.Zero, Vector3.UnitY, out var rotation));
        // A refused request still sets the out value, to no rotation.
        Assert.Equal(Quaternion.Identity, rotation);
    }

    [Theory]
    [InlineData(50f, 0f, 50f)] // the far point at the camera's far clip distance
    [InlineData(float.NaN, 0f, 1000f)] // 1000 when that distance is not usable
    [InlineData(50f, 60f, 61f)] // a launch beyond the far point searches one unit past its own depth
    public void AimAtTheSkyIsTheFarPointOfTheView(float far, float launchZ, float aimZ)
    {
        view.Far = far;

        // The launch point is half a unit to the side, yet the aim keeps x at 0, because it lies
        // on the view ray and not on a line from the launch. In the last row a launch at depth 60
        // is past the far point at 50, so the aim moves to 60 + 1 = 61.
        Assert.True(PerfectAccuracyCheat.TrySampleProjectileAim(weapon, player.Transform, new Vector3(0.5f, 1f, launchZ), out var aim));

        Assert.Equal(new Vector3(0f, 1f, aimZ), aim);
    }

    [Fact]
    public void TheViewPassesThroughTheShootersOwnBodyToWhatLiesBeyond()
    {
        // This box is parented to the shooter and lies in front of the wall. If it were not
        // skipped, the aim would stop at its near face, 4.5.
        Box(new Vector3(0f, 1f, 5f), Vector3.One, player.Transform);
        Box(new Vector3(0f, 1f, 20f), new Vector3(4f, 4f, 1f));

        Assert.True(PerfectAccuracyCheat.TryGetAimRotation(weapon, player.Transform, new Vector3(0f, 1f, 0f), Vector3.UnitY, out var rotation));
        Assert.True(PerfectAccuracyCheat.TrySampleProjectileAim(weapon, player.Transform, new Vector3(0f, 1f, 0f), out var aim));

        Assert.Equal(19.5f, aim.Z, 3);
        // The launch is at the view's origin, so the rotation should leave +Z where it is, within
        // a small tolerance.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Distance(Vector3.UnitZ, forward) < 0.001f, forward.ToString());
    }

    [Fact]
    public void ASecondLaunchInTheSameFrameReusesTheCachedAim()
    {
        Assert.True(PerfectAccuracyCheat.TrySampleProjectileAim(weapon, player.Transform, new Vector3(0f, 1f, 0f), out var first));
        // The wall is added after the first search and no frame passes, so an aim that ignores it
        // shows the cached result was used.
        Box(new Vector3(0f, 1f, 20f), new Vector3(4f, 4f, 1f));

        // The launch point has shifted by 0.2, which does not drop the cached aim.
        Assert.True(PerfectAccuracyCheat.TrySampleProjectileAim(weapon, player.Transform, new Vector3(0.2f, 1f, 0f), out var second));
        Assert.Equal(first, second);
        // Another shooter searches afresh and finds the wall.
        var other = rig.Unit("Other", Team.Ally, new[] { Team.Ally });
        Assert.True(PerfectAccuracyCheat.TrySampleProjectileAim(weapon, other.Transform, new Vector3(0f, 1f, 0f), out var third));
        Assert.Equal(19.5f, third.Z, 3);
        // An aim point 0.0005 from the launch is refused, as so short a distance gives no
        // dependable direction.
        Assert.False(PerfectAccuracyCheat.IsUsableAimPoint(first, first + new Vector3(0.0005f, 0f, 0f)));
    }
}
