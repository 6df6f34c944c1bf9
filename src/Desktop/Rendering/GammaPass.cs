using System.Numerics;
using Raylib_cs;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// The player's brightness over the whole finished picture, world and UI alike (so the calibration
/// marks of the options change with it): while the gamma is not 1, a frame is drawn into a picture
/// of the window's size and then copied to the window through c^(1/gamma). At gamma 1 nothing of
/// this runs and the frame goes straight to the window.
/// </summary>
internal sealed unsafe class GammaPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float invGamma;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            finalColor = vec4(pow(max(c, vec3(0.0)), vec3(invGamma)), 1.0);
        }
        """;

    // Closer to 1 than this cannot be seen in 8 bits.
    private const float Identity = 0.002f;

    private Shader _shader;
    private int _invGammaLoc = -1;
    private RenderTexture2D _target;
    private bool _shaderTried, _active;
    private float _gamma = 1f;

    /// <summary>Gets whether the frame being drawn goes through the pass.</summary>
    public bool Active => _active;

    /// <summary>Starts a frame: with a gamma other than 1 the drawing goes into the pass's picture. False when it goes to the window.</summary>
    public bool Begin(float gamma, Engine.DebugLog log)
    {
        _active = false;
        if (!float.IsFinite(gamma) || MathF.Abs(gamma - 1f) < Identity) return false;
        if (!EnsureShader(log)) return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return false;
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            if (_target.Id == 0)
            {
                log.Error($"RENDER: no picture of {w}x{h} for the brightness; the frame is drawn as it is");
                return false;
            }
        }
        _gamma = gamma;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        _active = true;
        return true;
    }

    /// <summary>Ends a frame begun into the pass: copies it to the window through the brightness.</summary>
    public void End()
    {
        if (!_active) return;
        _active = false;
        Raylib.EndTextureMode();
        float inv = 1f / _gamma;
        Raylib.SetShaderValue(_shader, _invGammaLoc, &inv, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_shader);
        var tex = _target.Texture;
        // A render texture's rows run from the bottom up: drawn with a negative height it stands upright.
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    private bool EnsureShader(Engine.DebugLog log)
    {
        if (_shaderTried) return _shader.Id != 0 && _invGammaLoc >= 0;
        _shaderTried = true;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _invGammaLoc = _shader.Id != 0 ? Raylib.GetShaderLocation(_shader, "invGamma") : -1;
        if (_shader.Id == 0 || _invGammaLoc < 0)
        {
            log.Error("RENDER: the brightness shader did not compile; the picture is shown as drawn");
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _target = default;
        _shader = default;
    }
}
