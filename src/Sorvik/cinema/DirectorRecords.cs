using System.Numerics;
using Sorvik.Ai;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>Framing state of a walking subject, one per shot; zero at a cut. World space, metres.</summary>
    public struct LocomotionFraming
    {
        /// <summary>The record has a previous root sample.</summary>
        public bool sampled;
        /// <summary>The look point follows the subject now.</summary>
        public bool tracking;
        /// <summary>Tracking happened at least once in this shot.</summary>
        public bool hasTracked;
        /// <summary>The last sample was taken while the game was paused.</summary>
        public bool paused;
        /// <summary>Root position at the last sample.</summary>
        public Vector3 previousRoot;
        /// <summary>Composition centre minus root when tracking began.</summary>
        public Vector3 anchorOffset;
        /// <summary>Smoothed travel lead.</summary>
        public Vector3 lead;
        /// <summary>The look point this record produces.</summary>
        public Vector3 look;
        /// <summary>Seconds of continuous proven motion.</summary>
        public float movingSeconds;
        /// <summary>Seconds since motion stopped.</summary>
        public float stoppedSeconds;
        /// <summary>Smoothed horizontal root speed, m/s.</summary>
        public float speed;
    }

    /// <summary>A cut decided by the candidate refresh, possibly waiting for a level-of-detail prewarm.</summary>
    public struct PlannedCut
    {
        /// <summary>The shot to cut to.</summary>
        public Shot proposed;
        /// <summary>Unscaled time the cut was planned.</summary>
        public float now;
        /// <summary>Age of the outgoing shot when the cut was planned, seconds.</summary>
        public float age;
        /// <summary>The cut recovers an unreadable composition.</summary>
        public bool recoverComposition;
        /// <summary>The cut starts a new story.</summary>
        public bool needsNewStory;
        /// <summary>An outcome is pending.</summary>
        public bool outcome;
        /// <summary>An outcome was missed.</summary>
        public bool missedOutcome;
        /// <summary><see cref="cutFromVp"/> holds the outgoing attention point.</summary>
        public bool cutFromValid;
        /// <summary>The protagonist found by discovery, or null.</summary>
        public TargetPoint? discoveryProtagonist;
        /// <summary>Why a recovery cut is made.</summary>
        public string? recoveryReason;
        /// <summary>The outgoing shot's sequence number (0 without a valid shot).</summary>
        public int cutPrevSeq;
        /// <summary>Viewport position of the outgoing attention point.</summary>
        public Vector2 cutFromVp;
    }
}

/// <summary>How much of the frame nearby units cover at a trial camera pose.</summary>
public struct ForegroundCoverageSample
{
    /// <summary>The largest frame area (0..1) covered by one nearby unit.</summary>
    public float coverage;
    /// <summary>The largest area covered by a unit that is not one of the shot's subjects.</summary>
    public float incidentalCoverage;
    /// <summary>Instance id of the owner with the largest coverage (0 if none).</summary>
    public int dominantId;
    /// <summary>Instance id of the owner with the largest incidental coverage (0 if none).</summary>
    public int incidentalDominantId;
    /// <summary>Number of distinct unit owners found near the camera.</summary>
    public int ownerCount;
    /// <summary>A collider buffer or the owner table ran full.</summary>
    public bool saturated;
}

/// <summary>One diagnostic stamp of an object seen by the camera witness.</summary>
public struct CameraWitnessStamp
{
    /// <summary>Stamp sequence number.</summary>
    public int sequence;
    /// <summary>Instance id of the object seen.</summary>
    public int objectId;
    /// <summary>The diagnostic scope the stamp was made in.</summary>
    public string? scope;
    /// <summary>Which check saw the object.</summary>
    public string? detector;
    /// <summary>Unscaled time of the stamp.</summary>
    public float at;
}
