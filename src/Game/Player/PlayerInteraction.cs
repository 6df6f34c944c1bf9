using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;

namespace Nightfall.Game.Player;

/// <summary>
/// Look-and-click: a click is caught in the frame and acted on at the next physics step by a short
/// ray from the player camera, through the screen centre or, in touch mode, the tapped point.
/// Also keeps the centre cross lit over clickable things and owns the one hint marker.
/// </summary>
public sealed class PlayerInteraction : Behaviour
{
    public const float RAYCAST_THING_DISTANCE = 2.5f;
    public const float RAYCAST_FREQUENCY = 0.1f;
    public SceneObject? m_Hint;
    public SceneObject? m_CrossOn;
    public SceneObject? m_CrossOff;

    [NotCopied] private int layerMask = -1;
    [NotCopied] private int hintID = -1;
    [NotCopied] private float lastRaycastTime = -1f;
    // Where the finger was when the click came: by the next physics step it has lifted and the
    // pointer has fallen back to the mouse.
    [NotCopied] private Vector2? tapPoint;
    // Whether the player was in control when the last frame ended, as the next frame's input comes.
    [NotCopied] private bool activeAtFrameEnd;

    static PlayerInteraction() => Statics.RegisterReset(static () =>
    {
        Instance = null;
        OnClick = false;
    });

    public static PlayerInteraction? Instance { get; private set; }

    /// <summary>Gets whether a click waits for the next physics step.</summary>
    public static bool OnClick { get; internal set; }

    /// <summary>Gets the identifier owning the hint marker; -1 when it is free.</summary>
    internal int HintID => hintID;

    protected override void OnCreate()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        else if (Instance != this) SceneObject.Destroy(SceneObject);
        // Only the default layer holds clickable things.
        layerMask = 1;
    }

    protected override void OnFrame()
    {
        // A press that came while the player was held (an answer, a panel's button on the pad's
        // south) belongs to what held him: when it lets him go in the same frame, it clicks nothing more.
        if (!PlayerController.IsPlayerActive() || !activeAtFrameEnd) return;
        var controls = PlayerInputControl.InputControl;
        if (controls is null || !controls.Player.Fire.Triggered) return;
        OnClick = true;
        tapPoint = GameManager.IsMobile ? controls.Player.Position.ReadValue<Vector2>() : null;
    }

    // After the frame's updates and timed routines: what holds the player now holds him when the next press comes.
    protected override void OnAfterFrame() => activeAtFrameEnd = PlayerController.IsPlayerActive();

    protected override void OnPhysicsStep()
    {
        if (!PlayerController.IsPlayerActive()) return;
        float now = Runtime.Time.GameTime;

        if (OnClick)
        {
            if (Cast(ClickPoint()) is { } target) target.Interaction.Click(target.Hit);
            OnClick = false;
            tapPoint = null;
        }
        else if (!GameManager.IsMobile && now - lastRaycastTime > RAYCAST_FREQUENCY)
        {
            bool on = Cast(ScreenCentre()) is not null;
            SetCross(on);
            lastRaycastTime = now;
        }
    }

    private void SetCross(bool on)
    {
        m_CrossOn?.SetActive(on);
        m_CrossOff?.SetActive(!on);
    }

    /// <summary>The first hit within reach, when it is clickable from that distance.</summary>
    private (IInteraction Interaction, RaycastHit Hit)? Cast(Vector2 screenPoint)
    {
        var cam = PlayerController.PlayerCamera;
        if (!EngineObject.IsAlive(cam)) return null;
        // A point no device can report casts nothing rather than an undefined ray.
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var hit, RAYCAST_THING_DISTANCE, layerMask)) return null;
        var interaction = hit.Collider.SceneObject.GetComponent<IInteraction>();
        if (interaction is null || interaction.GetDistance() < hit.Distance) return null;
        return (interaction, hit);
    }

    private Vector2 ClickPoint()
    {
        if (!GameManager.IsMobile) return ScreenCentre();
        // The tapped point; pointer positions and camera rays share the bottom-left convention.
        if (tapPoint is { } tapped) return tapped;
        var position = PlayerInputControl.InputControl?.Player.Position;
        return position is not null ? position.ReadValue<Vector2>() : InputSystem.Current.Pointer.Position;
    }

    private Vector2 ScreenCentre() => new(Runtime.Screen.Width * 0.5f, Runtime.Screen.Height * 0.5f);

    /// <summary>Shows the hint marker; a free marker goes to <paramref name="ID"/>.</summary>
    public void ShowHint(int ID)
    {
        m_Hint?.SetActive(true);
        if (hintID == -1) hintID = ID;
    }

    /// <summary>Puts the marker over a world point for its owner (or anyone, when free).</summary>
    public void UpdateHint(int ID, Vector3 pos)
    {
        if (hintID != ID && hintID != -1) return;
        var cam = PlayerController.PlayerCamera;
        if (!EngineObject.IsAlive(cam)) return;
        var screen = cam.WorldToScreenPoint(pos);
        if (screen.Z < 0f)
        {
            hintID = -1;
            m_Hint?.SetActive(false);
            return;
        }
        hintID = ID;
        if (m_Hint is not null)
        {
            PlaceMarker(m_Hint, screen);
            m_Hint.SetActive(true);
        }
    }

    /// <summary>Hides and frees the marker.</summary>
    public void HideHint()
    {
        m_Hint?.SetActive(false);
        hintID = -1;
    }

    // The transform keeps (x, y, depth); a UI element also gets its pivot put on the screen point.
    private static void PlaceMarker(SceneObject marker, Vector3 screen)
    {
        marker.Transform.Position = screen;
        var rect = marker.GetComponent<RectTransform>();
        if (rect?.ParentRect is null) return;
        var r = rect.Rect;
        var pivot = r.Min + r.Size * rect.Pivot;
        float scale = rect.Canvas?.ScaleFactor ?? 1f;
        if (scale <= 0f) scale = 1f;
        rect.AnchoredPosition += (new Vector2(screen.X, screen.Y) - pivot) / scale;
    }
}
