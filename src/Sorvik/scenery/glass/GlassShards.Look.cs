using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

/// <summary>
/// The sliver look "Sorvik/GlassSplinter": lit, alpha blended, drawn in the mesh's vertex colour (times the
/// instance tint), casting no shadow, with a faint glint of its own so thin glass reads against dark ground.
/// </summary>
internal static class GlassSplinterLook
{
    /// <summary>The look's name, as <see cref="Engine.Rendering.Shader.Find"/> takes it.</summary>
    public const string Name = "Sorvik/GlassSplinter";

    /// <summary>The registered look, registered on first use (again after a runtime reset clears the names).</summary>
    public static Shader Shader()
    {
        var shader = Engine.Rendering.Shader.Find(Name);
        if (shader is null)
        {
            shader = new Shader(Name, lit: true, BlendMode.Transparent, castsShadows: false) { SurfaceSource = SurfaceGlsl };
            Engine.Rendering.Shader.Register(shader);
        }
        return shader;
    }

    // The vertex colour times the instance tint (a particle's colour and fade), plus a little of it again as
    // emitted light.
    private const string SurfaceGlsl = """
        vec4 surface(vec4 albedo, vec4 inst0, vec4 inst1, vec3 objectPos, vec3 objectScale, vec3 world, vec3 normal, vec2 uv, out vec3 emission)
        {
            vec4 tinted = albedo * inst0;
            emission = tinted.rgb * 0.18;
            return tinted;
        }
        """;
}
