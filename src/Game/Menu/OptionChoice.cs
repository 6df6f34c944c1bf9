using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;

namespace Nightfall.Game.Menu;

/// <summary>
/// One of a few choices, shown as "‹ choice ›": left and right (keys, d-pad, stick) step through
/// them, as does a click (on the left part back, elsewhere on), and submit steps on. The shown
/// text is written into <see cref="m_Value"/>; the choices wrap round at the ends.
/// </summary>
public sealed class OptionChoice : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Text? m_Value;
    public EventList<int> OnValueChanged = new();

    [NotCopied] private string[] _choices = Array.Empty<string>();
    [NotCopied] private int _index;

    /// <summary>Gets the index of the choice shown.</summary>
    public int Index => _index;

    /// <summary>Gets the number of choices.</summary>
    public int Count => _choices.Length;

    /// <summary>Sets the choices' texts, keeping the index where it can.</summary>
    public void SetChoices(IReadOnlyList<string> choices)
    {
        _choices = choices.ToArray();
        _index = _choices.Length == 0 ? 0 : Math.Clamp(_index, 0, _choices.Length - 1);
        Show();
    }

    /// <summary>Shows the choice at <paramref name="index"/> without telling anyone (filling the page).</summary>
    public void SetIndexWithoutNotify(int index)
    {
        _index = _choices.Length == 0 ? 0 : Math.Clamp(index, 0, _choices.Length - 1);
        Show();
    }

    /// <summary>Steps by <paramref name="step"/> choices, round the ends, and tells the listeners.</summary>
    public void Step(int step)
    {
        if (_choices.Length < 2 || !Interactable) return;
        _index = ((_index + step) % _choices.Length + _choices.Length) % _choices.Length;
        Show();
        OnValueChanged.Invoke(_index);
    }

    private void Show()
    {
        if (m_Value == null) return;
        m_Value.Content = _choices.Length == 0 ? "" : "‹  " + _choices[_index] + "  ›";
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        var r = SceneObject.Rect().Rect;
        // The left third of the row (where "‹" stands for a left-to-right reader) goes back.
        bool back = m_Value != null && e.Position.X < m_Value.RectTransform.Rect.X + m_Value.RectTransform.Rect.Width * 0.3f && e.Position.X >= r.X;
        Step(back ? -1 : 1);
    }

    public void OnSubmit()
    {
        if (IsActiveAndEnabled) Step(1);
    }

    public override void OnMove(AxisEventData e)
    {
        if (Interactable && e.MoveDir is MoveDirection.Left or MoveDirection.Right)
        {
            Step(e.MoveDir == MoveDirection.Right ? 1 : -1);
            return;
        }
        base.OnMove(e);
    }
}
