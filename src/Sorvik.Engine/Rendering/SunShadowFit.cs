using System.Numerics;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Fits the sun's shadow map to a camera: an orthographic box along the sunlight that holds a sphere around
/// the camera's view out to the shadow distance. The sphere's size does not change as the camera turns and its
/// centre is snapped to whole shadow texels, so shadow edges stay still instead of crawling as the view moves.
/// </summary>
public readonly struct SunShadowFit
{
    /// <summary>Metres the box reaches back towards the sun past the sphere, so tall casters outside the view still cast.</summary>
    public const float BackReach = 150f;

    /// <summary>World to the shadow map's clip space (row-vector convention).</summary>
    public readonly Matrix4x4 LightViewProjection;

    /// <summary>Size of one shadow texel in metres.</summary>
    public readonly float TexelWorld;

    /// <summary>Depth of the box in metres.</summary>
    public readonly float DepthRange;

    /// <summary>Radius of the fitted sphere in metres.</summary>
    public readonly float Radius;

    private SunShadowFit(Matrix4x4 lvp, float texel, float depth, float radius)
    {
        LightViewProjection = lvp;
        TexelWorld = texel;
        DepthRange = depth;
        Radius = radius;
    }

    /// <summary>Share of the logarithmic split in <see cref="CascadeSplits"/>; the rest is an even split.</summary>
    public const float LogarithmicSplitShare = 0.75f;

    /// <summary>The fit for <paramref name="camera"/> with the sun travelling along <paramref name="sunDirection"/>.</summary>
    public static SunShadowFit For(Camera camera, Vector3 sunDirection, float shadowDistance, int mapSize)
    {
        float near = MathF.Max(1e-3f, camera.NearClip);
        float far = MathF.Max(near + 0.01f, MathF.Min(camera.FarClip, shadowDistance));
        return ForSlice(camera, sunDirection, near, far, mapSize);
    }

    /// <summary>
    /// Far ends of <paramref name="ends"/>.Length cascades (1 to 4) that share the view depth from
    /// <paramref name="near"/> to <paramref name="far"/>: a blend of a logarithmic split (each cascade a fixed
    /// multiple of the one before, so texels per screen pixel stay alike) and an even one, which keeps the first
    /// cascade from shrinking to nothing at a small near distance. The last end is <paramref name="far"/>.
    /// </summary>
    public static void CascadeSplits(float near, float far, Span<float> ends)
    {
        int count = ends.Length;
        near = MathF.Max(1e-3f, near);
        far = MathF.Max(near + 0.01f, far);
        for (int i = 1; i <= count; i++)
        {
            float t = i / (float)count;
            float log = near * MathF.Pow(far / near, t);
            float even = near + (far - near) * t;
            ends[i - 1] = LogarithmicSplitShare * log + (1f - LogarithmicSplitShare) * even;
        }
        ends[count - 1] = far;
    }

    /// <summary>The fit around the part of <paramref name="camera"/>'s view between view depths <paramref name="near"/> and <paramref name="far"/>.</summary>
    public static SunShadowFit ForSlice(Camera camera, Vector3 sunDirection, float near, float far, int mapSize)
    {
        // The slice's corners in camera space, averaged: the centre and radius are fixed relative to the camera.
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 2; i++)
        {
            float d = i == 0 ? near : far;
            camera.GetViewRectangle(d, out var lo, out var hi);
            corners[i * 4 + 0] = new Vector3(lo.X, lo.Y, d);
            corners[i * 4 + 1] = new Vector3(hi.X, lo.Y, d);
            corners[i * 4 + 2] = new Vector3(lo.X, hi.Y, d);
            corners[i * 4 + 3] = new Vector3(hi.X, hi.Y, d);
        }
        var localCenter = Vector3.Zero;
        foreach (var c in corners) localCenter += c;
        localCenter /= 8f;
        float radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, localCenter));
        // Keep the radius on a coarse grid so float noise cannot rescale the map from frame to frame.
        radius = MathF.Ceiling(radius * 4f) / 4f;
        var center = Vector3.Transform(localCenter, camera.CameraToWorldMatrix);
        return Around(center, radius, sunDirection, mapSize);
    }

    /// <summary>The fit around a world sphere.</summary>
    public static SunShadowFit Around(Vector3 center, float radius, Vector3 sunDirection, int mapSize)
    {
        var forward = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var upRef = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Left-handed basis like a camera's: right = up × forward, up = forward × right.
        var right = Vector3.Normalize(Vector3.Cross(upRef, forward));
        var up = Vector3.Cross(forward, right);
        float texel = 2f * radius / mapSize;
        float cx = MathF.Floor(Vector3.Dot(center, right) / texel) * texel;
        float cy = MathF.Floor(Vector3.Dot(center, up) / texel) * texel;
        float cz = Vector3.Dot(center, forward);
        var snapped = right * cx + up * cy + forward * cz;
        var eye = snapped - forward * (radius + BackReach);
        var view = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), -Vector3.Dot(forward, eye), 1f);
        float depth = 2f * radius + BackReach;
        var proj = new Matrix4x4(
            1f / radius, 0f, 0f, 0f,
            0f, 1f / radius, 0f, 0f,
            0f, 0f, 2f / depth, 0f,
            0f, 0f, -1f, 1f);
        return new SunShadowFit(view * proj, texel, depth, radius);
    }
}
