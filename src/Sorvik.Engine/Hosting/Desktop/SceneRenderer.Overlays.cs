/*
 * Draws what lies on top of a camera's finished scene. DrawOverlays runs in a fixed order: debug
 * lines through rlgl, command meshes through the scene shaders, then lines and rectangles through
 * raylib's 2D calls. Each stage uses different graphics state, so batches are flushed and state is
 * restored between them. Screen positions in the engine count y from the bottom and raylib counts
 * from the top, hence the flips by the target's height.
 */
using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.Rendering;
using EngineCamera = Sorvik.Engine.Rendering.Camera;

namespace Sorvik.Engine.Hosting.Desktop;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Reused for each command mesh, so that uploading one instance allocates nothing.
    /// </summary>
    private readonly InstanceData[] single = new InstanceData[1];

    /// <summary>Debug lines, then the camera's command lists: meshes in 3D, lines and rectangles in 2D on top.</summary>
    private void DrawOverlays(EngineCamera camera, GpuTexture? target, int tw, int th, int vx, int vy, int vw, int vh,
        in FrameUniforms frame, bool shadows)
    {
        DrawDebugLines(in frame);
        var lists = camera.CommandLists;
        if (lists.Count == 0)
        {
            return;
        }
        // Meshes first, over the scene but with depth, through the scene shaders.
        bool anyMesh = false;
        passInstances = instances;
        instances.Begin();
        // PERF: index loops; the lists are read-only interfaces, whose foreach would allocate an enumerator.
        for (int l = 0; l < lists.Count; l++)
        {
            var commands = lists[l].Commands;
            for (int i = 0; i < commands.Count; i++)
            {
                if (commands[i].Kind == DrawCommandKind.Mesh) anyMesh = true;
            }
        }
        // The scene pass is set up only when some list holds a mesh.
        if (anyMesh)
        {
            Gl.BindFramebuffer(Gl.Framebuffer, target?.FramebufferId ?? 0);
            Gl.Viewport(vx, vy, vw, vh);
            BeginScenePass(in frame, shadows ? passFit : default, shadows);
            for (int l = 0; l < lists.Count; l++)
            {
                var commands = lists[l].Commands;
                for (int i = 0; i < commands.Count; i++)
                {
                    var c = commands[i];
                    if (c.Kind != DrawCommandKind.Mesh || c.Mesh is null || c.Material is null) continue;
                    // PERF: a command mesh is one instance; overlays are few, so each uploads its own.
                    var mc = c.Material.Color;
                    var me = c.Material.GetColor(ShaderIds.EmissionColor);
                    // Starts the buffer afresh for each command, so the instance just added is
                    // number 0, the one DrawMesh is told to draw.
                    instances.Begin();
                    single[0] = new InstanceData(c.Matrix, new Vector4(mc.R, mc.G, mc.B, mc.A), new Vector4(me.R, me.G, me.B, 0f));
                    instances.Add(single);
                    instances.Upload();
                    DrawMesh(c.Mesh, c.SubMesh, c.Material, 0, 1, null, receiveShadows: false, in frame, shadows, forceCullOff: false);
                }
            }
            EndScenePass();
        }
        // Lines and rectangles in the target's pixels through raylib's 2D drawing.
        RestoreRaylibState(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        float height = camera.TargetHeight;
        var pr = camera.PixelRect;
        if (target is not null)
        {
            Raylib.BeginTextureMode(target.Target);
        }
        else
        {
            // Raylib wants the top edge: the lower half of a window 1080 high, Y 0 and height 540,
            // starts at 540.
            Raylib.BeginScissorMode((int)pr.X, (int)(height - pr.Y - pr.Height), (int)pr.Width, (int)pr.Height);
        }
        for (int l = 0; l < lists.Count; l++)
        {
            var commands = lists[l].Commands;
            for (int i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                switch (c.Kind)
                {
                    case DrawCommandKind.Line:
                        var a = camera.WorldToScreenPoint(c.From);
                        var b = camera.WorldToScreenPoint(c.To);
                        // Must come before drawing: the projected position of a point behind the
                        // camera is meaningless.
                        if (!ClipToFront(ref a, ref b, camera, c.From, c.To)) break;
                        Raylib.DrawLineEx(new Vector2(a.X, height - a.Y), new Vector2(b.X, height - b.Y), MathF.Max(1f, c.Width), ToRaylib(c.Color));
                        break;
                    case DrawCommandKind.ScreenRect:
                        // The rectangle's top is its Y plus its height, counted from below: Y 10
                        // and height 20 in a 1080 high target give 1050.
                        Raylib.DrawRectangleRec(new Rectangle(c.Rect.X, height - c.Rect.Y - c.Rect.Height, c.Rect.Width, c.Rect.Height), ToRaylib(c.Color));
                        break;
                    case DrawCommandKind.ScreenRectOutline:
                        Raylib.DrawRectangleLinesEx(new Rectangle(c.Rect.X, height - c.Rect.Y - c.Rect.Height, c.Rect.Width, c.Rect.Height), MathF.Max(1f, c.Width), ToRaylib(c.Color));
                        break;
                }
            }
        }
        if (target is not null)
        {
            Raylib.EndTextureMode();
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Moves a line's end that lies behind the camera onto the near plane; false when both are behind.</summary>
    private static bool ClipToFront(ref Vector3 a, ref Vector3 b, EngineCamera camera, Vector3 worldA, Vector3 worldB)
    {
        float near = MathF.Max(1e-3f, camera.NearClip);
        if (a.Z >= near && b.Z >= near) return true;
        if (a.Z < near && b.Z < near) return false;
        // Share of the way from a to b at which the depth equals near: depths −1 and 3 with near 1
        // give 0.5. One end is in front and one behind here, so the divisor isn't zero.
        float t = (near - a.Z) / (b.Z - a.Z);
        // Cut in world space and projected again, since the screen position of the end behind the
        // camera can't be interpolated.
        var cut = camera.WorldToScreenPoint(Vector3.Lerp(worldA, worldB, t));
        if (a.Z < near) a = cut; else b = cut;
        return true;
    }

    private void DrawDebugLines(in FrameUniforms frame)
    {
        var debug = DebugLines.Lines;
        if (debug.Count == 0)
        {
            return;
        }
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // Draws what is already batched while its own matrices still apply.
        Rlgl.DrawRenderBatchActive();
        // rlgl multiplies column vectors, System.Numerics row vectors: hand it the transpose.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Gl.Disable(Gl.CullFace);
        // Depth-tested lines first, then those that show through everything. Each pass flushes its
        // batch, because the depth state counts when the batch is drawn and not when vertices are
        // added.
        for (int pass = 0; pass < 2; pass++)
        {
            bool depth = pass == 0;
            if (depth) Gl.Enable(Gl.DepthTest); else Gl.Disable(Gl.DepthTest);
            Rlgl.Begin(DrawMode.Lines);
            for (int i = 0; i < debug.Count; i++)
            {
                var l = debug[i];
                if (l.DepthTest != depth) continue;
                var c = ToRaylib(l.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
                Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        // Later raylib drawing relies on the matrices it had before.
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        // rlgl has bound its own shader meanwhile, so what was remembered as current no longer
        // holds.
        current = null;
    }
}
