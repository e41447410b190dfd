using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// One third-person view of the player camera: this object's position is the look pivot; <see cref="cams"/>
/// holds the camera poses for looking fully up (0), level (1) and fully down (2).
/// </summary>
public sealed class CamCollection : Component
{
    /// <summary>Camera anchors: up, level, down.</summary>
    public List<Transform> cams = new();
}
