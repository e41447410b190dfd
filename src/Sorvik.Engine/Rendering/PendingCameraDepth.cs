// PENDING(post): the camera's depth-texture modes and render permissions; removed when the stack is merged.
namespace Sorvik.Engine.Rendering;

[System.Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

public sealed partial class Camera
{
    public DepthTextureMode DepthTextureMode { get; set; }
    public bool AllowHdr { get; set; } = true;
    public bool AllowMsaa { get; set; } = true;
}
