using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.Rendering;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// The point lights the lit shaders light per pixel: up to <see cref="QualitySettings.PixelLightCount"/> enabled
/// point lights that reach the camera's surroundings, those whose reach comes nearest the camera first, gathered
/// once per camera and frame. Allocates nothing per frame.
/// </summary>
internal static unsafe class PixelLights
{
    private static readonly Light?[] chosen = new Light?[QualitySettings.MaxPixelLights];
    private static readonly float[] chosenKey = new float[QualitySettings.MaxPixelLights];
    private static int count;
    private static int gatheredFrame = -1;
    private static Vector3 gatheredAt = new(float.NaN);
    // By program object, not id: a program made after another was freed may get the freed one's id.
    private static readonly Dictionary<ShaderProgram, (int Count, int Position, int Color)> locations = new();

    /// <summary>Lights chosen by the last gathering.</summary>
    public static int Count => count;

    /// <summary>The <paramref name="i"/>-th light chosen, nearest reach first.</summary>
    public static Light Chosen(int i) => i < count ? chosen[i]! : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Chooses the lights for a camera at <paramref name="cameraPosition"/> (again only when the frame or the camera changed).</summary>
    public static void Gather(Vector3 cameraPosition)
    {
        int frame = Core.Time.FrameCount;
        if (frame == gatheredFrame && cameraPosition == gatheredAt)
        {
            return;
        }
        gatheredFrame = frame;
        gatheredAt = cameraPosition;
        count = 0;
        int limit = QualitySettings.PixelLightCount;
        if (limit == 0)
        {
            return;
        }
        var lights = Light.ActiveLights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Point || l.Intensity <= 0f || l.Range <= 0f || !l.IsActiveAndEnabled)
            {
                continue;
            }
            // How far outside its reach the camera stands: the lights lighting the most of the view come first.
            float key = Vector3.Distance(l.Transform.Position, cameraPosition) - l.Range;
            int at = count < limit ? count++ : limit;
            while (at > 0 && chosenKey[at - 1] > key)
            {
                if (at < limit)
                {
                    chosen[at] = chosen[at - 1];
                    chosenKey[at] = chosenKey[at - 1];
                }
                at--;
            }
            if (at < limit)
            {
                chosen[at] = l;
                chosenKey[at] = key;
            }
        }
        for (int i = count; i < chosen.Length; i++)
        {
            chosen[i] = null;
        }
    }

    /// <summary>Sets the gathered lights of a lit program.</summary>
    public static void SetUniforms(ShaderProgram program)
    {
        if (!locations.TryGetValue(program, out var loc))
        {
            var shader = new Raylib_cs.Shader { Id = program.Id };
            loc = (Raylib.GetShaderLocation(shader, "uPointCount"), Raylib.GetShaderLocation(shader, "uPointPos"), Raylib.GetShaderLocation(shader, "uPointColor"));
            locations[program] = loc;
        }
        if (loc.Count < 0)
        {
            return;
        }
        Gl.Uniform1i(loc.Count, count);
        for (int i = 0; i < count; i++)
        {
            var l = chosen[i]!;
            var p = l.Transform.Position;
            var c = SceneRenderer.Linear(l.Color) * l.Intensity;
            Gl.Uniform4f(loc.Position + i, p.X, p.Y, p.Z, l.Range);
            Gl.Uniform4f(loc.Color + i, c.X, c.Y, c.Z, 0f);
        }
    }
}
