using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.Weapons;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Player;

/// <summary>
/// A player's soldier for the sights: a root with the component container, two-bone arms under a limb IK, a
/// live 60° camera with the ADS parent and its sway under it, and a first-person camera rig. Weapons come from the
/// shipped templates and are held in the right hand's holder as the player's.
/// </summary>
public sealed class SightTestRig : IDisposable
{
    public const float BaseFov = 60f;

    private readonly CameraTestRig frames = new();

    public SightTestRig()
    {
        Soldier = new SceneObject("Soldier");
        Container = Soldier.AddComponent<PlayerComponentContainer>();
        Ik = Soldier.AddComponent<BipedIK>();
        Container.bik = Ik;
        Arm(Ik.rightHand, 0.2f, "R");
        Arm(Ik.leftHand, -0.2f, "L");
        Container.rightHandHold = Ik.rightHand.bone3;
        Container.leftHandHold = Ik.leftHand.bone3;
        Holder = new SceneObject("WeaponHolder_R").Transform;
        Holder.SetParent(Ik.rightHand.bone3, worldPositionStays: false);
        Holder.LocalPosition = new Vector3(0f, -0.02f, 0.03f);

        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.SetParent(Soldier.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = BaseFov;
        cameraObject.AddComponent<ActiveCamera>();
        var ads = new SceneObject("ADS Parent");
        ads.Transform.SetParent(cameraObject.Transform, worldPositionStays: false);
        Sway = ads.AddComponent<IronSightSway>();
        Container.ironSightParent = ads.Transform;

        Tps = new SceneObject("Player Camera Rig").AddComponent<TPSController>();
        TPSController.instance = Tps;
        Tps.is_fps = true;
    }

    public SceneObject Soldier { get; }
    public PlayerComponentContainer Container { get; }
    public BipedIK Ik { get; }
    public Transform Holder { get; }
    public Camera Camera { get; }
    public IronSightSway Sway { get; }
    public TPSController Tps { get; }

    /// <summary>A weapon from its template in the right hand, as the player's, told it was equipped.</summary>
    public Weapon Equip(string key, Action<Weapon>? before = null)
    {
        var o = WeaponTemplates.Get(key)!.Instantiate();
        // The player's equip fits the sights before the gun hears "Equipped".
        WeaponAssembly.Finish(o);
        var weapon = o.GetComponent<Weapon>()!;
        o.Transform.SetParent(Holder, worldPositionStays: false);
        o.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        weapon.isPlayer = true;
        before?.Invoke(weapon);
        o.SendMessage("Equipped");
        return weapon;
    }

    public void Frames(int count) => frames.Frames(count);

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="limit"/>; answers the frames run.</summary>
    public int FramesUntil(Func<bool> done, int limit = 600)
    {
        int n = 0;
        while (!done() && n < limit)
        {
            Frames(1);
            n++;
        }
        return n;
    }

    private void Arm(LimbSolver limb, float side, string suffix)
    {
        var upper = Bone("UpperArm_" + suffix, Soldier.Transform, new Vector3(side, 1.45f, 0f));
        var fore = Bone("Forearm_" + suffix, upper, new Vector3(0f, -0.1f, 0.25f));
        var hand = Bone("Hand_" + suffix, fore, new Vector3(-side * 0.5f, 0f, 0.25f));
        limb.bone1 = upper;
        limb.bone2 = fore;
        limb.bone3 = hand;
    }

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = local;
        return t;
    }

    public void Dispose()
    {
        TPSController.instance = null;
        frames.Dispose();
    }
}
