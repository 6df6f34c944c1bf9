using System.Numerics;
using Raylib_cs;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// The world shader: texture × vertex colour × material colour, lit by ambient light, one
/// directional and up to <see cref="MaxPointLights"/> point lights, plus emission, then
/// exponential-squared fog. GLSL 330; runs on Mesa's llvmpipe.
/// <para>
/// Software GL runs both sides of every branch for every pixel, so switching lighting or fog
/// off with a uniform saves nothing. Instead each combination (lit or not, directional or not,
/// how many point lights, fog or not) is its own program, compiled on first use, and a draw
/// gets exactly the lights that reach it, packed to the front of the arrays.
/// </para>
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;
    public const int DirectionalBit = 1 << MaxPointLights;

    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        #if WIND
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float windTime;
        uniform float windStrength;
        uniform vec3 windDir;
        #endif
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
        #if LIT
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
        #endif
        #if WIND
            // The colour carries wind values (WindSway): pace and phase, reach, freedom.
            float swing = sin(windTime * (1.1 + 0.6 * vertexColor.r) + 6.2831853 * vertexColor.r);
            fragPosition += windDir * (swing * windStrength * vertexColor.g * vertexColor.a);
            fragColor = vec4(1.0);
            gl_Position = matProjection * matView * vec4(fragPosition, 1.0);
        #else
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    // The wrapped diffuse terms are (dot + w) / (1 + w); the divisions are folded into the uniforms and constants.
    private const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogScale;
        uniform vec3 emission;
        uniform vec3 dirLightDir;
        uniform vec3 dirLightColor;
        #if POINTS > 0
        uniform vec3 pointPos[POINTS];
        uniform vec3 pointColor[POINTS];
        uniform float pointInvRange[POINTS];
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c = base.rgb;
        #if LIT
            vec3 n = normalize(fragNormal);
            // Our front faces are OpenGL's back faces (see Interop).
            if (gl_FrontFacing) n = -n;
            vec3 light = ambient;
        #if DIRECTIONAL
            light += dirLightColor * max(dot(n, dirLightDir) + 0.2 / 1.2, 0.0);
        #endif
        #if POINTS > 0
            for (int i = 0; i < POINTS; i++)
            {
                vec3 d = pointPos[i] - fragPosition;
                float d2 = dot(d, d);
                float inv = inversesqrt(max(d2, 1e-8));
                float att = clamp(1.0 - d2 * inv * pointInvRange[i], 0.0, 1.0);
                // Slightly wrapped diffuse keeps corners from going flat black without bounce light.
                float diff = max(dot(n, d) * inv * (1.0 / 1.3) + 0.3 / 1.3, 0.0);
                light += pointColor[i] * (att * att * diff);
            }
        #endif
            c *= light;
        #endif
            c += emission;
        #if FOG
            vec3 v = viewPos - fragPosition;
            // exp(-(density × distance)²) as exp2 of the squared distance: no square root per pixel.
            c = mix(fogColor, c, exp2(-fogScale * dot(v, v)));
        #endif
            finalColor = vec4(c, base.a);
        }
        """;

    private sealed class Variant
    {
        public Shader Shader;
        public int UvTransform, Ambient, ViewPos, FogColor, FogScale, Emission, DirDir, DirColor, PointPos, PointColor, PointInvRange;
        public int WindTime, WindStrength, WindDir;
        public float Wind = float.NaN;
        // What this program last got, so that unchanged uniforms are not sent again.
        public int FrameStamp = -1;
        public int LightMask = -1;
        public Vector4 Uv = new(float.NaN);
        public Vector3 Emit = new(float.NaN);
    }

    // Unlit: [fog][wind]; lit: [points][directional][fog][wind].
    private readonly Variant?[] _unlit = new Variant?[4];
    private readonly Variant?[] _lit = new Variant?[(MaxPointLights + 1) * 8];

    private int _frame;
    private Vector3 _viewPos, _ambient, _fogColor, _dirDir, _dirColor;
    private float _fogScale, _time;
    private Vector3[] _pos = [];
    private Vector3[] _color = [];
    private float[] _range = [];
    private readonly Vector3[] _drawPos = new Vector3[MaxPointLights];
    private readonly Vector3[] _drawColor = new Vector3[MaxPointLights];
    private readonly float[] _drawInvRange = new float[MaxPointLights];

    public LitShader()
    {
        // The richest combination is compiled up front: if it builds, the simpler ones do too.
        var full = Get(lit: true, directional: true, MaxPointLights, fog: true, wind: false);
        Shader = full.Shader;
        Ready = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault() && Raylib.IsShaderValid(Shader);
    }

    /// <summary>Gets the richest program (the one that decides <see cref="Ready"/>).</summary>
    public Shader Shader;

    /// <summary>Gets whether the shader compiled and linked.</summary>
    public bool Ready { get; }

    /// <summary>Gets the number of programs compiled so far.</summary>
    public int Programs { get; private set; }

    /// <summary>Sets what every draw of the coming view shares: camera, ambient, fog and the candidate lights.</summary>
    public void SetFrame(Vector3 viewPos, Vector3 ambient, Vector3 fogColor, float fogDensity, Vector3 dirDir, Vector3 dirColor,
        Vector3[] pos, Vector3[] color, float[] range, float time)
    {
        _frame++;
        _time = time;
        _viewPos = viewPos;
        _ambient = ambient;
        _fogColor = fogColor;
        _fogScale = fogDensity * fogDensity * MathF.Log2(MathF.E);
        _dirDir = -dirDir / 1.2f;
        _dirColor = dirColor;
        _pos = pos;
        _color = color;
        _range = range;
    }

    /// <summary>
    /// Prepares the program for one draw and returns it. Bits 0..7 of <paramref name="lightMask"/>
    /// pick this frame's point lights, <see cref="DirectionalBit"/> the directional one; fog
    /// applies when the surface takes it and the view has any. A <paramref name="wind"/> other than
    /// 0 reads the vertex colours as wind values swaying that far, not as a tint.
    /// </summary>
    public Shader Use(Vector4 uvTransform, bool lit, bool fogged, Vector3 emission, int lightMask, float wind = 0f)
    {
        bool fog = fogged && _fogScale > 0f;
        bool windy = wind != 0f;
        int points = lit ? System.Numerics.BitOperations.PopCount((uint)(lightMask & (DirectionalBit - 1))) : 0;
        var v = Get(lit, lit && (lightMask & DirectionalBit) != 0, points, fog, windy);
        var s = v.Shader;
        if (v.FrameStamp != _frame)
        {
            v.FrameStamp = _frame;
            v.LightMask = -1;
            if (windy)
            {
                Raylib.SetShaderValue(s, v.WindTime, _time, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(s, v.WindDir, Nightfall.Engine.Rendering.WindSway.Direction, ShaderUniformDataType.Vec3);
            }
            if (fog)
            {
                Raylib.SetShaderValue(s, v.ViewPos, _viewPos, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, v.FogColor, _fogColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, v.FogScale, _fogScale, ShaderUniformDataType.Float);
            }
            if (lit)
            {
                Raylib.SetShaderValue(s, v.Ambient, _ambient, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, v.DirDir, _dirDir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, v.DirColor, _dirColor, ShaderUniformDataType.Vec3);
            }
        }
        if (points > 0 && v.LightMask != lightMask)
        {
            v.LightMask = lightMask;
            int k = 0;
            for (int i = 0; i < MaxPointLights && k < points; i++)
            {
                if ((lightMask & (1 << i)) == 0) continue;
                _drawPos[k] = _pos[i];
                _drawColor[k] = _color[i];
                _drawInvRange[k] = 1f / _range[i];
                k++;
            }
            fixed (Vector3* p = _drawPos) Raylib.SetShaderValueV(s, v.PointPos, p, ShaderUniformDataType.Vec3, points);
            fixed (Vector3* p = _drawColor) Raylib.SetShaderValueV(s, v.PointColor, p, ShaderUniformDataType.Vec3, points);
            fixed (float* p = _drawInvRange) Raylib.SetShaderValueV(s, v.PointInvRange, p, ShaderUniformDataType.Float, points);
        }
        if (v.Uv != uvTransform)
        {
            v.Uv = uvTransform;
            Raylib.SetShaderValue(s, v.UvTransform, uvTransform, ShaderUniformDataType.Vec4);
        }
        if (windy && v.Wind != wind)
        {
            v.Wind = wind;
            Raylib.SetShaderValue(s, v.WindStrength, wind, ShaderUniformDataType.Float);
        }
        if (v.Emit != emission)
        {
            v.Emit = emission;
            Raylib.SetShaderValue(s, v.Emission, emission, ShaderUniformDataType.Vec3);
        }
        return s;
    }

    private Variant Get(bool lit, bool directional, int points, bool fog, bool wind)
    {
        int w = wind ? 1 : 0;
        ref var slot = ref lit ? ref _lit[((points * 2 + (directional ? 1 : 0)) * 2 + (fog ? 1 : 0)) * 2 + w] : ref _unlit[(fog ? 1 : 0) * 2 + w];
        return slot ??= Compile(lit, directional, points, fog, wind);
    }

    private Variant Compile(bool lit, bool directional, int points, bool fog, bool wind)
    {
        var header = $"#version 330\n#define LIT {(lit ? 1 : 0)}\n#define DIRECTIONAL {(directional ? 1 : 0)}\n#define POINTS {points}\n#define FOG {(fog ? 1 : 0)}\n#define WIND {(wind ? 1 : 0)}\n";
        var shader = Raylib.LoadShaderFromMemory(header + Vertex, header + Fragment);
        Programs++;
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        if (wind)
        {
            // Raylib fills these for a draw only where the program asks for them.
            shader.Locs[(int)ShaderLocationIndex.MatrixView] = Loc("matView");
            shader.Locs[(int)ShaderLocationIndex.MatrixProjection] = Loc("matProjection");
        }
        return new Variant
        {
            Shader = shader,
            UvTransform = Loc("uvTransform"), Ambient = Loc("ambient"), ViewPos = Loc("viewPos"), FogColor = Loc("fogColor"),
            FogScale = Loc("fogScale"), Emission = Loc("emission"), DirDir = Loc("dirLightDir"), DirColor = Loc("dirLightColor"),
            PointPos = Loc("pointPos"), PointColor = Loc("pointColor"), PointInvRange = Loc("pointInvRange"),
            WindTime = Loc("windTime"), WindStrength = Loc("windStrength"), WindDir = Loc("windDir"),
        };
    }

    public void Dispose()
    {
        foreach (var v in _unlit) if (v is not null) Raylib.UnloadShader(v.Shader);
        foreach (var v in _lit) if (v is not null) Raylib.UnloadShader(v.Shader);
        Array.Clear(_unlit);
        Array.Clear(_lit);
    }
}
