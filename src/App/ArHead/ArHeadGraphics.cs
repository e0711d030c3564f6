using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.App.ArHead;

/// <summary>
/// GPU resources the selfie scene's own content shares, made once per engine (window): a shader lit
/// from the camera with a rim light, and a soft round sprite for particles.
/// </summary>
public sealed class ArHeadGraphics
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matNormal;
        out vec3 normalView;
        out vec3 positionView;
        void main() {
            normalView = mat3(matView) * normalize(mat3(matNormal) * vertexNormal);
            positionView = (matView * matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 normalView;
        in vec3 positionView;
        uniform vec4 colDiffuse;
        uniform float glow;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(normalView);
            vec3 toEye = normalize(-positionView);
            float facing = abs(dot(n, toEye));
            float rim = pow(1.0 - facing, 2.5);
            vec3 lit = colDiffuse.rgb * (0.38 + 0.62 * facing) + vec3(rim * 0.35);
            // Glowing shapes are drawn additively: bright in the middle, fading out to the silhouette.
            vec3 glowing = colDiffuse.rgb * (0.4 + 0.9 * pow(facing, 1.5));
            float alpha = mix(colDiffuse.a, colDiffuse.a * pow(facing, 0.8), glow);
            finalColor = vec4(mix(lit, glowing, glow), alpha);
        }
        """;

    private ArHeadGraphics(Shader shader, Texture2D dot)
    {
        Shader = shader;
        GlowLocation = Raylib.GetShaderLocation(shader, "glow");
        Dot = dot;
    }

    public Shader Shader { get; }
    public int GlowLocation { get; }

    /// <summary>A white disc fading out to its edge.</summary>
    public Texture2D Dot { get; }

    /// <summary>The engine's instance, made on first use; only call with graphics.</summary>
    public static ArHeadGraphics For(AppEngine engine)
    {
        if (engine.Services.TryGet<ArHeadGraphics>() is { } made) return made;
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, Color.White, new Color(255, 255, 255, 0));
        var dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
        var graphics = new ArHeadGraphics(shader, dot);
        engine.Services.Register(graphics);
        return graphics;
    }
}
