using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    internal bool cameraRecoveryRequested;

    public Bounds AnatomicalEnvelope(TargetPoint? target, Vector3 chest, int style) => default;

    public ActionFocus ResolveActionFocus(in Candidate candidate, Vector3 primary, Vector3 secondary, in Impact retainedImpact) => default;

    public static Vector3 EvaluateCameraPath(in Shot planned, float age) => default;
}
