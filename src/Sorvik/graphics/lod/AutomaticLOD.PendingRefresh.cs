using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// Placeholders for the camera prewarm of the level-of-detail system; replaced when it is merged.
public sealed partial class AutomaticLOD
{
    public static int CameraPrewarmMaxDeferralFrames = 6;
    public static int BeginCameraPrewarm(Camera? camera, Vector3 position, Quaternion rotation, float fieldOfView) => 0;
    public static bool IsCameraPrewarmReady(int ticket) => true;
    public static void CommitCameraPrewarm(int ticket) { }
    public static void CancelCameraPrewarm(int ticket) { }
}
