using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Player;

namespace Nightfall.Game.Inventory;

/// <summary>
/// The markers of the map panel: the player's arrow turned to the heading and a red mark on every
/// point of interest still active in the world, rebuilt each time the panel opens. World x maps to
/// map x and world z to map y, by <see cref="m_Scale"/>.
/// </summary>
public sealed class PlayerMap : Behaviour
{
    public RectTransform? m_Map;
    public Image? m_MarkPlayer;
    public Image? m_MarkRed;
    public SceneObject?[] m_RedMarks = Array.Empty<SceneObject?>();
    public Vector2 m_Scale = new(1f, 1f);

    /// <summary>
    /// Optional arrows for the player marker, one per heading, the first pointing up the map and the
    /// rest turning clockwise in equal steps. The UI draws no rotated rectangles, so the marker shows
    /// the arrow nearest its turn instead.
    /// </summary>
    public Sprite?[] m_ArrowSprites = Array.Empty<Sprite?>();

    /// <summary>Gets the player marker placed at the last showing, or null.</summary>
    [field: NotCopied] public SceneObject? PlayerMarker { get; private set; }

    protected override void OnEnable()
    {
        PlayerMarker = null;
        if (m_Map == null) return;
        foreach (var child in m_Map.Transform.Children.ToArray()) SceneObject.DestroyImmediate(child.SceneObject);

        var player = PlayerController.Instance;
        if (EngineObject.IsAlive(player) && m_MarkPlayer != null)
        {
            var marker = SetPointAtMap(m_MarkPlayer.SceneObject, player.Transform.Position);
            float heading = player.Transform.EulerAngles.Y;
            marker.Transform.LocalRotation = Rotation.AngleAxis(-heading, Vector3.UnitZ);
            ChooseArrow(marker, heading);
            PlayerMarker = marker;
        }

        if (m_MarkRed == null || m_RedMarks is null) return;
        foreach (var mark in m_RedMarks)
        {
            if (mark != null && mark.ActiveInHierarchy) SetPointAtMap(m_MarkRed.SceneObject, mark.Transform.Position);
        }
    }

    /// <summary>Places a copy of <paramref name="template"/> on the map at a world position; height is ignored.</summary>
    public SceneObject SetPointAtMap(SceneObject template, Vector3 worldPosition)
    {
        var marker = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, m_Map!.Transform);
        marker.Rect().AnchoredPosition = new Vector2(worldPosition.X * m_Scale.X, worldPosition.Z * m_Scale.Y);
        marker.Transform.LocalRotation = Quaternion.Identity;
        return marker;
    }

    private void ChooseArrow(SceneObject marker, float heading)
    {
        if (m_ArrowSprites is null || m_ArrowSprites.Length == 0) return;
        var image = marker.GetComponent<Image>();
        if (image == null) return;
        int n = m_ArrowSprites.Length;
        float turn = ((heading % 360f) + 360f) % 360f;
        int k = (int)MathF.Round(turn / (360f / n)) % n;
        if (m_ArrowSprites[k] is { } sprite) image.Sprite = sprite;
    }
}
