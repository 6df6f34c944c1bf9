using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>
/// The tints of a selectable's graphic in each state; they multiply its colour, so a tint above 1
/// lightens. The default hover tint lightens by a third: the game's widgets are dark, and a slight
/// darkening under the pointer could not be seen on them.
/// </summary>
public sealed record ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(1.35f, 1.35f, 1.35f), new Color(0.78f, 0.78f, 0.78f), new Color(1.25f, 1.25f, 1.25f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Something the player can select and use: it tints its target graphic by state (normal,
/// highlighted under the pointer, pressed, selected, disabled) and moves the selection to the
/// nearest selectable in the direction of a navigation move.
/// </summary>
public abstract class Selectable : Behaviour, IMoveHandler
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>Gets whether this is the selected element.</summary>
    public bool IsSelected => Runtime.System<EventSystem>().SelectedObject == SceneObject;

    protected override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnAfterFrame()
    {
        if (TargetGraphic is null || TargetGraphic == null) return;
        var es = Runtime.System<EventSystem>();
        TargetGraphic.Tint = !Interactable ? Colors.Disabled
            : es.IsPressedBy(SceneObject) ? Colors.Pressed
            : es.IsHovered(SceneObject) ? Colors.Highlighted
            : IsSelected ? Colors.Selected
            : Colors.Normal;
    }

    public virtual void OnMove(AxisEventData e)
    {
        var next = FindSelectable(EventSystem.DirectionVector(e.MoveDir));
        if (next is not null) Runtime.System<EventSystem>().SetSelected(next.SceneObject);
    }

    /// <summary>Finds the selectable whose centre lies most directly and closely in <paramref name="direction"/>.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (direction == Vector2.Zero) return null;
        var dir = Vector2.Normalize(direction);
        var here = SceneObject.Rect().Rect;
        // Start from the edge facing the move, so wide neighbours compare fairly.
        var from = here.Center + dir * new Vector2(here.Width, here.Height) / 2f;
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in Runtime.System<EventSystem>().SelectableTargets())
        {
            if (s == this) continue;
            var to = s.SceneObject.Rect().Rect.Center - from;
            float dot = Vector2.Dot(dir, to);
            if (dot <= 0f) continue;
            float score = dot / to.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
