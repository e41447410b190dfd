using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>
    /// The report's measurements of one frame of a running director, taken once the camera has its pose for the
    /// frame: after the first cut, whether the shot's subject is in frame through the live lens; and whether the
    /// camera's sphere stands in scenery. Frames the player flies by hand are left out. Costs nothing unless a
    /// report is requested; allocates nothing.
    /// </summary>
    partial void OnDirectorFrameFinished()
    {
        if (!DirectorReport.Measuring)
        {
            return;
        }
        DirectorReport.RecordDirectorFrame(directorState, Time.UnscaledDeltaTime, shot.valid && directorState != DirectorState.FullDirector,
            shot.handheldBlend, shot.motionPhase is "safety-stop" or "mounted-safety", shot.followPlanned, shotSequence);
        var camera = FreeCameraTransform;
        if (camera != null)
        {
            DirectorReport.RecordCameraPosition(directorState == DirectorState.FullDirector, camera!.Position);
        }
        // A player flying the camera by hand is not measured: only frames the director poses count.
        if (camera == null || directorState == DirectorState.FullDirector)
        {
            return;
        }
        var position = camera!.Position;
        var rotation = camera!.Rotation;
        bool afterFirstCut = shotSequence > 0;
        bool inFrame = afterFirstCut && shot.valid
            && IsSubjectInFrame(shot.subject, position, rotation, viewCamera != null ? viewCamera!.FieldOfView : ShotLens(shot));
        bool cameraUnsafe = HasWorldOverlap(position, CameraRadius);
        DirectorReport.RecordFrame(afterFirstCut, inFrame, cameraUnsafe, impactSequence);
    }
}
