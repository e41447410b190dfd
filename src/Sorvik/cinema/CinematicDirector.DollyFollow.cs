using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;

namespace Sorvik.Cinema;

// A following camera while its shot runs: the watch on the subject, the brake when it stops or turns, and the late
// start of a follow for a shot whose subject began walking just after the cut.
public partial class CinematicDirector
{
    /// <summary>A subject departing from the planned follow this long brakes the camera, seconds.</summary>
    private const float FollowDepartureSeconds = 0.2f;

    /// <summary>Observed speed below this share of the planned speed counts as stopped.</summary>
    private const float FollowStoppedShare = 0.35f;

    /// <summary>Fastest root speed the follow watch believes, m/s.</summary>
    private const float FollowRootSpeedLimit = 12f;

    /// <summary>An opponent this close ends the route of a low advance, metres.</summary>
    private const float RouteEndingOpponentDistance = 4.5f;

    /// <summary>Shots whose camera started to follow its subject after the cut (the early travel).</summary>
    internal int earlyFollowDollies;

    /// <summary>The shot's camera follows its subject along a planned path.</summary>
    internal static bool IsFollowDolly(in Shot s) => s.dolly && s.followPlanned;

    /// <summary>
    /// Watches the subject of a following family shot, <paramref name="age"/> seconds old, over a step of
    /// <paramref name="dt"/> seconds: settles the follow at the end of its move or brake, and brakes the camera once
    /// the subject has been stopped or turned away from the planned velocity for 0.2 s. A brake that would run into
    /// scenery stops the camera where it is instead ("world-obstruction").
    /// </summary>
    /// <remarks>An ordinary shot never follows, so for it there is nothing to watch.</remarks>
    public void UpdateFollowCommitment(float age, float dt)
    {
        if (shot.family == ShotFamily.General || !shot.followPlanned || !shot.dolly || shot.motionStopped
            || !(dt > 0f) || shot.repairActive)
        {
            return;
        }
        if (shot.followBraking)
        {
            if (!shot.followSettled && age >= shot.brakeStartedAge + shot.brakeDuration)
            {
                // The brake is over: the look point stays on the aim the brake eased to.
                shot.followSettled = true;
                var rest = EvaluateCameraPath(shot, age);
                shot.reframeOffset = shot.brakeAim - shot.compositionStart - (rest - shot.position);
                shot.reframing = false;
                shot.reframeDemandSeconds = 0f;
            }
            return;
        }
        if (age >= shot.moveStartedAge + shot.moveDuration)
        {
            shot.followSettled = true;
            return;
        }
        if (age < shot.moveStartedAge)
        {
            return;
        }
        var root = ActorRoot(shot.subject);
        if (root == null)
        {
            return;
        }
        var here = root.Position;
        if (!shot.followSampled)
        {
            shot.followSampled = true;
            shot.lastFollowRoot = here;
            shot.observedFollowVelocity = shot.plannedVelocity;
            return;
        }

        var raw = TravelPlane((here - shot.lastFollowRoot) / dt);
        float rawSpeed = raw.Length();
        if (rawSpeed > FollowRootSpeedLimit)
        {
            raw *= FollowRootSpeedLimit / rawSpeed;
        }
        shot.lastFollowRoot = here;
        float k = Math.Clamp(1f - MathF.Exp(-7f * dt), 0f, 1f);
        shot.observedFollowVelocity += (raw - shot.observedFollowVelocity) * k;

        bool lowAdvance = shot.family == ShotFamily.LowAdvance;
        bool stopped = shot.observedFollowVelocity.Length() < FollowStoppedShare * shot.plannedVelocity.Length();
        bool turned = !stopped && Vector3.Dot(TravelDirection(shot.observedFollowVelocity), TravelDirection(shot.plannedVelocity))
            < (lowAdvance ? 0.9f : 0.65f);
        if (lowAdvance && shot.familyRig != null && (shot.familyRig.routeActionEnded || HasRouteActionEnded(shot.familyRig, here)))
        {
            shot.familyRig.routeActionEnded = true;
            stopped = true;
            turned = false;
        }
        if (!stopped && !turned)
        {
            shot.followDepartureSeconds = 0f;
            return;
        }
        shot.followDepartureSeconds += dt;
        if (shot.followDepartureSeconds < FollowDepartureSeconds)
        {
            return;
        }
        BrakeFollow(age, stopped);
    }

    /// <summary>
    /// The action a low advance follows is over: its subject no longer fights the shot's opponent, the opponent has
    /// come close, or the rig's ranged weapon has fired since the capture.
    /// </summary>
    private bool HasRouteActionEnded(FamilyRig rig, Vector3 subjectRoot)
    {
        var ai = shot.subject != null ? shot.subject.GetCachedAI() : null;
        if (ai == null || !ai.TryGetCinematicEngagement(out var enemy) || enemy == null || !ReferenceEquals(enemy, shot.opponent))
        {
            return true;
        }
        var opponentRoot = ActorRoot(shot.opponent);
        if (IsUsableSubject(shot.opponent) && opponentRoot != null
            && Vector3.DistanceSquared(subjectRoot, opponentRoot.Position) < RouteEndingOpponentDistance * RouteEndingOpponentDistance)
        {
            return true;
        }
        var weapon = rig.weapon;
        return weapon != null && weapon.range && weapon.successfulAttackRevision != rig.routeAttackRevision;
    }

    /// <summary>
    /// Brakes the following camera from where its path is at <paramref name="age"/>: its velocity there eases to rest
    /// over 0.45..0.8 s, halved up to twice when the braking path is not clear; with no clear brake the camera stops
    /// where it stands.
    /// </summary>
    private void BrakeFollow(float age, bool stopped)
    {
        var from = EvaluateCameraPath(shot, age);
        var velocity = (EvaluateCameraPath(shot, age + 0.01f) - EvaluateCameraPath(shot, MathF.Max(age - 0.01f, 0f))) / 0.02f;
        float duration = Math.Clamp(0.16f * velocity.Length(), 0.45f, 0.8f);
        var retreat = shot.retreatDirection * shot.retreatDistance;
        for (int attempt = 0; attempt < 3; attempt++, duration *= 0.5f)
        {
            if (!IsBrakeClear(from, velocity, duration, retreat))
            {
                continue;
            }
            shot.brakeFromPosition = from;
            shot.followBraking = true;
            shot.motionException = stopped ? "subject-stopped" : "subject-turned";
            RecordMaterialProgress(stopped ? "subject-arrived" : "subject-turned");
            BeginExchangePhrase(CoverageIntent.FollowAction, stopped ? "read-arrival" : "follow-changed-direction");
            shot.brakeVelocity = velocity;
            shot.brakeStartedAge = age;
            shot.brakeDuration = duration;
            shot.brakeFromAim = shot.filteredLook;
            BuildShotEnvelope(EnvelopeCandidate(shot), shot.style, CurrentShotPoint(true), CurrentShotPoint(false), 0f, out var aim, out _);
            shot.brakeAim = aim;
            return;
        }
        shot.stoppedPosition = shot.basePosition - retreat;
        shot.motionStopped = true;
        shot.motionException = "world-obstruction";
        shot.movement = CameraMovement.Hold;
    }

    // Five points of the brake, from its start to its rest: each on the shot's ground, clear of scenery, and reached
    // from the one before (the first from where the camera stands) without touching scenery.
    private bool IsBrakeClear(Vector3 from, Vector3 velocity, float duration, Vector3 retreat)
    {
        var previous = shot.basePosition;
        for (int j = 0; j <= 4; j++)
        {
            float tau = duration * j / 4f;
            var point = from + velocity * (tau - tau * tau / (2f * duration)) + retreat;
            if (!HasSupportClearance(point, shot.support) || HasWorldOverlap(point, CameraRadius))
            {
                return false;
            }
            if (Vector3.DistanceSquared(previous, point) > 0.000001f && !HasClearCameraSweep(previous, point))
            {
                return false;
            }
            previous = point;
        }
        return true;
    }

    /// <summary>
    /// Gives a family shot that started still a second chance to follow its subject, 0.2 to 0.35 s into the shot,
    /// when the subject has begun to travel and the shot reads from where the camera stands.
    /// </summary>
    /// <remarks>An ordinary shot keeps its planted operator.</remarks>
    public void TryBeginEarlyTravel(float age)
    {
        if (age < 0.2f || age > 0.35f || shot.family == ShotFamily.General || shot.earlyTravelAttempted || shot.dolly
            || shot.motionStopped || shot.aftermath || shot.style is < 0 or > 3 || shot.retreatDistance > 0.01f
            || shot.reframing || shot.repairActive)
        {
            return;
        }
        // A probe of the gate only: the decision step's own reading keeps its failure words.
        string readability = lastReadabilityFailure;
        string anatomy = lastAnatomyFailure;
        bool readable;
        try
        {
            readable = IsShotReadable(age);
        }
        finally
        {
            lastReadabilityFailure = readability;
            lastAnatomyFailure = anatomy;
        }
        if (readable)
        {
            BeginEarlyTravel(age);
        }
    }

    /// <summary>
    /// Plans a follow for the current still shot from its current points, starting at <paramref name="age"/>; true
    /// when the shot now follows. Tried once: a subject that does not travel yet leaves the try for a later frame.
    /// </summary>
    internal bool BeginEarlyTravel(float age)
    {
        var candidate = new Candidate
        {
            subject = shot.subject,
            opponent = shot.opponent,
            beat = shot.beat,
            role = shot.role,
            intent = shot.intent,
            hasIntent = true,
        };
        if (!TryTravelVelocityReason(candidate, out _, out _))
        {
            return false;
        }
        shot.earlyTravelAttempted = true;
        var trial = shot;
        trial.rotation = shot.baseRotation;
        trial.moveStartedAge = age;
        TryPlanDolly(candidate, CurrentShotPoint(true), CurrentShotPoint(false), ref trial);
        if (!IsFollowDolly(trial))
        {
            return false;
        }
        shot = trial;
        earlyFollowDollies++;
        return true;
    }
}
