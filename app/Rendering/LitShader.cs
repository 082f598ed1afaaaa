namespace Springshot.App.Rendering;

/// <summary>
/// The scene's shader: one directional light plus a sky/ground ambient, computed per vertex
/// (software rasterisers pay per fragment, and the low-poly shapes look flat either way), with the
/// material's emission added on top. Emission rides in the tangent attribute; a vertex whose
/// colour is black and whose emission carries the colour draws unlit (lines, particles).
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        out vec4 shadedColor;
        void main()
        {
            vec3 n = mat3(matNormal) * vertexNormal;
            float len = length(n);
            n = len > 0.0 ? n / len : vec3(0.0, 1.0, 0.0);
            float diffuse = max(dot(n, lightDirection), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec4 base = vertexColor * colDiffuse;
            shadedColor = vec4(base.rgb * (ambient + lightColor * diffuse) + vertexTangent.rgb, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 shadedColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = shadedColor;
        }
        """;
}
