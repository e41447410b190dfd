using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// Draws the 3D view: the sky backdrop, then every <see cref="PrimitiveRenderer"/> through the main camera
/// with the lit shader. Needs a live window.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Dictionary<PrimitiveShape, Mesh> meshes = new();
    private Shader shader;
    private Material material;
    private int locSunDir, locSunColor, locSky, locGround, locFog, locFogDensity, locViewPos;

    public SceneRenderer(string assetFolder)
    {
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locSky = Raylib.GetShaderLocation(shader, "skyAmbient");
        locGround = Raylib.GetShaderLocation(shader, "groundAmbient");
        locFog = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        meshes[PrimitiveShape.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        meshes[PrimitiveShape.Sphere] = Raylib.GenMeshSphere(0.5f, 24, 32);
        meshes[PrimitiveShape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        meshes[PrimitiveShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 32);
    }

    public void Draw()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(ToRaylib(RenderSettings.SkyHorizon));
        Raylib.DrawRectangleGradientV(0, 0, w, h * 6 / 10, ToRaylib(RenderSettings.SkyTop), ToRaylib(RenderSettings.SkyHorizon));
        var camera = Rendering.Camera.Main;
        if (camera is not null)
        {
            DrawWorld(camera);
        }
    }

    private void DrawWorld(Rendering.Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        var cam = new Camera3D(position, position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        SetVec3(locSunDir, Vector3.Normalize(RenderSettings.SunDirection));
        SetColor(locSunColor, RenderSettings.SunColor);
        SetColor(locSky, RenderSettings.SkyAmbient);
        SetColor(locGround, RenderSettings.GroundAmbient);
        SetColor(locFog, RenderSettings.FogColor);
        float density = RenderSettings.FogDensity;
        Raylib.SetShaderValue(shader, locFogDensity, &density, ShaderUniformDataType.Float);
        SetVec3(locViewPos, position);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(cam);
        var list = PrimitiveRenderer.Visible;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.Color, linearToSrgb: false);
            // Colours go to the shader as linear values; the shader converts to the screen's sRGB.
            Raylib.DrawMesh(meshes[r.Shape], material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
        }
        Raylib.EndMode3D();
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    private void SetColor(int loc, EngineColor c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    private static RColor ToRaylib(EngineColor c, bool linearToSrgb = false)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return linearToSrgb
            ? new RColor(B(MathF.Pow(c.R, 1f / 2.2f)), B(MathF.Pow(c.G, 1f / 2.2f)), B(MathF.Pow(c.B, 1f / 2.2f)), B(c.A))
            : new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values)
        {
            Raylib.UnloadMesh(m);
        }
        meshes.Clear();
        Raylib.UnloadShader(shader);
    }
}
