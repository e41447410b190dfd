using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Player;

public sealed class ScreenCenterTests : IDisposable
{
    private readonly CameraTestRig rig = new();
    private readonly bool ballistics = BallisticsToggle.ballisticsOn;

    public ScreenCenterTests()
    {
        GameState.DisableEditingMode();
        BallisticsToggle.ballisticsOn = false;
    }

    public void Dispose()
    {
        BallisticsToggle.ballisticsOn = ballistics;
        GameState.EnableEditingMode();
        rig.Dispose();
    }

    private sealed class Target : TakeDamage
    {
        public int Hits;

        public override void take_damage(object?[] arr) => Hits++;
    }

    private sealed class RecordingAim : IPlayerAim
    {
        public readonly List<(float Cooldown, float Amount)> Kicks = new();

        public bool AimingDownSights { get; set; }

        public bool TryGetShotPose(Vector3 barrelExit, Vector3 up, out Vector3 origin, out Quaternion rotation)
        {
            origin = barrelExit;
            rotation = Quaternion.Identity;
            return false;
        }

        public void Recoil(float cooldown, float amount) => Kicks.Add((cooldown, amount));

        public void NotifyPlayerDamage(Transform? damagerRoot, Transform? damagedRoot)
        {
        }
    }

    // The player camera 2 m up looking down +z, with its aim point.
    private static ScreenCenter Center()
    {
        var cameraObject = new SceneObject("PlayerCamera");
        cameraObject.Transform.Position = new Vector3(0f, 2f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        var center = new SceneObject("ScreenCenter").AddComponent<ScreenCenter>();
        center.pCam = camera;
        return center;
    }

    private static Target Ball(Vector3 at, float radius)
    {
        var o = new SceneObject("Ball");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<Target>();
    }

    // The player's soldier with a spread-free hit-scan gun whose muzzle sits low and to the right, pointing ahead.
    private static RaycastWeapon PlayerGun()
    {
        var soldier = new SceneObject("Soldier");
        var wc = soldier.AddComponent<WeaponController>();
        var gunObject = new SceneObject("Gun");
        gunObject.Transform.SetParent(soldier.Transform, false);
        var wep = gunObject.AddComponent<Weapon>();
        wep.range = true;
        var gun = gunObject.AddComponent<RaycastWeapon>();
        gun.innacuracy = 0f;
        gun.damage = 10f;
        var muzzle = new SceneObject("BarrelExit");
        muzzle.Transform.SetParent(gunObject.Transform, false);
        muzzle.Transform.Position = new Vector3(0.6f, 1.4f, 1f);
        gun.barrelExit = muzzle.Transform;
        wc.overrideWeapon = wep;
        wc.equipWeapon(true);
        return gun;
    }

    [Fact]
    public void The_aim_point_is_the_first_thing_under_the_screen_centre_else_the_far_point()
    {
        var center = Center();
        rig.Frames(1);
        // Nothing ahead: the far point at the camera's far clip.
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, center.pCam!.FarClip), center.Transform.Position) < 0.01f);
        Assert.Equal(center.Transform.Position, center.closestRaycast(new Vector3(0.6f, 1.4f, 1f)));

        Ball(new Vector3(0f, 2f, 20f), 0.5f);
        // Something between the camera and the muzzle's depth is passed over in third person.
        Ball(new Vector3(0f, 2f, 0.6f), 0.2f);
        rig.Frames(1);
        var point = center.closestRaycast(new Vector3(0.6f, 1.4f, 1f));
        Assert.Equal(19.5f, point.Z, 3);
        Assert.Equal(2f, point.Y, 3);

        // Made under the camera of a rig, an aim point finds its camera and rig itself.
        SceneObject.Destroy(center.SceneObject);
        rig.Frames(1);
        var rigObject = new SceneObject("Rig");
        var tps = rigObject.AddComponent<TPSController>();
        // Only found here, not run: a rig without views would take the camera into first person.
        tps.Enabled = false;
        center.pCam.Transform.SetParent(rigObject.Transform, true);
        var own = new SceneObject("ScreenCenter");
        own.Transform.SetParent(center.pCam.Transform, false);
        var found = own.AddComponent<ScreenCenter>();
        rig.Frames(1);
        Assert.Same(center.pCam, found.pCam);
        Assert.Same(tps, found.tps);
        Assert.Same(found, ScreenCenter.instance);
        center = found;

        // A second aim point removes itself.
        var second = new SceneObject("Second").AddComponent<ScreenCenter>();
        rig.Frames(1);
        Assert.Same(center, ScreenCenter.instance);
        Assert.False(second);

        // One left switched off (a parked rig) gives way to the next.
        center.SceneObject.SetActive(false);
        var third = new SceneObject("Third").AddComponent<ScreenCenter>();
        rig.Frames(1);
        Assert.True(third);
        Assert.Same(third, ScreenCenter.instance);
    }

    [Fact]
    public void The_players_shot_leaves_the_muzzle_towards_the_closest_raycast_point()
    {
        Center();
        var target = Ball(new Vector3(0f, 2f, 20f), 0.3f);
        var gun = PlayerGun();
        rig.Frames(1);

        // Straight along the muzzle the shot would pass the target by 0.6 m; aimed, it strikes it.
        gun.Attack();
        Assert.Equal(1, target.Hits);
        Assert.Equal(29, gun.ammoClip);
    }

    [Fact]
    public void Without_a_player_camera_the_shot_leaves_along_the_muzzle()
    {
        var target = Ball(new Vector3(0f, 2f, 20f), 0.3f);
        var ahead = Ball(new Vector3(0.6f, 1.4f, 20f), 0.3f);
        var gun = PlayerGun();
        rig.Frames(1);

        gun.Attack();
        Assert.Equal(0, target.Hits);
        Assert.Equal(1, ahead.Hits);
    }

    [Fact]
    public void Every_player_shot_kicks_the_sight_by_the_guns_cooldown_and_recoil_strength()
    {
        var previous = PlayerAim.Source;
        var aim = new RecordingAim();
        PlayerAim.Source = aim;
        try
        {
            var gun = PlayerGun();
            gun.coolDown = 0.2f;
            gun.recoilAmount = new Vector3(-3f, 0f, 4f);
            rig.Frames(1);
            gun.Attack();
            Assert.Equal(new[] { (0.2f, 5f) }, aim.Kicks);
        }
        finally
        {
            PlayerAim.Source = previous;
        }
    }
}
