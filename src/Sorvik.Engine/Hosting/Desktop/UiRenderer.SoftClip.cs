using System.Numerics;
using Raylib_cs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Hosting.Desktop;

// Soft clip edges: while a clip with softness is in force, everything is drawn through a fragment stage that fades
// alpha towards the clip's edges. The scissor still cuts at the edge itself. Nested clips fade at the edges of
// their intersection by the largest softness among them.
internal sealed unsafe partial class UiRenderer
{
    private const string SoftClipVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SoftClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uClip; // framebuffer pixels, y up: left, bottom, right, top
        uniform vec2 uSoft; // framebuffer pixels across and along
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = gl_FragCoord.xy;
            float a = 1.0;
            if (uSoft.x > 0.0)
            {
                a *= clamp((p.x - uClip.x) / uSoft.x, 0.0, 1.0) * clamp((uClip.z - p.x) / uSoft.x, 0.0, 1.0);
            }
            if (uSoft.y > 0.0)
            {
                a *= clamp((p.y - uClip.y) / uSoft.y, 0.0, 1.0) * clamp((uClip.w - p.y) / uSoft.y, 0.0, 1.0);
            }
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    private readonly Stack<Vector2> clipSoftness = new();
    private Shader softClip;
    private bool softClipTried;
    private bool softClipOn;
    private int clipLocation = -1;
    private int softLocation = -1;

    private bool SoftClipReady()
    {
        if (!softClipTried)
        {
            softClipTried = true;
            softClip = Raylib.LoadShaderFromMemory(SoftClipVertex, SoftClipFragment);
            if (softClip.Id == 0 || softClip.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error("The soft interface clip shader did not compile; soft mask edges are drawn hard.");
                softClip = default;
            }
            else
            {
                clipLocation = Raylib.GetShaderLocation(softClip, "uClip");
                softLocation = Raylib.GetShaderLocation(softClip, "uSoft");
            }
        }
        return softClip.Id != 0;
    }

    // The softness in force after pushing a clip with its own softness.
    private Vector2 PushSoftness(Vector2 softness)
    {
        var inherited = clipSoftness.Count > 0 ? clipSoftness.Peek() : Vector2.Zero;
        var combined = Vector2.Max(inherited, softness);
        clipSoftness.Push(combined);
        return combined;
    }

    private Vector2 PopSoftness()
    {
        if (clipSoftness.Count > 0)
        {
            clipSoftness.Pop();
        }
        return clipSoftness.Count > 0 ? clipSoftness.Peek() : Vector2.Zero;
    }

    // Applies the fade for the clip in force (screen pixels, y up); zero softness draws plainly.
    private void ApplySoftness(Rect rect, Vector2 softness)
    {
        if (softness.X <= 0f && softness.Y <= 0f)
        {
            EndSoftClip();
            return;
        }
        if (!SoftClipReady())
        {
            return;
        }
        // What was batched so far was drawn under the previous uniforms.
        Rlgl.DrawRenderBatchActive();
        if (!softClipOn)
        {
            Raylib.BeginShaderMode(softClip);
            softClipOn = true;
        }
        // gl_FragCoord counts framebuffer pixels, which a high-density window has more of than screen pixels.
        float sx = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? Raylib.GetRenderHeight() / (float)Raylib.GetScreenHeight() : 1f;
        var clip = new Vector4(rect.XMin * sx, rect.YMin * sy, rect.XMax * sx, rect.YMax * sy);
        var soft = new Vector2(softness.X * sx, softness.Y * sy);
        Raylib.SetShaderValue(softClip, clipLocation, clip, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(softClip, softLocation, soft, ShaderUniformDataType.Vec2);
    }

    private void EndSoftClip()
    {
        if (softClipOn)
        {
            Raylib.EndShaderMode();
            softClipOn = false;
        }
    }

    private void DisposeSoftClip()
    {
        EndSoftClip();
        if (softClip.Id != 0)
        {
            Raylib.UnloadShader(softClip);
            softClip = default;
        }
    }
}
