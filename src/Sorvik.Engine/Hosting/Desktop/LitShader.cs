namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>GLSL of the lit shape shader: one sun, hemisphere ambient from sky and ground, exponential fog.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            // Colours arrive in sRGB; light in linear space and convert back at the end.
            vec3 albedo = pow(colDiffuse.rgb, vec3(2.2));
            vec3 n = normalize(worldNormal);
            float hemi = n.y * 0.5 + 0.5;
            vec3 ambient = mix(pow(groundAmbient, vec3(2.2)), pow(skyAmbient, vec3(2.2)), hemi);
            float diffuse = max(dot(n, -sunDir), 0.0);
            vec3 viewDir = normalize(viewPos - worldPos);
            float rim = pow(1.0 - max(dot(n, viewDir), 0.0), 4.0) * 0.08;
            vec3 lit = albedo * (ambient + pow(sunColor, vec3(2.2)) * diffuse * 1.2) + rim * ambient;
            float dist = length(viewPos - worldPos);
            float fog = 1.0 - exp(-fogDensity * dist);
            vec3 color = mix(lit, pow(fogColor, vec3(2.2)), clamp(fog, 0.0, 1.0));
            color = pow(color, vec3(1.0 / 2.2));
            finalColor = vec4(color, colDiffuse.a);
        }
        """;
}
