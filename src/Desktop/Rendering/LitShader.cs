using System.Numerics;
using Raylib_cs;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// The board's light: one directional light and an ambient term with a little sky-to-ground fill, in GLSL 330.
/// It draws rlgl's batch, whose vertices and normals are already in world space (see <see cref="PrimitiveBatch"/>).
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = ambient * (0.7 + 0.3 * sky) + lightColor * direct;
            vec4 base = fragColor;
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;

    public LitShader()
    {
        Shader = Gfx.LoadShaderFromMemory(Vertex, Fragment);
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
    }

    public Shader Shader { get; }

    /// <summary>The light's direction of travel in Raylib space, normalised.</summary>
    public Vector3 LightDirection { get; private set; }

    /// <summary>Sets the light; the direction is given in the engine's space.</summary>
    public void SetLight(Vector3 engineDirection, Vector3 color, Vector3 ambient)
    {
        LightDirection = Vector3.Normalize(Space.ToRaylib(engineDirection));
        Gfx.SetShaderValue(Shader, "lightDir", _lightDir, LightDirection);
        Gfx.SetShaderValue(Shader, "lightColor", _lightColor, color);
        Gfx.SetShaderValue(Shader, "ambient", _ambient, ambient);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
