using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The attack on a visible enemy: whether the weapon reaches, whether the lane is safe, and the shot request.
public sealed partial class AI
{
    private static readonly RaycastHit[] laneHits = new RaycastHit[32];

    private static void ForgetLaneHits() => Array.Clear(laneHits);

    /// <summary>
    /// The attack on the visible active enemy at <paramref name="distance"/>: the aim is pointed at the fire aim
    /// point; a weapon that validates its fire shoots only once the reaction delay has passed, the barrel is
    /// aligned and safe, the lane is not blocked and an explosive would not hurt friends; then the range decision.
    /// </summary>
    public bool TryAttackVisibleEnemy(float distance)
    {
        var held = weapon;
        if (held == null)
        {
            ReleaseAiRangedAttack();
            return false;
        }
        var aim = GetAiFireAimPosition(held!, distance, out var impact);
        if (aimer != null)
        {
            aimer!.SetTargetPosition(aim, true);
        }
        bool potShot = false, glassShot = false;
        float now = LevelTime;
        if (held.range && held.ShouldValidateAiFireSafety())
        {
            if (!IsAimReadyForFire(held, aim, out potShot))
            {
                ReleaseAiRangedAttack();
                return false;
            }
            bool unsafeShot = !IsActualMuzzleFireLaneSafe(held, aim);
            var lane = AiFireLaneResult.Clear;
            if (!unsafeShot)
            {
                lane = GetAiFireLaneResult(held, impact);
                unsafeShot = lane == AiFireLaneResult.Blocked || !IsExplosiveShotSafe(held, distance, impact);
            }
            if (unsafeShot)
            {
                ReleaseAiRangedAttack();
                RequestBlockedFireReposition();
                return false;
            }
            if (lane == AiFireLaneResult.GlassObstruction)
            {
                if (!TryAuthorizeGlassObstructionShot(held, now))
                {
                    ReleaseAiRangedAttack();
                    return false;
                }
                glassShot = true;
            }
            else
            {
                ResetGlassObstructionFireDecision();
                ResolveBlockedFireRepositionRequest();
            }
        }
        bool result = attackIfInRange(distance);
        if (result && !held.range && held.IsAiAttackInProgress())
        {
            activeEnemyCommitUntil = MathF.Max(activeEnemyCommitUntil, now + 0.9f);
        }
        if (potShot || glassShot)
        {
            ReleaseAiRangedAttack();
        }
        return result;
    }

    /// <summary>Aim-ready cone of a weapon role, untrained and trained, in degrees.</summary>
    public static (float Untrained, float Trained) GetAimReadyCone(AiWeaponRole role) => role switch
    {
        AiWeaponRole.Shotgun or AiWeaponRole.Flame => (30f, 19f),
        AiWeaponRole.Precision or AiWeaponRole.BowOrThrown or AiWeaponRole.Explosive => (17f, 8f),
        _ => (24f, 14f),
    };

    /// <summary>The transform whose forward tells whether the weapon is aligned: the muzzle, else the aim transform, else the aimer's forward pivot.</summary>
    public Transform? GetAiFireAlignmentTransform(Weapon? held)
    {
        if (held == null)
        {
            return null;
        }
        var t = held!.GetAiMuzzleTransform() ?? held.useAimIK;
        if (t == null && aimer != null)
        {
            t = aimer!.aiForwardTarget;
        }
        return t;
    }

    /// <summary>
    /// Whether a ranged weapon may fire at <paramref name="aimPosition"/>: the reaction delay has passed and the
    /// barrel points within the role's cone (narrower with training); outside it only an authorised pot shot fires.
    /// </summary>
    public bool IsAimReadyForFire(Weapon held, Vector3 aimPosition, out bool lowConfidencePotShot)
    {
        lowConfidencePotShot = false;
        if (held.range)
        {
            float now = LevelTime;
            if (now < fireReadyTime)
            {
                return false;
            }
            var align = GetAiFireAlignmentTransform(held);
            if (align != null && activeEnemy is { } enemy && IsValidEnemyTarget(enemy))
            {
                // Where the weapon points once aimed: a unit animated by hand has its clip pose on the bones here.
                if (aimer is null || !aimer.TryGetAimedPose(align, out var alignPosition, out var alignForward))
                {
                    alignPosition = align!.Position;
                    alignForward = align.Forward;
                }
                var d = aimPosition - alignPosition;
                if (d.LengthSquared() > 0.0001f)
                {
                    var role = held.GetAiWeaponRole();
                    var (untrained, trained) = GetAimReadyCone(role);
                    float cone = untrained + (trained - untrained) * Training;
                    float dot = Vector3.Dot(Vector3.Normalize(d), alignForward);
                    if (dot < MathF.Cos(cone * MathF.PI / 180f))
                    {
                        lowConfidencePotShot = TryAuthorizeLowConfidencePotShot(held, role, dot, now);
                        return lowConfidencePotShot;
                    }
                }
            }
        }
        ResetLowConfidenceFireDecision();
        return true;
    }

    /// <summary>
    /// Where a shot aims: the last seen position, led by the enemy's motion over the projectile's flight for
    /// weapons with a launch speed and raised so that a falling projectile drops onto it (hit-scan weapons aim at
    /// the last seen position). <paramref name="impactPosition"/> gets the led point.
    /// </summary>
    public Vector3 GetAiFireAimPosition(Weapon? held, float currentDistance, out Vector3 impactPosition)
    {
        var impact = positionEnemyLastSeen;
        float speed = held != null ? held!.GetAiProjectileSpeed() : 0f;
        if (speed <= 0.1f || !float.IsFinite(speed))
        {
            impactPosition = impact;
            return impact;
        }
        if (ReferenceEquals(observedMotionTarget, activeEnemy) && visualTargetType == AiEnums.CurrentTargetType.Enemy
            && float.IsFinite(currentDistance) && LevelTime - previousObservedTargetTime <= 0.35f)
        {
            float t = Math.Clamp(currentDistance / speed, 0f, 1.2f) * (0.2f + 0.68f * Training);
            impact += observedTargetVelocity * t;
        }
        impactPosition = impact;
        return CompensateAiProjectileDrop(held!, speed, impact);
    }

    /// <summary>The value is neither infinite nor not-a-number.</summary>
    public static bool IsFiniteAiBallisticValue(float value) => float.IsFinite(value);

    // The point to aim at so that a projectile launched at `speed` from the muzzle and falling under its flight's
    // gravity meets `impact` on the low arc: the impact raised by the lift the elevation needs, less the upward
    // launch angle the flight gives of itself. The impact itself when anything is missing or out of reach.
    private static Vector3 CompensateAiProjectileDrop(Weapon held, float speed, Vector3 impact)
    {
        var flight = held.GetAiProjectileFlightPrefab();
        var muzzle = held.GetAiMuzzleTransform();
        if (flight is null || muzzle is null)
        {
            return impact;
        }
        float gravityFactor = BattleScaleCheats.ScaleProjectileGravity(flight.gravity_force);
        if (!IsFiniteAiBallisticValue(gravityFactor) || !(gravityFactor > 0f))
        {
            return impact;
        }
        var G = gravityFactor * Physics.Gravity;
        float g = G.Length();
        if (!(g > 0.001f) || !IsFiniteAiBallisticValue(g))
        {
            return impact;
        }
        var up = -G / g;
        var P = muzzle.Position;
        var v = impact - P;
        float o = Vector3.Dot(v, up);
        var h = v - up * o;
        float r = h.Length();
        float y = BattleScaleCheats.ScaleProjectileSpeed(flight.initialUpwardsForce);
        if (!(r > 0.01f) || !IsFiniteAiBallisticValue(r) || !IsFiniteAiBallisticValue(y))
        {
            return impact;
        }
        float w = speed * speed + y * y;
        float disc = w * w - g * (g * r * r + 2f * o * w);
        if (!IsFiniteAiBallisticValue(disc) || disc < -MathF.Max(0.001f, w * w * 0.000001f))
        {
            return impact;
        }
        float theta = MathF.Atan((w - MathF.Sqrt(MathF.Max(disc, 0f))) / (g * r));
        float lift = r * MathF.Tan(theta - MathF.Atan2(y, speed));
        return IsFiniteAiBallisticValue(lift) ? P + h + up * lift : impact;
    }

    /// <summary>
    /// Asks the weapon to attack when it reaches the enemy at <paramref name="currentDistance"/>; true when it
    /// accepted. An accepted attack updates the attack movement lock and, once the weapon reports the attack as made,
    /// counts the fire: the ranged fight clock, the team's fire cell and a notice to the enemy shot at.
    /// </summary>
    public bool attackIfInRange(float currentDistance)
    {
        if (PursuitTraversalBlocksCombat)
        {
            return false;
        }
        var held = weapon;
        if (!ReferenceEquals(held, extraRangeWeapon))
        {
            extraRangeWeapon = held;
            ResetExtraRange();
        }
        if (held == null || (!held!.range && !held.IsAiAttackInProgress() && !IsWithinActiveEnemyMeleeStanceBand(held)))
        {
            ReleaseAiRangedAttack();
            ResetExtraRange();
            return false;
        }
        float now = LevelTime;
        float dt = lastAttackRangeEvaluationTime < 0f || lastAttackRangeEvaluationTime > now ? 0f : now - lastAttackRangeEvaluationTime;
        lastAttackRangeEvaluationTime = now;
        bool ranged = held.range;
        // A blade's reach is the coarse melee range to this enemy; a gun's the controller's attack range.
        float a = ranged ? (wc != null ? wc!.getAttackRange() : 0f) : GetActiveEnemyMeleeCoarseAttackRange(held);
        if (!(a > 0f))
        {
            ReleaseAiRangedAttack();
            ResetExtraRange();
            return false;
        }
        bool longRange = ranged && held.attackRange > BaselineAcquisitionRange;
        float ws = Sorvik.Combat.Cheats.BattleScaleCheats.GetWeaponWorldScale(held);
        float e = ranged ? GetStanceFirearmRange(held, a) : ClampAiFirearmRange(held, a);
        float cap = ranged && !longRange ? MathF.Max(0f, MaximumAiRangedRange * ws - e) : 0f;
        if (extra_range > cap)
        {
            extra_range = cap;
        }
        bool reach = !held.UsesGravityDrivenAiProjectile() || IsWithinBallisticReach(held);
        bool extraAllowed = ranged && held.allowExtraRange && reach && cap > 0f && currentDistance < MaximumAiRangedRange * ws;
        if (!extraAllowed && extra_range > 0f)
        {
            ResetExtraRange();
        }
        float attempted = ClampAiFirearmRange(held, e + (extraAllowed ? extra_range : 0f));
        if (reach && currentDistance < attempted)
        {
            bool successSignal = held.UsesSuccessfulAttackSignal;
            if (!ReferenceEquals(held, observedAttackRevisionWeapon))
            {
                observedAttackRevisionWeapon = held;
                observedSuccessfulAttackRevision = held.SuccessfulAttackRevision;
            }
            float authored = float.NaN;
            if (!ranged && activeEnemy is not null && TryGetActiveEnemyAuthoredMeleeDistance(held, out float known))
            {
                authored = known;
            }
            if (!ranged && held.UsesCalibratedAiMeleeReach() && !held.IsAiAttackInProgress())
            {
                bool attacked = false;
                if (float.IsFinite(authored) && IsMeleeAttackIntentReachable(held))
                {
                    if (wc != null && wc!.useWeaponAi(meleeAttackIntentStyle, authored))
                    {
                        attacked = true;
                        if (held.IsAiAttackInProgress())
                        {
                            meleeAttackIntentStarted = true;
                            meleeAttackIntentUntil = MathF.Max(meleeAttackIntentUntil, now + AiMeleeAttackIntentLifetime);
                            activeEnemy?.GetCachedAI()?.NoteIncomingMeleeSwing(this);
                        }
                    }
                    else
                    {
                        ClearMeleeAttackIntent(false);
                        ReleaseMeleeEngagementSlot();
                        CancelTacticalPath();
                    }
                }
                if (!attacked)
                {
                    ResetExtraRange();
                    return false;
                }
            }
            else if (wc == null || !wc!.useWeaponAi(authored))
            {
                ResetExtraRange();
                return false;
            }
            aiRangedAttackHeld = ranged && held.IsAiContinuousAttackHeld();
            UpdateAiAttackMovementLock();
            CountAttack(held, ranged, successSignal, attempted, now);
            if (!ranged)
            {
                ResetExtraRange();
            }
            return true;
        }
        ReleaseAiRangedAttack();
        if (!extraAllowed)
        {
            ResetExtraRange();
            return false;
        }
        float goal = MathF.Min(cap, MathF.Max(0f, currentDistance - e + 0.01f * ws));
        float rate = ws * (wb == AiEnums.WalkBehaviour.Moving ? 50f : 100f);
        // A post or a planted shooter answering the enemy that hurt it finds its reach much sooner.
        if (wb != AiEnums.WalkBehaviour.Moving && visualTargetType == AiEnums.CurrentTargetType.Enemy && HasDamagePursuitMemory())
        {
            rate *= 4f + 3f * Training;
        }
        extra_range = MathF.Min(goal, extra_range + MathF.Min(dt, 2f) * ExtraRangeReferenceTimeScale * rate);
        return false;
    }

    // Counts an attack the weapon accepted: nothing while a weapon that reports its attacks shows none since the
    // last count (a queued shot is counted by the first request after it left); otherwise a ranged shot runs the
    // fight clock and marks the team's fire cell, and the enemy is told who shoots at it, at most every 0.7 s.
    private void CountAttack(Weapon held, bool ranged, bool successSignal, float attempted, float now)
    {
        if (successSignal && held.SuccessfulAttackRevision == observedSuccessfulAttackRevision)
        {
            return;
        }
        if (ranged)
        {
            if (rangedFightSince < 0f || now - lastRangedShotTime > ProlongedFightResetGap)
            {
                rangedFightSince = now;
            }
            lastRangedShotTime = now;
            RecordRangedFire(now);
        }
        if (successSignal)
        {
            observedSuccessfulAttackRevision = held.SuccessfulAttackRevision;
        }
        if (activeEnemy is { } enemy && IsValidEnemyTarget(enemy) && now >= nextTargetedThreatNoticeTime)
        {
            enemy.GetCachedAI()?.NotifyAttackedBy(Transform.Root, attempted);
            nextTargetedThreatNoticeTime = now + 0.7f;
        }
    }

    // A gravity-driven projectile reaches the last seen position: its practical horizontal range toward it covers
    // the horizontal distance from the muzzle (from the unit without one).
    private bool IsWithinBallisticReach(Weapon held)
    {
        var origin = held.GetAiMuzzleTransform() ?? Transform;
        var v = positionEnemyLastSeen - origin.Position;
        float h = held.GetAiPracticalBallisticHorizontalRange(v);
        var g = Physics.Gravity;
        float gl = g.Length();
        var up = gl > 0.001f && float.IsFinite(gl) ? -g / gl : Vector3.UnitY;
        var horizontal = v - up * Vector3.Dot(v, up);
        return float.IsFinite(h) && h > 0f && horizontal.LengthSquared() <= h * h;
    }

    /// <summary>
    /// Marks the unit's 16 m cell as fired from by its team at <paramref name="now"/>; the ranged tactics read how
    /// recently a team fired near a point. Nothing without an own target point.
    /// </summary>
    /// <summary>
    /// A gun's attack range <paramref name="range"/> as this unit fires it: a fifth longer for a Stationary unit and a
    /// tenth for a Guarding one (a long-range weapon aside), clamped as a firearm's.
    /// </summary>
    internal float GetStanceFirearmRange(Weapon held, float range)
    {
        if (held.attackRange <= BaselineAcquisitionRange)
        {
            range *= wb switch
            {
                AiEnums.WalkBehaviour.Stationary => 1.2f,
                AiEnums.WalkBehaviour.Guarding => 1.1f,
                _ => 1f,
            };
        }
        return ClampAiFirearmRange(held, range);
    }

    public void RecordRangedFire(float now)
    {
        if (selfTarget is null || !selfTarget)
        {
            return;
        }
        rangedFireCells[RangedFireCell(selfTarget.team, Transform.Position, 0, 0)] = now;
    }

    /// <summary>
    /// The key of a team's fire cell: the 16 m cell holding <paramref name="position"/>, moved by
    /// (<paramref name="dx"/>, <paramref name="dz"/>) cells; the team in bits 48 to 63, the cell's x and z as 24-bit
    /// two's complement in bits 24 to 47 and 0 to 23. An infinite or undefined coordinate counts as cell 0.
    /// </summary>
    public static long RangedFireCell(AiEnums.Team team, Vector3 position, int dx, int dz)
    {
        long cx = FireCellCoordinate(position.X) + dx;
        long cz = FireCellCoordinate(position.Z) + dz;
        return ((long)team << 48) + ((cx & 0xFFFFFF) << 24) + (cz & 0xFFFFFF);
    }

    private static long FireCellCoordinate(float v) => float.IsFinite(v) ? (long)MathF.Floor(v / RangedFireCellSize) : 0L;

    /// <summary>
    /// How much a long ranged fight sharpens the unit's aim, 1..2: the weapon multiplies its accuracy divisor by it.
    /// 1 until 45 s of fight (a pause of more than 25 s between counted shots starts a new one), then 0.005 more
    /// for each further second, up to 2 after 245 s.
    /// </summary>
    public float GetProlongedFightAccuracyScale()
    {
        float now = LevelTime;
        if (rangedFightSince < 0f || now - lastRangedShotTime > ProlongedFightResetGap)
        {
            return 1f;
        }
        return 1f + Math.Clamp((now - rangedFightSince - ProlongedFightGrace) * ProlongedFightGainPerSecond, 0f, ProlongedFightMaximumGain);
    }

    /// <summary>
    /// While a pursuit climb holds the unit's animation, or the pursuit motor owns its navigation anywhere but
    /// standing on a support, it does not fight; standing on a support it fights the enemy it climbed to.
    /// </summary>
    public bool PursuitTraversalBlocksCombat => pursuitAnimationLease is not null
        || (pursuitTraversalNavigationCaptured && pursuitTraversalMotor is not { Phase: PursuitTraversalMotorPhase.Supported });

    /// <summary>Forgets the extra range.</summary>
    public void ResetExtraRange()
    {
        extra_range = 0f;
        lastAttackRangeEvaluationTime = -1f;
    }

    private static bool IsGlassPenetrating(AiWeaponRole role) =>
        role is not (AiWeaponRole.Melee or AiWeaponRole.BowOrThrown or AiWeaponRole.Explosive or AiWeaponRole.Flame);

    /// <summary>Whether a hit is breakable glass that lets a bullet through.</summary>
    public static bool FireLaneHitIsBallisticGlass(in PhysicsQueryHit hit) =>
        hit.Collider is not null && FindHitMaterial(hit.Collider.Transform) is { ObjMat: MaterialBase.MaterialName.Glass, stopsProjectiles: false };

    /// <summary>
    /// The lane from the muzzle to <paramref name="aimPosition"/>: Blocked by scenery or a friend (or, for an
    /// explosive, anything but the enemy); GlassObstruction when only breakable glass stands nearer than any
    /// blocker; Clear otherwise. The unit's own body never blocks.
    /// </summary>
    public AiFireLaneResult GetAiFireLaneResult(Weapon held, Vector3 aimPosition)
    {
        var muzzle = held.GetAiMuzzleTransform();
        if (muzzle == null)
        {
            return AiFireLaneResult.Clear;
        }
        float ws = Sorvik.Combat.Cheats.BattleScaleCheats.GetWeaponWorldScale(held);
        var d = aimPosition - muzzle!.Position;
        float length = d.Length();
        if (length <= 0.05f * ws)
        {
            return AiFireLaneResult.Clear;
        }
        var hits = GetSightRaycastHits(muzzle.Position, d / length, length, out int n);
        if (n < 0)
        {
            return AiFireLaneResult.Blocked;
        }
        var own = Transform.Root;
        var role = held.GetAiWeaponRole();
        var enemyRoot = activeEnemy is { } e && IsValidEnemyTarget(e) && e.target != null ? e.target!.Root : null;
        float nearest = float.PositiveInfinity, nearestGlass = float.PositiveInfinity;
        bool blocking = false;
        for (int i = 0; i < n; i++)
        {
            var h = hits[i];
            if (h.Distance > nearest || h.Transform is null || ReferenceEquals(h.Transform.Root, own))
            {
                continue;
            }
            var root = h.Transform.Root;
            bool isEnemy = ReferenceEquals(root, enemyRoot);
            var tp = root.SceneObject.GetComponent<TargetPoint>();
            bool friendly = tp is not null && AiEnums.isFriendly(tp.team, friend);
            if (!isEnemy && !friendly && IsGlassPenetrating(role) && FireLaneHitIsBallisticGlass(h))
            {
                nearestGlass = MathF.Min(nearestGlass, h.Distance);
                continue;
            }
            bool blocks = isEnemy || friendly ? friendly : role == AiWeaponRole.Explosive || tp is null;
            if (h.Distance < nearest)
            {
                nearest = h.Distance;
                blocking = blocks;
            }
            else
            {
                blocking |= blocks;
            }
        }
        return blocking ? AiFireLaneResult.Blocked : nearestGlass < nearest ? AiFireLaneResult.GlassObstruction : AiFireLaneResult.Clear;
    }

    /// <summary>Whether the barrel as it points now endangers no friend (an explosive: nothing but the enemy).</summary>
    public bool IsActualMuzzleFireLaneSafe(Weapon held, Vector3 aimPosition)
    {
        var muzzle = held.GetAiMuzzleTransform();
        if (muzzle == null)
        {
            return true;
        }
        var role = held.GetAiWeaponRole();
        var d = aimPosition - muzzle!.Position;
        float length = d.Length();
        float margin = 0.05f * Sorvik.Combat.Cheats.BattleScaleCheats.GetWeaponWorldScale(held);
        var direction = role == AiWeaponRole.Explosive && length > margin ? d / length : muzzle.Forward;
        if (direction.LengthSquared() <= 0.0001f)
        {
            return false;
        }
        float reach = role == AiWeaponRole.Explosive ? MathF.Max(0f, length - margin) : float.PositiveInfinity;
        if (!TryGetNearestNonSelfShotHit(muzzle.Position, direction, reach, out _, out var root, out _))
        {
            return false;
        }
        if (role == AiWeaponRole.Explosive)
        {
            return activeEnemy is { } e && IsValidEnemyTarget(e) && e.target != null && (root == null || ReferenceEquals(root, e.target!.Root));
        }
        return root == null || root!.SceneObject.GetComponent<TargetPoint>() is not { } tp || !AiEnums.isFriendly(tp.team, friend);
    }

    /// <summary>The first hit along a shot that is not on the unit's own body, stepping through its own colliders (at most 64 times).</summary>
    public bool TryGetNearestNonSelfShotHit(Vector3 origin, Vector3 direction, float maxDistance, out PhysicsQueryHit nearestHit,
        out Transform? nearestRoot, out float nearestDistance)
    {
        nearestHit = default;
        nearestRoot = null;
        nearestDistance = float.PositiveInfinity;
        if (direction.LengthSquared() <= 0.0001f)
        {
            return false;
        }
        direction = Vector3.Normalize(direction);
        float step = 0.02f * ActorScale;
        float travelled = 0f;
        var own = Transform.Root;
        for (int i = 0; i < 64; i++)
        {
            if (!PhysicsQueryBridge.Raycast(new Ray(origin, direction), maxDistance, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, out var hit))
            {
                return true;
            }
            if (hit.Transform is { } t && !ReferenceEquals(t.Root, own))
            {
                nearestHit = hit;
                nearestRoot = t.Root;
                nearestDistance = travelled + hit.Distance;
                return true;
            }
            float advance = step + MathF.Max(0f, hit.Distance);
            if (float.IsFinite(maxDistance))
            {
                maxDistance -= advance;
                if (maxDistance <= 0f)
                {
                    return true;
                }
            }
            travelled += advance;
            origin += direction * advance;
        }
        return false;
    }

    /// <summary>Whether an explosive shot spares the shooter and every friend near the impact point; other weapons are always safe.</summary>
    public bool IsExplosiveShotSafe(Weapon held, float currentDistance, Vector3 aimPosition)
    {
        if (held.GetAiWeaponRole() != AiWeaponRole.Explosive)
        {
            return true;
        }
        float m = GetExplosiveMinimumSafeDistance(held);
        if (currentDistance < m)
        {
            return false;
        }
        float ws = Sorvik.Combat.Cheats.BattleScaleCheats.GetWeaponWorldScale(held);
        float r = Math.Clamp(0.55f * m, 3.5f * ws, 5.5f * ws);
        float r2 = r * r;
        // Friends are few next to an impact point; the registry walk tests each friendly target point once.
        foreach (var (team, members) in AiRegister.team_dictionary)
        {
            if (!AiEnums.isFriendly(team, friend))
            {
                continue;
            }
            for (int i = 0; i < members.Count; i++)
            {
                var tp = members[i];
                if (tp != null && !ReferenceEquals(tp, selfTarget) && tp!.IsActiveAndEnabled && tp.target != null
                    && Vector3.DistanceSquared(tp.target!.Position, aimPosition) <= r2)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The enemy a queued shot is for: the active enemy while the weapon is not the player's and held fire may go on.</summary>
    public static TargetPoint? GetDeferredRangedShotTarget(AI? unit, Weapon? held) =>
        unit != null && held != null && !held!.isPlayer && CanContinueHeldAiAutomaticAttack(held) ? unit!.activeEnemy : null;

    /// <summary>Whether a queued shot may still be fired from the composed pose: same enemy, held attack may go on, barrel and lane safe.</summary>
    public static bool CanCommitDeferredRangedShot(AI? unit, Weapon? held, TargetPoint? target)
    {
        if (Time.TimeScale <= 0f || GameState.isEditing || unit == null || held == null || held!.isPlayer || target is null)
        {
            return false;
        }
        if (!ReferenceEquals(unit!.activeEnemy, target) || !CanContinueHeldAiAutomaticAttack(held))
        {
            return false;
        }
        float distance = Vector3.Distance(unit.Transform.Position, unit.positionEnemyLastSeen);
        var aim = unit.GetAiFireAimPosition(held, distance, out var impact);
        return unit.IsActualMuzzleFireLaneSafe(held, aim) && unit.GetAiFireLaneResult(held, impact) != AiFireLaneResult.Blocked
            && unit.IsExplosiveShotSafe(held, distance, impact);
    }

    /// <summary>
    /// Whether held automatic fire of <paramref name="held"/> may go on: its unit is enabled, thinking, alive and
    /// not passive, the enemy is a valid target and the weapon is the controller's current ranged weapon. A false
    /// answer also lets go of the held trigger.
    /// </summary>
    public static bool CanContinueHeldAiAutomaticAttack(Weapon? held)
    {
        var unit = held != null && held!.wc != null ? held.wc!.ai : null;
        if (unit == null)
        {
            return false;
        }
        bool ok = !unit!.PursuitTraversalBlocksCombat && unit.IsActiveAndEnabled && AiSettings.AiEnabled && !unit.globallySuspended && !unit.died
            && unit.activeEnemy is { } e && unit.IsValidEnemyTarget(e) && e.target != null
            && held!.wc!.IsActiveAndEnabled && ReferenceEquals(held.wc.GetWeapon(), held) && held.range
            && unit.ab != AiEnums.AttackBehaviour.Passive;
        if (!ok)
        {
            unit.aiRangedAttackHeld = false;
        }
        return ok;
    }
}
