namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// GLSL of the outline program (materials whose shader draws outlines): the mesh's back faces with every vertex
/// pushed out in screen space along its normal by a width in pixels, in the instance's flat colour. Depth tested
/// against the scene, so only the rim beyond the silhouette (and beyond pieces in front of others) shows; the
/// width stays the same on screen near and far. Reads the same vertex and instance attributes as the scene
/// program.
/// </summary>
internal static class OutlineShader
{
    public const string Vertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in vec4 instRow0;
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 11) in vec4 instRow3;
        layout(location = 12) in vec4 instColor;
        uniform mat4 uViewProj;
        uniform vec4 uOutline;   // width in pixels, viewport width and height in pixels, unused
        out vec4 vColor;
        void main()
        {
            vec3 c0 = instRow0.xyz, c1 = instRow1.xyz, c2 = instRow2.xyz;
            vec3 world = vertexPosition.x * c0 + vertexPosition.y * c1 + vertexPosition.z * c2 + instRow3.xyz;
            mat3 cof = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            vec3 n = cof * vertexNormal;
            vec4 clip = uViewProj * vec4(world, 1.0);
            // The normal's direction on screen, in pixels; the push is a fixed number of pixels along it.
            vec2 onScreen = (uViewProj * vec4(n, 0.0)).xy * uOutline.yz;
            float len = length(onScreen);
            if (len > 1e-6)
            {
                clip.xy += onScreen / len * (2.0 * uOutline.x) / uOutline.yz * clip.w;
            }
            gl_Position = clip;
            vColor = instColor;
        }
        """;

    public const string Fragment = """
        in vec4 vColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(vColor.rgb, 1.0);
        }
        """;
}
