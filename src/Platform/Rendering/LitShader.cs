using System.Numerics;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// The shader of lit meshes: texture × colour, lit either by one soft directional light from above
/// (models) or from the camera with a rim light, optionally glowing (shapes worn in the selfie); a mirror-like
/// surface also reflects an environment picture (texture1) looked up by the view-space reflection direction.
/// Loaded once per window.
/// </summary>
internal static class LitShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 normalView;
        out vec3 positionView;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            normalView = mat3(matView) * normalize(mat3(matNormal) * vertexNormal);
            positionView = (matView * matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 normalView;
        in vec3 positionView;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform int cameraLit;
        uniform float glow;
        uniform float reflectivity;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragTexCoord) * colDiffuse;
            if (cameraLit == 0) {
                vec3 n = normalize(fragNormal);
                float light = 0.58 + 0.5 * max(dot(n, lightDir), 0.0) + 0.08 * max(n.y, 0.0);
                vec3 shaded = min(tex.rgb * light, vec3(1.0));
                if (reflectivity > 0.0) {
                    // The environment picture faces the viewer: a reflection straight back samples its middle,
                    // one grazing to a side its edge (a sphere map's lookup).
                    vec3 v = normalize(positionView);
                    vec3 r = reflect(v, normalize(normalView));
                    float m = 2.0 * sqrt(r.x * r.x + r.y * r.y + (abs(r.z) + 1.0) * (abs(r.z) + 1.0));
                    vec2 uv = vec2(r.x, r.y) / max(m, 1e-4) + 0.5;
                    vec3 env = texture(texture1, uv).rgb;
                    float fresnel = 0.25 + 0.75 * pow(1.0 - max(dot(-v, normalize(normalView)), 0.0), 3.0);
                    float k = clamp(reflectivity * mix(0.6, 1.0, fresnel), 0.0, 1.0);
                    shaded = mix(shaded, env * (0.6 + 0.6 * tex.rgb), k);
                }
                finalColor = vec4(shaded, tex.a);
                return;
            }
            vec3 n = normalize(normalView);
            vec3 toEye = normalize(-positionView);
            float facing = abs(dot(n, toEye));
            float rim = pow(1.0 - facing, 2.5);
            vec3 lit = tex.rgb * (0.38 + 0.62 * facing) + vec3(rim * 0.35);
            // Glowing shapes are drawn additively: bright in the middle, fading out to the silhouette.
            vec3 glowing = tex.rgb * (0.4 + 0.9 * pow(facing, 1.5));
            float alpha = mix(tex.a, tex.a * pow(facing, 0.8), glow);
            finalColor = vec4(mix(lit, glowing, glow), alpha);
        }
        """;

    private static Shader? _shader;
    private static int _cameraLitLocation, _glowLocation, _reflectivityLocation;

    /// <summary>The window's GPU context is gone: a later window makes the shader again (its program id would name nothing there).</summary>
    public static void Forget() => _shader = null;

    public static Shader Get()
    {
        if (_shader is { } s) return s;
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // Towards the light, in world space (left-handed: -z points at a camera that looks along +z).
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.55f));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), light, ShaderUniformDataType.Vec3);
        _cameraLitLocation = Raylib.GetShaderLocation(shader, "cameraLit");
        _glowLocation = Raylib.GetShaderLocation(shader, "glow");
        _reflectivityLocation = Raylib.GetShaderLocation(shader, "reflectivity");
        _shader = shader;
        return shader;
    }

    /// <summary>The shader, set up for the next draw of <paramref name="material"/>.</summary>
    public static Shader For(SurfaceMaterial material)
    {
        var shader = Get();
        Raylib.SetShaderValue(shader, _cameraLitLocation, material.Lighting == SurfaceLighting.FromCamera ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, _glowLocation, material.Glow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _reflectivityLocation, material.Environment is null ? 0f : material.Reflectivity, ShaderUniformDataType.Float);
        return shader;
    }
}
