/*
 * Sends a pellet or a bullet along z past tracked pieces standing before and behind a wall, then
 * compares their velocities. The pieces have no gravity, so any velocity they show comes from the
 * shot, and an untouched one stays at exactly zero. The pellet test fires through RaycastWeapon
 * with ballistics off; the bullet test calls CheckCollision itself for a single step.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Tests.Ai;
using Sorvik.Tests.Weapons.Ballistics;
using Sorvik.Weapons;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Weapons;

/// <summary>Hit-scan pellets and simulated bullets knock the tracked loose pieces along their path, up to where they stop.</summary>
public sealed class ScenerySettleShotTests
{
    // A weightless tracked piece the shot's own rays pass through (its layer is one gameplay rays ignore).
    private static Rigidbody TrackedPiece(Vector3 at, string name = "Piece")
    {
        var o = new SceneObject(name) { Layer = Layers.IgnoreRaycast };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        ScenerySettle.Track(body, keepShapes: false);
        return body;
    }

    [Fact]
    public void AHitScanPelletKnocksPiecesBeforeTheWallItStopsAtByOnePelletsDamage()
    {
        using var rig = new UnitRig();
        // The toggle is static, so its value is saved here and restored in the finally block even
        // when an assertion fails.
        bool ballistics = BallisticsToggle.ballisticsOn;
        try
        {
            GameSettings.Initialize(false);
            UnitRig.Battle();
            BallisticsToggle.ballisticsOn = false;
            var gun = new SceneObject("Gun").AddComponent<RaycastWeapon>();
            gun.damage = 40f;
            gun.bulletsPerShot = 4;
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 0f, 10f);
            wall.AddComponent<BoxCollider>();
            var before = TrackedPiece(new Vector3(0f, 0f, 5f), "Before");
            var beyond = TrackedPiece(new Vector3(0f, 0f, 12f), "Beyond");
            UnitRig.Run();

            gun.ShootPellet(Vector3.Zero, Vector3.UnitZ, Quaternion.Identity, Vector3.Zero);

            // 10 per pellet: 0.55 × √10 × min(1 kg, 0.35) along the shot, lifted by 0.3.
            var expected = Vector3.Normalize(new Vector3(0f, 0.3f, 1f)) * (0.55f * MathF.Sqrt(10f) * 0.35f);
            // The speed is 0.55 × 3.162 × 0.35, about 0.609. Dividing the direction by its length
            // of 1.044 gives roughly 0.583 along z and 0.175 upwards.
            Assert.Equal(expected.Z, before.Velocity.Z, 0.01f);
            Assert.Equal(expected.Y, before.Velocity.Y, 0.01f);
            Assert.Equal(Vector3.Zero, beyond.Velocity);
        }
        finally
        {
            BallisticsToggle.ballisticsOn = ballistics;
            UnitRig.Edit();
        }
    }

    [Fact]
    public void ABulletsContactTestKnocksPiecesAlongItsPassUpToWhatItMeets()
    {
        using var rig = new BallisticsRig();
        GameState.DisableEditingMode();
        // Stone refuses penetration, so the wall at z 6 must end the bullet's path; otherwise the
        // piece at z 9 could be knocked too.
        rig.Surfaces(BallisticsRig.Surface(Kind.Default, 1000f), BallisticsRig.Surface(Kind.Stone, 1000f, allowPenetration: false));
        var before = TrackedPiece(new Vector3(0f, 1f, 3f), "Before");
        var beyond = TrackedPiece(new Vector3(0f, 1f, 9f), "Beyond");
        // Lies further out than the pass to z 20, so it must stay still whether or not the wall
        // stops the bullet.
        var past = TrackedPiece(new Vector3(0f, 1f, 30f), "Past");
        BallisticsRig.Wall(6f, 1f, Kind.Stone);
        rig.Frames(1);
        var bullet = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        BallisticsRig.Pass(bullet, new Vector3(0f, 1f, 20f));

        bullet.CheckCollision(1f / 90f, bullet.Velocity, out bool contact);

        Assert.True(contact);
        // Only a lower bound is checked, which shows a clear push along the shot without tying the
        // test to the bullet's exact damage.
        Assert.True(before.Velocity.Z > 0.3f, $"vz = {before.Velocity.Z}");
        Assert.Equal(Vector3.Zero, beyond.Velocity);
        Assert.Equal(Vector3.Zero, past.Velocity);
    }
}
