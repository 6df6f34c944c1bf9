using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Walkthrough;

/// <summary>
/// What the driver reads to plan: where the player stands and looks, where things are, what is
/// open and held, and what is on the screen. Nothing here changes the game.
/// </summary>
internal static class World
{
    public static PlayerController Player => PlayerController.Instance ?? throw new WalkFailed("there is no player");

    public static Vector3 Position => Player.Transform.Position;

    /// <summary>Height of the player's origin over the ground under it.</summary>
    public static float FeetToCentre
    {
        get
        {
            var c = PlayerController.PlayerCapsule;
            return c is null ? 0.9f : c.Height / 2f + c.SkinWidth - c.Center.Y;
        }
    }

    public static Vector3 Feet => Position - new Vector3(0f, FeetToCentre, 0f);

    public static Vector3 Eye => EngineObject.IsAlive(PlayerController.PlayerCamera) ? PlayerController.PlayerCamera.Transform.Position : Position + new Vector3(0f, 0.7f, 0f);

    /// <summary>The eye's height over the ground the player stands on.</summary>
    public static float EyeHeight => Eye.Y - Feet.Y;

    public static float Yaw => PlayerController.Axis.X;
    public static float Pitch => PlayerController.Axis.Y;

    public static float Radius => PlayerController.PlayerCapsule?.Radius ?? 0.35f;

    /// <summary>Yaw and pitch (pitch down positive) that look from <paramref name="eye"/> at <paramref name="point"/>.</summary>
    public static (float Yaw, float Pitch) AnglesTowards(Vector3 eye, Vector3 point) => ReplayCommands.AnglesTowards(eye, point);

    /// <summary>The shortest signed turn from <paramref name="from"/> to <paramref name="to"/>, in degrees.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    public static SceneObject? Find(string name) => Runtime.Current.ActiveScene?.AllObjects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    public static SceneObject Require(string name) => Find(name) ?? throw new WalkFailed($"there is no \"{name}\" in the scene");

    /// <summary>The point a click aims at: the middle of the thing's own collider, else of what is seen of it.</summary>
    public static Vector3 Centre(SceneObject o) => ReplayCommands.Centre(o);

    /// <summary>What the look-at ray through the screen centre meets now: the object and whether a click would reach it.</summary>
    public static (SceneObject? Hit, bool Clickable) UnderCross()
    {
        var cam = PlayerController.PlayerCamera;
        if (!EngineObject.IsAlive(cam)) return (null, false);
        var ray = cam.ScreenPointToRay(new Vector2(Runtime.Current.Screen.Width * 0.5f, Runtime.Current.Screen.Height * 0.5f));
        if (!Physics.Raycast(ray, out var hit, PlayerInteraction.RAYCAST_THING_DISTANCE, 1)) return (null, false);
        var o = hit.Collider.SceneObject;
        var ia = o.GetComponent<IInteraction>();
        return (o, ia is not null && ia.GetDistance() >= hit.Distance);
    }

    /// <summary>Whether the centre cross is lit, as the player sees it.</summary>
    public static bool CrossLit => PlayerInteraction.Instance?.m_CrossOn is { ActiveSelf: true };

    public static int Held(string asset)
    {
        var inv = PlayerInventory.Instance;
        if (inv is null) return 0;
        foreach (var (item, count) in inv.Storage)
            if (item.Name == asset) return count;
        return 0;
    }

    public static int Documents => GameManager.HasDocs;

    public static bool Paused => Runtime.Current.Time.TimeScale == 0f;

    /// <summary>Whether an object and all its parents are switched on.</summary>
    public static bool Shown(string name) => Find(name) is { ActiveInHierarchy: true };

    public static ObjectSwitch Switch(string name) => Require(name).GetComponent<ObjectSwitch>() ?? throw new WalkFailed($"\"{name}\" is not a switch");

    /// <summary>The topmost UI element the pointer would meet at a screen point.</summary>
    public static SceneObject? UiAt(Vector2 p) => EventSystem.Current.HitTest(p)?.SceneObject;

    /// <summary>The middle of a UI element on the screen (bottom-left origin).</summary>
    public static Vector2 UiCentre(SceneObject o) => o.GetComponent<RectTransform>() is { } r ? r.Rect.Center : Vector2.Zero;

    /// <summary>The text a UI element or its first text child shows.</summary>
    public static string UiText(SceneObject o)
        => o.GetComponent<Text>()?.Content ?? o.GetComponentsInChildren<Text>().FirstOrDefault()?.Content ?? "";

    public static string F(Vector3 v) => $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})";
}

/// <summary>The walk cannot go on: the game stopped the driver (a fault of the game until shown otherwise).</summary>
public sealed class WalkFailed(string message) : Exception(message);
