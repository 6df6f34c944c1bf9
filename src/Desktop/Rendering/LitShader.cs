using System.Numerics;
using Raylib_cs;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// The world shader: texture × vertex colour × material colour, lit by ambient light, one
/// directional and up to <see cref="MaxPointLights"/> point lights (each draw picks which by a
/// bit mask), plus emission, then exponential-squared fog. GLSL 330; runs on Mesa's llvmpipe.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;
    public const int DirectionalBit = 1 << MaxPointLights;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int lit;
        uniform int fogged;
        uniform vec3 emission;
        uniform vec3 dirLightDir;
        uniform vec3 dirLightColor;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform int lightMask;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                // Our front faces are OpenGL's back faces (see Interop).
                if (gl_FrontFacing) n = -n;
                vec3 light = ambient;
                if ((lightMask & 256) != 0)
                    light += dirLightColor * max((dot(n, -dirLightDir) + 0.2) / 1.2, 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    if ((lightMask & (1 << i)) == 0) continue;
                    vec3 d = pointPos[i] - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    // Slightly wrapped diffuse keeps corners from going flat black without bounce light.
                    float diff = max((dot(n, d / max(dist, 1e-4)) + 0.3) / 1.3, 0.0);
                    light += pointColor[i] * att * att * diff;
                }
                c *= light;
            }
            c += emission;
            if (fogged == 1 && fogDensity > 0.0)
            {
                float fd = fogDensity * length(viewPos - fragPosition);
                c = mix(fogColor, c, clamp(exp(-fd * fd), 0.0, 1.0));
            }
            finalColor = vec4(c, base.a);
        }
        """;

    private readonly int _uvTransform, _ambient, _viewPos, _fogColor, _fogDensity, _lit, _fogged, _emission,
        _dirDir, _dirColor, _pointCount, _pointPos, _pointColor, _pointRange, _lightMask;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Ready = Shader.Id != 0 && Raylib.IsShaderValid(Shader);
        int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        _uvTransform = Loc("uvTransform"); _ambient = Loc("ambient"); _viewPos = Loc("viewPos");
        _fogColor = Loc("fogColor"); _fogDensity = Loc("fogDensity"); _lit = Loc("lit"); _fogged = Loc("fogged");
        _emission = Loc("emission"); _dirDir = Loc("dirLightDir"); _dirColor = Loc("dirLightColor");
        _pointCount = Loc("pointCount"); _pointPos = Loc("pointPos"); _pointColor = Loc("pointColor");
        _pointRange = Loc("pointRange"); _lightMask = Loc("lightMask");
    }

    public Shader Shader;

    /// <summary>Gets whether the shader compiled and linked.</summary>
    public bool Ready { get; }

    public void SetFrame(Vector3 viewPos, Vector3 ambient, Vector3 fogColor, float fogDensity, Vector3 dirDir, Vector3 dirColor,
        int pointCount, Vector3[] pos, Vector3[] color, float[] range)
    {
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _dirDir, dirDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _dirColor, dirColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _pointCount, pointCount, ShaderUniformDataType.Int);
        if (pointCount > 0)
        {
            fixed (Vector3* p = pos) Raylib.SetShaderValueV(Shader, _pointPos, p, ShaderUniformDataType.Vec3, pointCount);
            fixed (Vector3* p = color) Raylib.SetShaderValueV(Shader, _pointColor, p, ShaderUniformDataType.Vec3, pointCount);
            fixed (float* p = range) Raylib.SetShaderValueV(Shader, _pointRange, p, ShaderUniformDataType.Float, pointCount);
        }
    }

    public void SetDraw(Vector4 uvTransform, bool lit, bool fogged, Vector3 emission, int lightMask)
    {
        Raylib.SetShaderValue(Shader, _uvTransform, uvTransform, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _lit, lit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _fogged, fogged ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightMask, lightMask, ShaderUniformDataType.Int);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
