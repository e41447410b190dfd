using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.UI;
using Rect = Sorvik.Engine.UI.Rect;

namespace Sorvik.Engine.Rendering;

public sealed partial class Camera
{
    // An explicit orthographic box in camera space (metres), in force while set.
    private bool hasOffCenter;
    private float offLeft, offRight, offBottom, offTop;

    /// <summary>True while an explicit projection set by <see cref="SetOrthographicOffCenter"/> is in force.</summary>
    public bool HasExplicitProjection => hasOffCenter;

    /// <summary>True when the camera projects orthographically: <see cref="Orthographic"/> or an explicit box.</summary>
    public bool ProjectsOrthographically => Orthographic || hasOffCenter;

    /// <summary>
    /// Projects orthographically through the camera-space box from <paramref name="left"/> to <paramref name="right"/>
    /// and <paramref name="bottom"/> to <paramref name="top"/> (metres, +X right, +Y up), between the camera's near and
    /// far planes, whatever <see cref="Orthographic"/>, <see cref="OrthographicSize"/> and the aspect say, until
    /// <see cref="ResetProjection"/>. The box may lie off the view axis. A box with a side that is not finite or not
    /// positive is refused (false) and the projection stays as it was.
    /// </summary>
    public bool SetOrthographicOffCenter(float left, float right, float bottom, float top)
    {
        if (!float.IsFinite(left) || !float.IsFinite(right) || !float.IsFinite(bottom) || !float.IsFinite(top)
            || !(right - left > 1e-6f) || !(top - bottom > 1e-6f))
        {
            return false;
        }
        hasOffCenter = true;
        offLeft = left;
        offRight = right;
        offBottom = bottom;
        offTop = top;
        return true;
    }

    /// <summary>Drops an explicit projection: the camera projects from its own settings again.</summary>
    public void ResetProjection() => hasOffCenter = false;

    /// <summary>
    /// The camera-space rectangle the view covers at <paramref name="distance"/> metres in front of the camera
    /// (the same at every distance for orthographic projections).
    /// </summary>
    public void GetViewRectangle(float distance, out Vector2 min, out Vector2 max)
    {
        if (hasOffCenter)
        {
            min = new Vector2(offLeft, offBottom);
            max = new Vector2(offRight, offTop);
            return;
        }
        float hy = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f) * distance;
        float hx = hy * Aspect;
        min = new Vector2(-hx, -hy);
        max = new Vector2(hx, hy);
    }
    /// <summary>Width in pixels of what the camera draws into: its target texture, else the screen.</summary>
    public int TargetWidth => TargetTexture?.Width ?? UIScreen.Width;

    /// <summary>Height in pixels of what the camera draws into.</summary>
    public int TargetHeight => TargetTexture?.Height ?? UIScreen.Height;

    /// <summary>The viewport in pixels from the bottom left of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0f, 1f), y0 = Math.Clamp(r.Y, 0f, 1f);
            float x1 = Math.Clamp(r.X + r.Width, 0f, 1f), y1 = Math.Clamp(r.Y + r.Height, 0f, 1f);
            int w = TargetWidth, h = TargetHeight;
            return new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
        }
    }

    /// <summary>Width of the viewport in whole pixels (at least 1).</summary>
    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));

    /// <summary>Height of the viewport in whole pixels (at least 1).</summary>
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));

    /// <summary>Width over height of the picture.</summary>
    public float Aspect => AspectOverride > 0f ? AspectOverride : PixelRect.Height > 0f ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>
    /// World to camera space: camera space has +X right, +Y up and +Z forward (left-handed, like the world).
    /// Scale on the camera's transform is ignored. Row-vector convention of System.Numerics.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space, with x right and y up on screen and depth from −1 at the near plane to 1 at
    /// the far plane after the divide (the graphics card's convention). Row-vector convention. The explicit box of
    /// <see cref="SetOrthographicOffCenter"/> while one is set.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = MathF.Max(1e-4f, NearClip);
            float far = MathF.Max(near * 1.0001f, FarClip);
            if (hasOffCenter)
            {
                float iw = 1f / (offRight - offLeft), ih = 1f / (offTop - offBottom);
                return new Matrix4x4(
                    2f * iw, 0f, 0f, 0f,
                    0f, 2f * ih, 0f, 0f,
                    0f, 0f, 2f / (far - near), 0f,
                    -(offRight + offLeft) * iw, -(offTop + offBottom) * ih, -(far + near) / (far - near), 1f);
            }
            float aspect = Aspect;
            if (Orthographic)
            {
                float h = MathF.Max(1e-6f, OrthographicSize);
                float w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0f, 0f, 0f,
                    0f, 1f / h, 0f, 0f,
                    0f, 0f, 2f / (far - near), 0f,
                    0f, 0f, -(far + near) / (far - near), 1f);
            }
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                f / aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (far + near) / (far - near), 1f,
                0f, 0f, -2f * far * near / (far - near), 0f);
        }
    }

    /// <summary>World to clip space (view then projection).</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>
    /// A world point as viewport coordinates: x, y 0–1 over the camera's rectangle from its bottom left, z the
    /// distance in metres in front of the camera (negative behind it, where x and y are not meaningful).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>A world point as screen pixels from the bottom left, z the distance in front of the camera (metres).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Viewport coordinates to screen pixels (z passes through).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>Screen pixels to viewport coordinates (z passes through).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0f ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f,
            screen.Z);
    }

    /// <summary>The world point at viewport (x, y) and <paramref name="viewport"/>.Z metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = ViewportToCameraSpace(viewport.X, viewport.Y, viewport.Z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    /// <summary>The world point at screen pixel (x, y) and <paramref name="screen"/>.Z metres in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point (x, y 0–1).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var toWorld = CameraToWorldMatrix;
        float near = MathF.Max(1e-4f, NearClip);
        var start = Vector3.Transform(ViewportToCameraSpace(viewport.X, viewport.Y, near), toWorld);
        if (ProjectsOrthographically)
        {
            return new Ray(start, Transform.Forward);
        }
        var far = Vector3.Transform(ViewportToCameraSpace(viewport.X, viewport.Y, near * 2f), toWorld);
        return new Ray(start, far - start);
    }

    /// <summary>The ray from the near plane through a screen pixel (from the bottom left, like the mouse position).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0f)));

    /// <inheritdoc cref="ScreenPointToRay(Vector2)"/>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The six planes of the view volume, for culling.</summary>
    public Frustum Frustum => Frustum.FromMatrix(ViewProjectionMatrix);

    private Vector3 ViewportToCameraSpace(float vx, float vy, float distance)
    {
        if (hasOffCenter)
        {
            return new Vector3(offLeft + vx * (offRight - offLeft), offBottom + vy * (offTop - offBottom), distance);
        }
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        if (Orthographic)
        {
            float h = OrthographicSize;
            return new Vector3(nx * h * Aspect, ny * h, distance);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector3(nx * t * Aspect * distance, ny * t * distance, distance);
    }
}
