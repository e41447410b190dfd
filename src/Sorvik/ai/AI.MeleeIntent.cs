using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The melee attack intent (one calibrated style with the band of distances to close in to), the budgeted strike
// check that lets a melee unit swing as soon as it can, the slowdown while a swing plays and the precise arrival
// at the intent's band. Distances in "authored" units are at normal scale (the weapon's calibrated bands).
public sealed partial class AI
{
    private float MeleeScale => MathF.Max(BattleScaleCheats.GetWeaponWorldScale(weapon), 0.0001f);

    private bool HasMeleeWeapon(out Weapon held)
    {
        held = weapon!;
        return held is not null && held && !held.range;
    }

    private bool MovementPathPending => Movement is { } m && m.enabled && m.pathPending;

    private bool HasEnemyTarget => activeEnemy is { } e && e && e.target is not null && e.target;

    // ----- the stance band -----

    /// <summary>The unit stands where its melee weapon can strike: the intent's style reaches, or it is inside the stance band.</summary>
    public bool IsWithinActiveEnemyMeleeStanceBand(Weapon? w)
    {
        if (w is null || !w)
        {
            return false;
        }
        if (w.range)
        {
            return true;
        }
        if (activeEnemy is null || !activeEnemy)
        {
            return false;
        }
        if (w.UsesCalibratedAiMeleeReach())
        {
            return IsMeleeAttackIntentReachable(w);
        }
        float ws = BattleScaleCheats.GetWeaponWorldScale(w);
        float dist = GetActiveEnemyMeleeHorizontalDistance(w);
        float inner = MathF.Max(0.25f * ws, ws * MathF.Min(w.stanceRange.X, w.stanceRange.Y));
        float outer = MathF.Max(inner + 0.25f * ws, ws * MathF.Max(w.stanceRange.X, w.stanceRange.Y));
        return inner <= dist && dist <= outer;
    }

    public bool IsMeleeAttackIntentReachable(Weapon w) =>
        EnsureMeleeAttackIntent(w) && TryGetActiveEnemyAuthoredMeleeDistance(w, out float d) && StrikesFromIntentBand(w, d);

    // The committed style strikes from the authored distance d: d lies in one of its hit bands and, for a band the
    // unit can walk into, no nearer than the band's near edge. The edge stands inside the hit band's own near end
    // by the inset kept for stopping; a swing begun between the two is carried inside the blade's near end (into
    // the body it strikes) by the little the unit or its enemy moves during the wind-up, so the unit backs out to
    // its band first. A unit that cannot walk strikes from anywhere in the hit band.
    private bool StrikesFromIntentBand(Weapon w, float d) =>
        w.IsAiMeleeStyleReachable(meleeAttackIntentStyle, d)
        && (!meleeAttackIntentCanNavigate || d >= meleeAttackIntentBand.X - AiMeleeAttackStyleReach.DistanceEpsilon);

    // ----- the intent -----

    /// <summary>The authored distances at which the enemy's target point lies inside the coarse attack range.</summary>
    public bool TryGetActiveEnemyMeleeCoarseAuthoredBand(Weapon? w, out Vector2 feasibleBand)
    {
        feasibleBand = Vector2.Zero;
        if (w is null || !w || !HasEnemyTarget)
        {
            return false;
        }
        float range = GetActiveEnemyMeleeCoarseAttackRange(w);
        if (!(range > 0f))
        {
            return false;
        }
        var e = activeEnemy!;
        float s = MathF.Max(BattleScaleCheats.GetWeaponWorldScale(w), 0.0001f);
        float a = ActiveEnemyRadiusAdjustment;
        var here = Transform.Position;
        float near, far;
        if (a > 0.0001f)
        {
            float dy = e.Transform.Position.Y - here.Y;
            float k = range * range - dy * dy;
            if (k <= 0f)
            {
                return false;
            }
            far = a + MathF.Sqrt(k);
            near = 0f;
        }
        else
        {
            var u = Flat(here - e.Transform.Position);
            if (u.LengthSquared() < 0.0001f)
            {
                u = -Flat(GetPerceptionForward());
            }
            u = u.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(u);
            var o = Flat(e.target!.Position - e.Transform.Position);
            float dy = e.target.Position.Y - here.Y;
            float b = Vector3.Dot(o, u);
            float p2 = MathF.Max(0f, o.LengthSquared() - b * b);
            float k = range * range - dy * dy - p2;
            if (k <= 0f)
            {
                return false;
            }
            float near0 = b - MathF.Sqrt(k);
            far = b + MathF.Sqrt(k);
            near = near0 > 0f ? (0.005f * s + near0 - a) / s : 0f;
        }
        float farAuthored = (far - 0.005f * s - a) / s;
        near = MathF.Max(near, 0f);
        if (farAuthored < near)
        {
            return false;
        }
        feasibleBand = new Vector2(near, farAuthored);
        return true;
    }

    private bool CanMoveForMelee => wb != AiEnums.WalkBehaviour.Stationary && MovementEnabled;

    /// <summary>Keeps, refreshes or drops the intent; true when it still holds.</summary>
    public bool HasValidMeleeAttackIntent(Weapon? w)
    {
        if (w is null || !w || !w.UsesCalibratedAiMeleeReach() || !HasEnemyTarget || !ReferenceEquals(meleeAttackIntentWeapon, w)
            || !ReferenceEquals(meleeAttackIntentTarget, activeEnemy) || meleeAttackIntentStyle < 0)
        {
            ClearMeleeAttackIntent(false);
            return false;
        }
        if (meleeAttackIntentStarted)
        {
            if (w.IsAiAttackInProgressFor(anim))
            {
                return true;
            }
            return DropMeleeIntent();
        }
        float now = LevelTime;
        if (IsMeleeAttackIntentApproachProgressing(w, now))
        {
            meleeAttackIntentUntil = MathF.Max(meleeAttackIntentUntil, now + AiMeleeAttackIntentLifetime);
        }
        if (now > meleeAttackIntentUntil || !TryGetActiveEnemyAuthoredMeleeDistance(w, out float d) || !TryGetActiveEnemyMeleeCoarseAuthoredBand(w, out var feasible)
            || w.MeleeStyles() is not { } styles || !styles.TryGetAiMeleeStyleIntentNavigationBand(meleeAttackIntentStyle, d, feasible, CanMoveForMelee, out var band, out bool canNavigate))
        {
            return DropMeleeIntent();
        }
        // A band chosen while the reach was cut short (the enemy up a slope, say) still lies inside the wider
        // reach that opens as the ground levels; kept, it would walk the unit into its enemy's body. It is
        // outgrown once the style's band for the present reach starts beyond its far end.
        bool outgrown = canNavigate && meleeAttackIntentBand.Y < MathF.Min(band.X, band.Y) - 0.0001f;
        if (meleeAttackIntentCanNavigate && !outgrown && meleeAttackIntentBand.X >= feasible.X - 0.0001f && meleeAttackIntentBand.Y <= feasible.Y + 0.0001f)
        {
            return true;
        }
        if (meleeAttackIntentCanNavigate || canNavigate)
        {
            meleeAttackIntentBand = band;
            meleeAttackIntentCanNavigate = canNavigate;
            ReleaseMeleeEngagementSlot();
            CancelTacticalPath();
            if (canNavigate)
            {
                return true;
            }
        }
        if (w.IsAiMeleeStyleReachable(meleeAttackIntentStyle, d) && GetActiveEnemyAttackDistance(w) < GetActiveEnemyMeleeCoarseAttackRange(w))
        {
            return true;
        }
        ClearMeleeAttackIntent(false);
        return false;
    }

    private bool DropMeleeIntent()
    {
        ClearMeleeAttackIntent(false);
        ReleaseMeleeEngagementSlot();
        CancelTacticalPath();
        return false;
    }

    /// <summary>The approach to the intent's band is getting somewhere: a path is being worked out, or the unit moved 0.1 × s within the last 2 s.</summary>
    public bool IsMeleeAttackIntentApproachProgressing(Weapon? w, float now)
    {
        if (!meleeAttackIntentCanNavigate || w is null || !w || !MovementEnabled)
        {
            return false;
        }
        bool samplePending = tacticalNavigationPending;
        if (!samplePending && !(tacticalPathQueued && (MovementPathPending || MovementHasUnreachedPath)))
        {
            return false;
        }
        var here = Transform.Position;
        if (Flat(here - meleeAttackIntentLastProgressPosition).Length() >= 0.1f * MeleeScale)
        {
            meleeAttackIntentLastProgressPosition = here;
            meleeAttackIntentLastProgressTime = now;
        }
        return samplePending || MovementPathPending || now - meleeAttackIntentLastProgressTime <= 2f;
    }

    /// <summary>A valid intent exists afterwards: the current one, or a newly chosen style.</summary>
    public bool EnsureMeleeAttackIntent(Weapon? w)
    {
        if (w is null || !w || w.range || !w.UsesCalibratedAiMeleeReach() || !HasEnemyTarget)
        {
            ClearMeleeAttackIntent(false);
            return false;
        }
        if (HasValidMeleeAttackIntent(w))
        {
            return true;
        }
        if ((w.IsAiAttackInProgressFor(anim))
            || !TryGetActiveEnemyAuthoredMeleeDistance(w, out float d) || !TryGetActiveEnemyMeleeCoarseAuthoredBand(w, out var feasible))
        {
            return false;
        }
        if (w.MeleeStyles() is not { } styles
            || !styles.TryChooseAiMeleeAttackStyleIntent(d, feasible, CanMoveForMelee, previousMeleeAttackIntentStyle, static () => GameRandom.Value, out int style, out var band, out bool canNavigate))
        {
            return false;
        }
        ReleaseMeleeEngagementSlot();
        CancelTacticalPath();
        float now = LevelTime;
        meleeAttackIntentWeapon = w;
        meleeAttackIntentTarget = activeEnemy;
        meleeAttackIntentStyle = previousMeleeAttackIntentStyle = style;
        meleeAttackIntentBand = new Vector2(MathF.Min(band.X, band.Y), MathF.Max(band.X, band.Y));
        meleeAttackIntentCanNavigate = canNavigate;
        meleeAttackIntentUntil = now + AiMeleeAttackIntentLifetime;
        meleeAttackIntentLastProgressTime = now;
        meleeAttackIntentLastProgressPosition = Transform.Position;
        meleeAttackIntentStarted = false;
        return true;
    }

    /// <summary>The intent's band in world distance from the enemy's root.</summary>
    public bool TryGetMeleeAttackIntentWorldBand(Weapon? w, out float minimum, out float maximum)
    {
        minimum = maximum = 0f;
        if (!EnsureMeleeAttackIntent(w) || !meleeAttackIntentCanNavigate)
        {
            return false;
        }
        float a = ActiveEnemyRadiusAdjustment, s = MeleeScale;
        minimum = MathF.Max(0f, a + meleeAttackIntentBand.X * s);
        maximum = MathF.Max(minimum, a + meleeAttackIntentBand.Y * s);
        return true;
    }

    // ----- the strike check -----

    /// <summary>One of this frame's melee line-of-sight checks (20 a frame, 8 under severe limits); false when they are spent.</summary>
    public static bool TryReserveMeleeAttackLosCheck()
    {
        int frame = Time.FrameCount;
        if (meleeAttackBudgetFrame != frame)
        {
            meleeAttackBudgetFrame = frame;
            meleeAttackLosChecksThisFrame = 0;
        }
        if (meleeAttackLosChecksThisFrame >= (Severe ? 8 : 20))
        {
            return false;
        }
        meleeAttackLosChecksThisFrame++;
        return true;
    }

    /// <summary>The fraction of the check interval at which a unit's first strike check falls: its instance number's low five bits over 32.</summary>
    public static float FirstMeleeCheckPhase(int instanceId) => (instanceId & 31) / 32f;

    /// <summary>Every frame: a few times a second, at the unit's own phase, a melee unit in reach checks its line to the enemy and strikes.</summary>
    internal void UpdateMeleeAttackOpportunity()
    {
        if (!HasMeleeWeapon(out var w) || !IsValidEnemyTarget(activeEnemy) || !HasEnemyTarget || ab == AiEnums.AttackBehaviour.Passive)
        {
            return;
        }
        float now = LevelTime;
        float interval = Severe ? 0.16f : 0.1f;
        if (nextMeleeAttackOpportunityTime < 0f)
        {
            nextMeleeAttackOpportunityTime = now + interval * FirstMeleeCheckPhase(InstanceId);
            return;
        }
        if (now < nextMeleeAttackOpportunityTime)
        {
            return;
        }
        float range = GetActiveEnemyMeleeCoarseAttackRange(w);
        float d = GetActiveEnemyAttackDistance(w);
        if (!IsWithinActiveEnemyMeleeStanceBand(w) || !w.CanStartAiAttackFor(anim) || !(range > 0f) || !(d < range))
        {
            nextMeleeAttackOpportunityTime = now + interval;
            return;
        }
        if (!TryReserveMeleeAttackLosCheck())
        {
            return;
        }
        nextMeleeAttackOpportunityTime = now + interval;
        if (lastAttackDecisionFrame == Time.FrameCount)
        {
            return;
        }
        var enemy = activeEnemy!;
        float s = MeleeScale;
        if (CanSeeCombatTarget(enemy, MathF.Max(range + s, Vector3.Distance(Transform.Position, enemy.target!.Position) + 0.05f * s), 220f))
        {
            MarkActiveEnemyVisible();
        }
        else if (HasCloseMeleeLineThroughFriendlyCrowd(enemy, 220f) && enemy.target is { } sight && sight)
        {
            friendlyCrowdMeleeAttackTarget = enemy;
            friendlyCrowdMeleeAttackUntil = now + 1f;
            positionEnemyLastSeen = sight.Position;
            activeEnemyAimOffset = enemy.Transform.InverseTransformPoint(sight.Position);
            aimer?.SetTargetPosition(sight.Position, true);
        }
        else
        {
            return;
        }
        lastAttackDecisionFrame = Time.FrameCount;
        TryAttackVisibleEnemy(d);
    }

    /// <summary>The enemy adjacent behind friends: within reach (at least 7 × s), in view, and only friendly combatants block the line.</summary>
    private bool HasCloseMeleeLineThroughFriendlyCrowd(TargetPoint? target, float fov)
    {
        if (target is null || !ReferenceEquals(target, activeEnemy) || !HasMeleeWeapon(out var w) || !IsValidEnemyTarget(target))
        {
            return false;
        }
        float attackRange = w.attackRange;
        if (!(attackRange > 0f))
        {
            return false;
        }
        float s = MeleeScale;
        float reach = s * MathF.Max(w.stanceRange.X, w.stanceRange.Y);
        float limit = MathF.Max(7f * s, MathF.Max(attackRange, reach) + 0.75f * s);
        if (Vector3.Distance(Transform.Position, target.Transform.Position) > limit || target.target is null || !target.target)
        {
            return false;
        }
        var h = Flat(target.target.Position - Transform.Position);
        if (h.LengthSquared() > 1e-8f && !IsWithinFOV(Vector3.Normalize(h), GetPerceptionForward(), MathF.Cos(fov * 0.5f * MathF.PI / 180f)))
        {
            return false;
        }
        return SightLineIsBlockedOnlyByFriendlyCombatants(target.target);
    }

    // ----- slowdown and arrival -----

    /// <summary>Every frame: give back the precise arrival when it is no longer needed, slow the unit while its swing plays.</summary>
    internal void FixMeleeAttack()
    {
        var w = weapon;
        if (originalMeleeArrivalDistance >= 0f && !StillNeedsPreciseMeleeArrival(w))
        {
            RestoreMeleeArrivalDistance();
        }
        if (w is null || !w || w.range)
        {
            ReleaseMeleeEngagementSlot();
            RestoreMeleeMovementSpeed();
            ReleaseMeleeGround();
            return;
        }
        if (anim is null || !anim)
        {
            RestoreMeleeMovementSpeed();
            ReleaseMeleeGround();
            return;
        }
        bool attacking = IsValidEnemyTarget(activeEnemy) && Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.GetBool(anim, RequestAttackAi.AttackingAnimatorParameter);
        if (Movement is { enabled: true } m && ab != AiEnums.AttackBehaviour.Passive && wb != AiEnums.WalkBehaviour.Stationary && attacking)
        {
            float speed = m.maxSpeed;
            SlowForMeleeSwing(ref speed);
            m.maxSpeed = speed;
            StopWalkIntoEnemy(m, w);
            StopWalkIntoSwing(m);
            HoldMeleeGround(w);
            return;
        }
        RestoreMeleeMovementSpeed();
        if (Movement is { enabled: true } walking)
        {
            if (IsValidEnemyTarget(activeEnemy))
            {
                StopWalkIntoEnemy(walking, w);
            }
            StopWalkIntoSwing(walking);
        }
        HoldMeleeGround(w);
    }

    // A unit standing in a swing (its own at its enemy, or an enemy's at it) is not moved by the crowd: the local
    // avoidance steps a standing unit off a passing walker's line and yields it to walkers pressing on it, and
    // such a step, which no walk check sees, carries it inside the blade during the wind-up. Its avoidance is
    // locked while it stands so that the others go round it; a walk of its own (backing out, or a slow walk
    // while it swings) frees it as soon as the walk's path is followed.
    private void HoldMeleeGround(Weapon w)
    {
        bool hold = Movement is { enabled: true } m && !(m.hasPath && !m.reachedEndOfPath) && !m.traversingOffMeshLink
            && !m.LocalPursuitActive && avoidanceAgent is not null && avoidanceAgent && !placementNavigationState.Suspended
            && !Sorvik.Core.GameState.isEditing
            && ((IsValidEnemyTarget(activeEnemy) && w.IsAiAttackInProgressFor(anim)) || HasIncomingMeleeSwing());
        if (hold == meleeGroundHeld)
        {
            return;
        }
        if (hold)
        {
            Movement!.SetAvoidanceLocked(avoidanceAgent, true);
            meleeGroundHeld = true;
        }
        else
        {
            ReleaseMeleeGround();
        }
    }

    /// <summary>Gives the crowd its hold on the unit back: the avoidance lock a melee stand set is released.</summary>
    internal void ReleaseMeleeGround()
    {
        if (!meleeGroundHeld)
        {
            return;
        }
        meleeGroundHeld = false;
        if (avoidanceAgent is not null && avoidanceAgent && !placementNavigationState.Suspended)
        {
            avoidanceAgent.locked = false;
        }
    }

    private bool HasIncomingMeleeSwing()
    {
        for (int i = 0; i < incomingMeleeSwingers.Length; i++)
        {
            if (incomingMeleeSwingers[i] is { } attacker && IsSwingingAtThis(attacker))
            {
                return true;
            }
        }
        return false;
    }

    // A melee unit walks (and swings at a slow walk), but not into its enemy: a walk that ends nearer the enemy
    // than the committed style's band (the enemy came to meet it), or one that still closes in once the unit
    // would brake to a stop inside the band's near edge (a path past the enemy, a run), stops there, where the
    // style strikes from.
    private void StopWalkIntoEnemy(Sorvik.Navigation.ActorMovement m, Weapon w)
    {
        if (!m.hasPath || m.reachedEndOfPath)
        {
            return;
        }
        float nearest = OwnMeleeStandDistance(w);
        if (nearest > 0f && WalkCrossesStand(m, Transform.Position, activeEnemy!.Transform.Position, nearest))
        {
            HaltMeleeWalk(m);
        }
    }

    // Stops the walk under way where the unit stands. The stop alone gives the agent a destination where it
    // stands, but an agent still following a path to a point near that one keeps walking it until its next timed
    // re-path (a short step into an enemy, the usual melee walk, would be finished first); the search to where it
    // stands ends the old path at once.
    private void HaltMeleeWalk(Sorvik.Navigation.ActorMovement m)
    {
        CancelTacticalPath();
        StopNavigation();
        if (m.enabled && m.hasPath && !m.reachedEndOfPath)
        {
            m.SearchPath();
        }
    }

    // The nearest the unit's walks come to its enemy's root: its committed style's near edge, or without a style
    // the nearest any style strikes from, and a few centimetres more, so the shove of a neighbour or of the enemy's
    // own step does not leave the unit swinging from just inside the edge; 0 for a weapon without calibrated styles.
    private const float StandMargin = 0.03f;

    private float OwnMeleeStandDistance(Weapon w)
    {
        if (!w.UsesCalibratedAiMeleeReach())
        {
            return 0f;
        }
        bool committed = meleeAttackIntentStyle >= 0 && ReferenceEquals(meleeAttackIntentWeapon, w) && ReferenceEquals(meleeAttackIntentTarget, activeEnemy);
        float near = committed ? meleeAttackIntentBand.X : w.GetNearestAiMeleeStyleReach();
        return near > 0f ? ActiveEnemyRadiusAdjustment + near * MeleeScale + StandMargin : 0f;
    }

    // The nearest a walk comes to the root of an enemy swinging at this unit: where that swing strikes from (its
    // committed style's near edge, or the nearest any of its styles strikes from); 0 for an uncalibrated blade.
    private static float SwingStandDistance(AI attacker)
    {
        if (attacker.weapon is not { } aw || !aw.UsesCalibratedAiMeleeReach())
        {
            return 0f;
        }
        bool committed = attacker.meleeAttackIntentStyle >= 0 && ReferenceEquals(attacker.meleeAttackIntentWeapon, aw)
            && ReferenceEquals(attacker.meleeAttackIntentTarget, attacker.activeEnemy);
        float near = committed ? attacker.meleeAttackIntentBand.X : aw.GetNearestAiMeleeStyleReach();
        return near > 0f ? near * attacker.MeleeScale : 0f;
    }

    // The walk under way must stop short of the point at the stand distance: it ends nearer than that and nearer
    // than the unit stands now, or it closes in so that the next step and the braking from the closing speed
    // would carry the unit inside (it stops before the step that crosses, not after).
    private static bool WalkCrossesStand(Sorvik.Navigation.ActorMovement m, Vector3 here, Vector3 there, float nearest)
    {
        float now = HorizontalDistance(here, there);
        if (WalkEndsInsideStand(here, m.destination, there, nearest))
        {
            return true;
        }
        var v = m.velocity;
        float closing = now > 0.0001f ? (v.X * (there.X - here.X) + v.Z * (there.Z - here.Z)) / now : 0f;
        float braking = closing > 0f ? closing * closing / MathF.Max(m.acceleration, 0.5f) : 0f;
        return closing > 0f && now - closing * Time.DeltaTime - braking <= nearest;
    }

    // A walk from here to its end finishes inside the stand distance of the point, nearer than it starts.
    private static bool WalkEndsInsideStand(Vector3 here, Vector3 end, Vector3 there, float nearest)
    {
        float e = HorizontalDistance(end, there);
        return e < nearest && e < HorizontalDistance(here, there);
    }

    // A walk to the destination would end inside where a blade strikes from: nearer the unit's enemy than the
    // unit's own stand distance, or nearer an enemy swinging at the unit than that swing's. Such a walk is refused
    // before it moves the unit at all: the walk checks of FixMeleeAttack run only after the frame's movement has
    // stepped a new walk once.
    private bool WalkEndsInsideMeleeStrike(Vector3 destination)
    {
        var here = Transform.Position;
        if (HasMeleeWeapon(out var w) && IsValidEnemyTarget(activeEnemy))
        {
            float own = OwnMeleeStandDistance(w);
            if (own > 0f && WalkEndsInsideStand(here, destination, activeEnemy!.Transform.Position, own))
            {
                return true;
            }
        }
        for (int i = 0; i < incomingMeleeSwingers.Length; i++)
        {
            if (incomingMeleeSwingers[i] is not { } attacker || !IsSwingingAtThis(attacker))
            {
                continue;
            }
            float swing = SwingStandDistance(attacker);
            if (swing > 0f && WalkEndsInsideStand(here, destination, attacker.Transform.Position, swing))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// An enemy began a swing at this unit: it is remembered while it swings. With every entry held by a live
    /// swing, it takes the place of the farthest swinger when it is nearer.
    /// </summary>
    internal void NoteIncomingMeleeSwing(AI attacker)
    {
        if (ReferenceEquals(attacker, this))
        {
            return;
        }
        var here = Transform.Position;
        int free = -1, farthest = -1;
        float farthestDistance = -1f;
        for (int i = 0; i < incomingMeleeSwingers.Length; i++)
        {
            var s = incomingMeleeSwingers[i];
            if (ReferenceEquals(s, attacker))
            {
                return;
            }
            if (s is null || !IsSwingingAtThis(s))
            {
                incomingMeleeSwingers[i] = null;
                if (free < 0)
                {
                    free = i;
                }
                continue;
            }
            float d = HorizontalDistance(s.Transform.Position, here);
            if (d > farthestDistance)
            {
                farthestDistance = d;
                farthest = i;
            }
        }
        if (free >= 0)
        {
            incomingMeleeSwingers[free] = attacker;
        }
        else if (farthest >= 0 && HorizontalDistance(attacker.Transform.Position, here) < farthestDistance)
        {
            incomingMeleeSwingers[farthest] = attacker;
        }
    }

    // The unit still swings its blade at this one: alive, with this unit as its enemy and its melee attack under way.
    private bool IsSwingingAtThis(AI attacker) =>
        attacker && !attacker.died && attacker.activeEnemy is { } e && e && ReferenceEquals(e.GetCachedAI(), this)
        && attacker.weapon is { } w && w && !w.range && w.IsAiAttackInProgressFor(attacker.anim);

    // A swing begun at this unit from the attacker's reach lands a wind-up later; a walk that carries the unit into
    // the attacker meanwhile (towards or away from its own enemy, past the attacker) puts the body inside the
    // blade's arc. Such a walk stops where the attacker's swing strikes from: its committed style's near edge, or
    // the nearest any of its styles strikes from, by the same rule as a walk into the unit's own enemy.
    private void StopWalkIntoSwing(Sorvik.Navigation.ActorMovement m)
    {
        for (int i = 0; i < incomingMeleeSwingers.Length; i++)
        {
            if (incomingMeleeSwingers[i] is not { } attacker)
            {
                continue;
            }
            if (!IsSwingingAtThis(attacker))
            {
                incomingMeleeSwingers[i] = null;
                continue;
            }
            if (WalksIntoSwing(m, attacker))
            {
                HaltMeleeWalk(m);
                return;
            }
        }
    }

    private bool WalksIntoSwing(Sorvik.Navigation.ActorMovement m, AI attacker)
    {
        if (!m.hasPath || m.reachedEndOfPath)
        {
            return false;
        }
        float nearest = SwingStandDistance(attacker);
        return nearest > 0f && WalkCrossesStand(m, Transform.Position, attacker.Transform.Position, nearest);
    }

    /// <summary>Slows <paramref name="maxSpeed"/> to 0.2 to 0.35 of the walk speed, remembering the speed it had; once per slowdown.</summary>
    internal void SlowForMeleeSwing(ref float maxSpeed)
    {
        if (old_movement_speed < 0f)
        {
            old_movement_speed = maxSpeed;
            maxSpeed = battleScaleMovementFactor * GameRandom.Range(0.2f, 0.35f) * walkSpeedScale;
        }
    }

    /// <summary>The speed to give back after a slowdown (the remembered one), or <paramref name="maxSpeed"/> unchanged; the unit is no longer slowed.</summary>
    internal float SpeedAfterMeleeSwing(float maxSpeed)
    {
        float speed = old_movement_speed >= 0f ? old_movement_speed : maxSpeed;
        old_movement_speed = -1f;
        return speed;
    }

    /// <summary>Puts back the speed the unit had before its swing slowed it.</summary>
    private void RestoreMeleeMovementSpeed()
    {
        if (Movement is { } m)
        {
            m.maxSpeed = SpeedAfterMeleeSwing(m.maxSpeed);
        }
        old_movement_speed = -1f;
    }

    /// <summary>Puts back the arrival distance the precise melee arrival replaced.</summary>
    private void RestoreMeleeArrivalDistance()
    {
        if (originalMeleeArrivalDistance >= 0f && Movement is { } m)
        {
            m.endReachedDistance = originalMeleeArrivalDistance;
        }
        originalMeleeArrivalDistance = -1f;
    }

    /// <summary>The unit still has to stop precisely inside its intent's band (a calibrated weapon whose style does not yet reach).</summary>
    public bool StillNeedsPreciseMeleeArrival(Weapon? w)
    {
        if (!IsActiveAndEnabled || died || Sorvik.Core.GameState.isEditing || w is null || !w || w.range || !w!.UsesCalibratedAiMeleeReach() || !IsValidEnemyTarget(activeEnemy))
        {
            return false;
        }
        if (meleeAttackIntentStyle < 0 || !ReferenceEquals(meleeAttackIntentWeapon, w) || !ReferenceEquals(meleeAttackIntentTarget, activeEnemy))
        {
            return false;
        }
        if (w!.IsAiAttackInProgressFor(anim))
        {
            return true;
        }
        if (!TryGetActiveEnemyAuthoredMeleeDistance(w, out float d))
        {
            return false;
        }
        return !StrikesFromIntentBand(w, d) || GetActiveEnemyAttackDistance(w) >= GetActiveEnemyMeleeCoarseAttackRange(w);
    }
}
