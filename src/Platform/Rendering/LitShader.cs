using System.Numerics;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>The shader of model meshes: texture × colour, lit by one soft directional light from above. Loaded once per window.</summary>
internal static class LitShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float light = 0.58 + 0.5 * max(dot(n, lightDir), 0.0) + 0.08 * max(n.y, 0.0);
            finalColor = vec4(min(tex.rgb * light, vec3(1.0)), tex.a);
        }
        """;

    private static Shader? _shader;

    public static Shader Get()
    {
        if (_shader is { } s) return s;
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // Towards the light, in world space (left-handed: -z points at a camera that looks along +z).
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.55f));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), light, ShaderUniformDataType.Vec3);
        _shader = shader;
        return shader;
    }
}
