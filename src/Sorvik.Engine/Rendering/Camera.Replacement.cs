namespace Sorvik.Engine.Rendering;

public sealed partial class Camera
{
    /// <summary>The tag that sorts shaders by what they draw: "Opaque", "TransparentCutout" or "Transparent".</summary>
    public const string RenderTypeTag = "RenderType";

    /// <summary>The shader every object is drawn with instead of its own while set (see <see cref="SetReplacementShader"/>).</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The tag that picks which objects the replacement draws ("" = all of them).</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// Draws this camera's objects with <paramref name="shader"/> (their materials' values, its program) until
    /// <see cref="ResetReplacementShader"/>. With <paramref name="replacementTag"/> "RenderType" only objects whose
    /// shader has the same render type as <paramref name="shader"/> are drawn, the others not at all; with "" every
    /// object is drawn with it. Shadows are cast as before.
    /// </summary>
    /// <exception cref="ArgumentException">The tag is neither "" nor "RenderType".</exception>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        replacementTag ??= "";
        if (replacementTag.Length != 0 && replacementTag != RenderTypeTag)
        {
            throw new ArgumentException($"Replacement tag '{replacementTag}': shaders carry only the \"{RenderTypeTag}\" tag.", nameof(replacementTag));
        }
        ReplacementShader = shader;
        ReplacementTag = replacementTag;
    }

    /// <summary>Draws every object with its own shader again.</summary>
    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>
    /// The shader an object whose material uses <paramref name="own"/> is drawn with by this camera: its own with
    /// no replacement set, the replacement when the tag lets it, or null when the object is not drawn.
    /// <paramref name="alphaTested"/> marks a material that cuts out by alpha (render type "TransparentCutout").
    /// </summary>
    public Shader? ShaderToDraw(Shader own, bool alphaTested = false)
    {
        var replacement = ReplacementShader;
        if (replacement is null)
        {
            return own;
        }
        if (ReplacementTag.Length == 0)
        {
            return replacement;
        }
        return RenderTypeOf(own, alphaTested) == RenderTypeOf(replacement, false) ? replacement : null;
    }

    /// <summary>The "RenderType" tag of a shader: "Transparent" when it blends, "TransparentCutout" for alpha-tested materials, else "Opaque".</summary>
    public static string RenderTypeOf(Shader shader, bool alphaTested)
    {
        ArgumentNullException.ThrowIfNull(shader);
        return shader.Blend != BlendMode.Opaque ? "Transparent" : alphaTested ? "TransparentCutout" : "Opaque";
    }
}
