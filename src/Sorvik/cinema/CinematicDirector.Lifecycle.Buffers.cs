using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Buffers and memory of the later framing steps (foreground coverage, overhead pacing, family overlaps) and the
// camera-witness diagnostics, allocated once with the director and reused for its whole life.
public partial class CinematicDirector
{
    /// <summary>The camera-witness diagnostics are off: nothing is ever stamped.</summary>
    public const bool CameraWitnessEnabled = false;

    internal float lastOverheadAt = -1000f;
    internal float lastReviewTraceAt = -10f;
    internal int lastOverheadShotSequence = -1000;

    internal readonly Collider?[] foregroundActors = new Collider?[48];
    internal readonly Collider?[] crowdedForegroundActors = new Collider?[192];

    // Past the crowded buffers: grown by doubling as a crowd needs it and kept, so a crowd that stays costs nothing.
    internal Collider[] overflowForegroundActors = [];
    internal Collider[] overflowCameraOverlaps = [];
    internal RaycastHit[] overflowCameraHits = [];
    internal readonly SceneObject?[] foregroundOwners = new SceneObject?[128];
    internal readonly Vector2[] foregroundMinimum = new Vector2[128];
    internal readonly Vector2[] foregroundMaximum = new Vector2[128];
    internal readonly Dictionary<SceneObject, ActorAnatomy> foregroundAnatomy = new(32);
    internal readonly Collider?[] familyOverlaps = new Collider?[64];

    // Camera-witness diagnostics: only the scope is ever touched (saved, cleared and restored around steps).
    internal string? cameraWitnessScope;
    internal int cameraWitnessAttempt = -1;
    internal int cameraWitnessFloor, cameraWitnessCursor, cameraWitnessCount, cameraWitnessSuppressed;
    internal float cameraWitnessWindowAt;
    internal readonly CameraWitnessStamp[] cameraWitnessStamps = new CameraWitnessStamp[16];

    internal readonly float[] familyTraceTimes = new float[7];
    internal readonly string?[] familyTraceStates = new string?[7];
    internal float lastVolleyCohortTraceAt = float.NegativeInfinity;
}
