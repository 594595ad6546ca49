using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// The one shader the 3D scene is drawn with: a directional light and an ambient term on the vertex
/// normals (Lambert), times the renderer's colour and optionally the mesh's vertex colours. "Unlit"
/// skips the light for lines, particles and blob shadows.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex330 = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The two fragment shaders differ only in their GLSL dialect; the lighting is written once.
    private const string FragmentUniforms = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float useVertexColors;
        uniform float unlit;

        """;

    private const string FragmentShade = """
        void main()
        {
            vec4 baseColor = colDiffuse * mix(vec4(1.0), fragColor, useVertexColors);
            float len = length(fragNormal);
            vec3 n = len > 0.0001 ? fragNormal / len : vec3(0.0, 1.0, 0.0);
            float lambert = max(dot(n, -lightDirection), 0.0);
            vec3 lit = baseColor.rgb * (ambientColor + lightColor * lambert);
            OUTPUT = vec4(mix(lit, baseColor.rgb, unlit), baseColor.a);
        }
        """;

    private static readonly string Fragment330 =
        "#version 330\nin vec3 fragNormal;\nin vec4 fragColor;\nout vec4 finalColor;\n"
        + FragmentUniforms + FragmentShade.Replace("OUTPUT", "finalColor", StringComparison.Ordinal);

    // For GLs that only speak GLSL ES 1.0 / GLSL 1.10-era attribute syntax.
    private const string Vertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec3 vertexNormal;
        attribute vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        varying vec3 fragNormal;
        varying vec4 fragColor;
        void main()
        {
            fragNormal = mat3(matNormal[0].xyz, matNormal[1].xyz, matNormal[2].xyz) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private static readonly string Fragment100 =
        "#version 100\nprecision mediump float;\nvarying vec3 fragNormal;\nvarying vec4 fragColor;\n"
        + FragmentUniforms + FragmentShade.Replace("OUTPUT", "gl_FragColor", StringComparison.Ordinal);

    private readonly int locLightDirection, locLightColor, locAmbient, locUseVertexColors, locUnlit;
    private float lastUseVertexColors = -1, lastUnlit = -1;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(Vertex330, Fragment330);
        if (!Usable(Shader))
        {
            Log.Info("GLSL 330 is not available; using the GLSL 100 lighting shader");
            if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(Shader);
            Shader = RL.LoadShaderFromMemory(Vertex100, Fragment100);
        }
        IsLit = Usable(Shader);
        if (!IsLit) Log.Error("The lighting shader could not be built; the scene is drawn unlit");
        locLightDirection = RL.GetShaderLocation(Shader, "lightDirection");
        locLightColor = RL.GetShaderLocation(Shader, "lightColor");
        locAmbient = RL.GetShaderLocation(Shader, "ambientColor");
        locUseVertexColors = RL.GetShaderLocation(Shader, "useVertexColors");
        locUnlit = RL.GetShaderLocation(Shader, "unlit");
    }

    public Shader Shader { get; }

    /// <summary>False when only raylib's default shader could be had (no lighting at all).</summary>
    public bool IsLit { get; }

    private static bool Usable(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        if (!IsLit) return;
        if (direction.LengthSquared() < 1e-12f) direction = -Vector3.UnitY;
        direction = Vector3.Normalize(direction);
        RL.SetShaderValue(Shader, locLightDirection, direction, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, locLightColor, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Switches per-draw options; only sends what changed since the last draw.</summary>
    public void SetMode(bool useVertexColors, bool unlit)
    {
        if (!IsLit) return;
        float v = useVertexColors ? 1f : 0f;
        if (v != lastUseVertexColors)
        {
            RL.SetShaderValue(Shader, locUseVertexColors, v, ShaderUniformDataType.Float);
            lastUseVertexColors = v;
        }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit)
        {
            RL.SetShaderValue(Shader, locUnlit, u, ShaderUniformDataType.Float);
            lastUnlit = u;
        }
    }

    /// <summary>Forget what was sent (after the GL state may have been reset).</summary>
    public void Invalidate() { lastUnlit = -1; lastUseVertexColors = -1; }

    public void Dispose()
    {
        if (Usable(Shader)) RL.UnloadShader(Shader);
    }
}
