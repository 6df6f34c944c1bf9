using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>An on/off switch: a click or submit flips it; the check mark shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Graphic? Checkmark;
    public EventList<bool> OnValueChanged = new();
    private bool _isOn;

    /// <summary>Gets or sets the state; a change notifies <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without notifying (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    protected override void OnEnable() => ShowCheckmark();

    private void ShowCheckmark()
    {
        if (Checkmark is not null && Checkmark != null) Checkmark.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && Interactable) IsOn = !IsOn;
    }

    public void OnSubmit()
    {
        if (IsActiveAndEnabled && Interactable) IsOn = !IsOn;
    }
}
