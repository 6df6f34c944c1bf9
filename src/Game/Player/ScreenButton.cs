using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;

namespace Nightfall.Game.Player;

/// <summary>
/// An on-screen button standing for an action by name: pressing and releasing it drive the input
/// flags as the action's own start and cancel would, and presses of the real action light it up.
/// </summary>
[ExecutionOrder(-100)]
public sealed class ScreenButton : Behaviour, ICanHide, IPointerDownHandler, IPointerUpHandler
{
    public Color m_HighlightColor = new(1f, 1f, 1f, 1f);
    public string m_ActionsName = "Fire";

    [NotCopied] private Image? image;
    [NotCopied] private Color m_StartColor = new(1f, 1f, 1f, 1f);
    [NotCopied] private InputAction? inputAction;
    [NotCopied] private bool litByAction;

    protected override void OnCreate()
    {
        image = GetComponent<Image>();
        if (image != null) m_StartColor = image.Color;
    }

    public void OnPointerDown(PointerEventData e) { litByAction = false; Press(); }

    public void OnPointerUp(PointerEventData e) => Release();

    private void Press()
    {
        PlayerInputControl.RunAction(m_ActionsName, InputActionPhase.Started);
        if (image != null) image.Color = m_HighlightColor;
    }

    private void Release()
    {
        PlayerInputControl.RunAction(m_ActionsName, InputActionPhase.Canceled);
        if (image != null) image.Color = m_StartColor;
    }

    protected override void OnFrame()
    {
        var controls = PlayerInputControl.InputControl;
        if (Runtime.Time.TimeScale == 0f || string.IsNullOrEmpty(m_ActionsName) || controls is null) return;
        if (inputAction is null)
        {
            inputAction = controls.FindAction(m_ActionsName, throwIfNotFound: false);
            // An unknown name stops the polling for good.
            if (inputAction is null) m_ActionsName = "";
            return;
        }
        if (inputAction.WasPressedThisFrame()) { litByAction = true; Press(); }
        // A release that came while the game was paused (this does not poll then) is caught up on
        // here, so the button does not stay lit after the pause.
        if (inputAction.WasReleasedThisFrame() || (litByAction && !inputAction.IsPressed()))
        {
            litByAction = false;
            Release();
        }
    }

    public void SetVisible(bool b)
    {
        if (image != null) image.Color = b ? m_StartColor : new Color(0f, 0f, 0f, 0f);
        SetActiveTree(Transform, b);
    }

    private static void SetActiveTree(Transform t, bool active)
    {
        t.SceneObject.SetActive(active);
        foreach (var child in t.Children.ToArray()) SetActiveTree(child, active);
    }
}
