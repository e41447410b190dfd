using System.Numerics;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Player;

/// <summary>
/// A bare player soldier: the controller with its walking body and controller (both switched off, so only the
/// soldier's own steps act), a weapon controller whose fists are a blade, an animator on a melee controller under the root (so
/// "Attacking" can be set), biped IK and health. <see cref="Start"/> runs the first frame, which starts the soldier.
/// </summary>
internal sealed class PlayerAiRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private float clock;

    public PlayerAiRig(float walkSpeedScale = 1f, SkinSelector? selector = null)
    {
        EngineRuntime.Reset();
        Physics.MultiThreaded = false;
        Root = new SceneObject("Pawn");
        Movement = Root.AddComponent<CharacterMovement>();
        Movement.Enabled = false;
        Controller = Root.AddComponent<FirstPersonController>();
        Controller.Enabled = false;
        Controller.movement = Movement;
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(Root.Transform, false);
        Animator = visual.AddComponent<Animator>();
        Animator.Controller = AnimationLibrary.Instantiate("Katana");
        Ik = Root.AddComponent<BipedIK>();
        Health = Root.AddComponent<Health>();
        Weapons = Root.AddComponent<WeaponController>();
        Fists = new SceneObject("Fists").AddComponent<Weapon>();
        Fists.SceneObject.AddComponent<MeleeWeapon>().damage = 10f;
        Weapons.defaultWeapon = Fists;
        Soldier = Root.AddComponent<PlayerAI>();
        Soldier.walkSpeedScale = walkSpeedScale;
        Soldier.cm = Movement;
        Soldier.bfpc = Controller;
        Soldier.anim = Animator;
        Soldier.ik = Ik;
        Soldier.health = Health;
        Soldier.wc = Weapons;
        Soldier.ss = selector;
    }

    public SceneObject Root { get; }
    public CharacterMovement Movement { get; }
    public FirstPersonController Controller { get; }
    public Animator Animator { get; }
    public BipedIK Ik { get; }
    public Health Health { get; }
    public WeaponController Weapons { get; }
    public Weapon Fists { get; }
    public PlayerAI Soldier { get; }

    /// <summary>Runs the first frame: the soldier starts.</summary>
    public PlayerAiRig Start()
    {
        Frames(1);
        return this;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += Dt;
            FrameLoop.RunFrame(Dt, clock);
        }
    }

    /// <summary>A loose weapon: ranged or a blade, with its walk-speed multiplier and, when asked, an aim-IK transform.</summary>
    public static Weapon Loose(bool ranged, float walkSpeedMultiplier = 1f, bool aimIk = false)
    {
        var o = new SceneObject(ranged ? "Rifle" : "Blade");
        var weapon = o.AddComponent<Weapon>();
        weapon.range = ranged;
        weapon.walkSpeedMultiplier = walkSpeedMultiplier;
        if (!ranged)
        {
            o.AddComponent<MeleeWeapon>().damage = 40f;
        }
        if (aimIk)
        {
            var aim = new SceneObject("Aim");
            aim.Transform.SetParent(o.Transform, false);
            weapon.useAimIK = aim.Transform;
        }
        return weapon;
    }

    /// <summary>Sideways velocity of the body (m/s).</summary>
    public float Lateral => new Vector2(Movement.velocity.X, Movement.velocity.Z).Length();

    public void Dispose() => EngineRuntime.Reset();
}
