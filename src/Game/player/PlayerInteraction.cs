/*
 * Holds the hint and crosshair objects and the limits for look-at interaction, and shares a click
 * flag statically.
 */
using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Player;

// Outline of the look-at interaction.
public sealed class PlayerInteraction : Behaviour
{
    public const float RAYCAST_THING_DISTANCE = 2.5f;
    public const float RAYCAST_FREQUENCY = 0.1f;
    public SceneObject? m_Hint;
    public SceneObject? m_CrossOn;
    public SceneObject? m_CrossOff;
    public static PlayerInteraction? Instance { get; private set; }
    /// <summary>
    /// Other classes can only read this flag; it starts false.
    /// </summary>
    public static bool OnClick { get; private set; }
    public void ShowHint(int ID) { }
    public void UpdateHint(int ID, Vector3 pos) { }
    public void HideHint() { }
}
