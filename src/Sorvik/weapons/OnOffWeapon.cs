using System.Numerics;
using Sorvik.Ai;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// A continuous weapon (a flamethrower, a particle stream) that works while its trigger is held. It keeps the held
/// state, plays it in bursts and rests for the unit AI, makes the attack audible to other units at most every
/// 0.5 s, and switches its <see cref="effector"/> on and off with the trigger. "Attack" holds the trigger,
/// "UnAttack" releases it, "die" and "sleep" remove the weapon at its next frame. Times are level times in seconds.
/// </summary>
public class OnOffWeapon : RequestAttackAi
{
    /// <summary>What the trigger switches.</summary>
    public OnOffWeaponEffector? effector;

    /// <summary>The nozzle; the weapon's AI muzzle.</summary>
    public Transform? barrelExit;

    /// <summary>The weapon this belongs to.</summary>
    public Weapon? wep;

    /// <summary>The wielder's target point, looked up on the weapon's root at the first attack.</summary>
    public TargetPoint? owner;

    /// <summary>Range of an AI burst's length in seconds. Default 0.5 to 1.5.</summary>
    public Vector2 maxAiOnOffTime = new(0.5f, 1.5f);

    /// <summary>Range of an AI rest between bursts in seconds. Default 0.5 to 1.5.</summary>
    public Vector2 maxAiRestTime = new(0.5f, 1.5f);

    /// <summary>Range at which other units hear the weapon, metres. Default 30.</summary>
    public float AttackSoundDistance = 30f;

    /// <summary>The state last given to the effector.</summary>
    public bool effectorIsOn;

    /// <summary>The weapon is to be removed at its next frame.</summary>
    public bool kill;

    /// <summary>The trigger is released. Default true.</summary>
    public bool releasedAttack = true;

    /// <summary>Rest time left; above 0 while the AI rests.</summary>
    public float aiBurstCD;

    /// <summary>Burst time left.</summary>
    public float aiBurstTimer;

    /// <summary>Level time before which no new attack sound is registered. Default -5.</summary>
    public float attCD = -5f;

    private static float LevelTime => Time.TimeSinceLevelLoad;

    protected override void Awake() => wep ??= GetComponent<Weapon>();

    protected override void Start()
    {
        newAiBurst();
        if (effector is not null && effector)
        {
            effector.Off();
        }
        effectorIsOn = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (aiBurstCD > 0f)
        {
            aiBurstCD -= dt;
            if (aiBurstCD <= 0f)
            {
                newAiBurst();
            }
        }
        if (kill)
        {
            if (wep is not null && wep)
            {
                Destroy(wep);
            }
            Destroy(this);
            return;
        }
        if (!releasedAttack)
        {
            if (wep is not null && wep && wep.isPlayer)
            {
                Attack();
            }
            else
            {
                AttackAi();
            }
        }
        SetEffectorState(!releasedAttack);
    }

    /// <summary>Raises "Attacking" on the animator, then runs a step of the AI burst.</summary>
    public override void RequestAttackAI(Animator? animator)
    {
        CrowdRifleGameplayBridge.SetBool(animator, AttackingAnimatorParameter, true);
        AttackAi();
    }

    /// <summary>The trigger is held.</summary>
    public override bool IsAiAttackInProgress(Animator? animator) => !releasedAttack;

    /// <summary>The trigger is held (the weapon reports it as the AI's held continuous attack).</summary>
    public bool IsContinuousAttackHeld() => !releasedAttack;

    /// <summary>The trigger is held, or no rest runs and burst time is left.</summary>
    public override bool CanStartAiAttack(Animator? animator) => !releasedAttack || (aiBurstCD <= 0f && aiBurstTimer > 0f);

    /// <summary>A new burst of a random length in <see cref="maxAiOnOffTime"/>, with no rest.</summary>
    public void newAiBurst()
    {
        aiBurstTimer = GameRandom.Range(maxAiOnOffTime.X, maxAiOnOffTime.Y);
        aiBurstCD = 0f;
    }

    /// <summary>A step of the AI burst: nothing while resting; the trigger held while burst time is left, else a rest that releases it.</summary>
    public void AttackAi()
    {
        if (aiBurstCD > 0f)
        {
            return;
        }
        aiBurstTimer -= Time.DeltaTime;
        if (aiBurstTimer > 0f)
        {
            Attack();
            return;
        }
        aiBurstCD = GameRandom.Range(maxAiRestTime.X, maxAiRestTime.Y);
        releasedAttack = true;
    }

    /// <summary>The trigger ("Attack"): held; the weapon hears of a successful attack when it was released; the attack is made audible.</summary>
    public void Attack()
    {
        bool wasReleased = releasedAttack;
        releasedAttack = false;
        if (wasReleased && wep is not null && wep)
        {
            wep.successful_attack();
        }
        if (owner is null || !owner)
        {
            owner = Transform.Root.SceneObject.GetComponent<TargetPoint>();
        }
        SpawnAttackSound(owner);
    }

    /// <summary>The trigger came up ("UnAttack"): released, the effector off.</summary>
    public void UnAttack()
    {
        releasedAttack = true;
        SetEffectorState(false);
    }

    /// <summary>The holder died ("die"): the weapon goes at its next frame.</summary>
    public void die() => kill = true;

    /// <summary>The dropped weapon came to rest ("sleep"): the weapon goes at its next frame.</summary>
    public void sleep() => kill = true;

    /// <summary>Switches the effector when <paramref name="on"/> differs from the state it was last given.</summary>
    public void SetEffectorState(bool on)
    {
        if (on == effectorIsOn)
        {
            return;
        }
        effectorIsOn = on;
        if (effector is null || !effector)
        {
            return;
        }
        if (on)
        {
            effector.On();
        }
        else
        {
            effector.Off();
        }
    }

    /// <summary>Registers an audible attack at the weapon, at most once per 0.5 s.</summary>
    public void SpawnAttackSound(TargetPoint? by)
    {
        float now = LevelTime;
        if (now < attCD)
        {
            return;
        }
        attCD = now + 0.5f;
        SpatialGrid.AttackSound(Transform.Position, AttackSoundDistance, by);
    }
}
