using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Content.Yard;

/// <summary>
/// What the player sees of the win: the game's end takes the player's camera away, and this one
/// stands on the front path, watches the gate swing open into the fog, then turns round to the
/// house the player leaves behind, until the statistics come up over it.
/// </summary>
public sealed class WinShot : Behaviour
{
    /// <summary>Seconds spent on the gate, then turning to the house.</summary>
    public const float GATE_SECONDS = 3.2f, TURN_SECONDS = 2.8f;

    /// <summary>The whole shot; the statistics wait for it.</summary>
    public const float SECONDS = GATE_SECONDS + TURN_SECONDS;

    // From the path, at eye height, a few steps inside the gate.
    private static readonly Vector3 From = new(0.7f, 1.65f, -25.5f), To = new(0.5f, 1.62f, -28.5f);
    private static readonly Vector3 GateLook = new(0f, 1.2f, YardTerrain.Z0), HouseLook = new(0f, 1.9f, -4f);

    [NotCopied] private float _started = -1f;
    [NotCopied] private Camera? _camera;

    /// <summary>Gets whether the shot is running or has run.</summary>
    public bool Played => _started >= 0f;

    /// <summary>Starts the shot: the win camera takes over from the player's, with its look.</summary>
    public void Play()
    {
        if (Played) return;
        _camera = GetComponent<Camera>();
        if (_camera == null) return;
        if (PlayerController.PlayerCamera is { } eye) CopyLook(eye, _camera);
        _started = Now;
        Pose(0f);
        SceneObject.SetActive(true);
        // A picture, not play: the counters and the cross would only stand in front of it.
        SceneObject.Find("HUD")?.SetActive(false);
        Log.Info("YARD: the win shot starts at the gate");
    }

    private static void CopyLook(Camera from, Camera to)
    {
        to.FieldOfView = from.FieldOfView;
        to.Near = from.Near;
        to.Far = from.Far;
        to.BackgroundColor = from.BackgroundColor;
        to.ClearToSky = from.ClearToSky;
        to.CullingMask = from.CullingMask;
        to.LayerCullDistances = from.LayerCullDistances;
    }

    private float Now => Runtime.Time.GameTime;

    protected override void OnFrame()
    {
        if (_started >= 0f) Pose(Now - _started);
    }

    // Eased: a slow walk towards the gate as it opens, then the head turns back to the lit house.
    private void Pose(float t)
    {
        float walk = Smooth(Math.Clamp(t / SECONDS, 0f, 1f));
        var at = Vector3.Lerp(From, To, walk);
        float turn = Smooth(Math.Clamp((t - GATE_SECONDS) / TURN_SECONDS, 0f, 1f));
        var toGate = Vector3.Normalize(GateLook - at);
        var toHouse = Vector3.Normalize(HouseLook - at);
        var look = Quaternion.Slerp(Rotation.LookRotation(toGate, Vector3.UnitY), Rotation.LookRotation(toHouse, Vector3.UnitY), turn);
        Transform.SetPositionAndRotation(at, look);
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>Builds the shot's camera (off until the win), with the listener that hears the gate.</summary>
    public static WinShot Build(Transform parent)
    {
        var o = new SceneObject("WinCamera", parent) { Tag = "MainCamera" };
        o.AddComponent<Camera>();
        o.AddComponent<AudioListener>();
        var shot = o.AddComponent<WinShot>();
        o.SetActive(false);
        return shot;
    }
}
