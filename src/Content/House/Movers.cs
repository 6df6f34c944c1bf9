using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.House;

/// <summary>
/// Things with two positions, made ready for a switch: the named object is the moving part itself
/// (a hinge pivot or a sliding drawer), carries the collider that the look-at ray clicks and a clip
/// player whose first clip "open" moves it from shut to open and whose second, "close", moves it back.
/// </summary>
internal static class Movers
{
    public const string OpenClip = "open", CloseClip = "close";

    private static readonly Nightfall.Engine.Maths.Color DoorDark = new(0.5f, 0.4f, 0.36f), DoorPanel = new(0.72f, 0.6f, 0.52f), Fitting = new(1f, 0.86f, 0.4f);

    /// <summary>
    /// Makes <paramref name="name"/> a hinge pivot under <paramref name="parent"/> at a local point,
    /// turning about its local <paramref name="axis"/> ("x" or "y") by <paramref name="angle"/> degrees to open.
    /// </summary>
    public static SceneObject Hinge(string name, Transform parent, Vector3 local, float baseYaw, string axis, float angle, float seconds, bool open)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        float closed = axis == "y" ? baseYaw : 0f;
        var openPose = axis == "y" ? new Vector3(0f, baseYaw + angle, 0f) : new Vector3(angle, baseYaw, 0f);
        o.Transform.LocalEulerAngles = open ? openPose : new Vector3(0f, baseYaw, 0f);
        string property = "localEulerAngles." + axis;
        float from = closed, to = closed + angle;
        o.AddComponent<ClipPlayer>(p =>
        {
            p.Clips.Add(Move(OpenClip, property, from, to, seconds));
            p.Clips.Add(Move(CloseClip, property, to, from, seconds * 0.85f));
        });
        return o;
    }

    /// <summary>Makes <paramref name="name"/> a drawer under <paramref name="parent"/> that slides out along its local +z by <paramref name="travel"/>.</summary>
    public static SceneObject Slider(string name, Transform parent, Vector3 local, float yaw, float travel, float seconds, bool open = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = open ? local + Vector3.Transform(new Vector3(0, 0, travel), Engine.Maths.Rotation.Euler(0, yaw, 0)) : local;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        // The drawer's own frame turns with it; the clip moves it in its parent's frame, so both ends are worked out there.
        var outward = Vector3.Transform(new Vector3(0, 0, travel), Engine.Maths.Rotation.Euler(0, yaw, 0));
        o.AddComponent<ClipPlayer>(p =>
        {
            var open0 = new AnimationClip(OpenClip);
            var close0 = new AnimationClip(CloseClip);
            foreach (var (axis, a, b) in new[] { ("x", local.X, local.X + outward.X), ("z", local.Z, local.Z + outward.Z) })
            {
                if (MathF.Abs(b - a) < 1e-5f) continue;
                open0.SetCurve("", "localPosition." + axis, new AnimationCurve(new Keyframe(0f, a), new Keyframe(seconds, b)));
                close0.SetCurve("", "localPosition." + axis, new AnimationCurve(new Keyframe(0f, b), new Keyframe(seconds * 0.8f, a)));
            }
            p.Clips.Add(open0);
            p.Clips.Add(close0);
        });
        return o;
    }

    private static AnimationClip Move(string name, string property, float from, float to, float seconds)
        => new AnimationClip(name).SetCurve("", property, new AnimationCurve(new Keyframe(0f, from), new Keyframe(seconds, to)));

    /// <summary>Puts a box collider of <paramref name="size"/> at <paramref name="center"/> on the mover itself (the one a switch takes).</summary>
    public static void Collider(SceneObject mover, Vector3 size, Vector3 center)
        => mover.AddComponent<BoxCollider>(b => { b.Size = size; b.Center = center; });

    /// <summary>
    /// The door of a hole in the plan: a panelled leaf on a pivot at the hinge jamb, named as the plan
    /// names it, with its collider and clips; doors the plan opens at the start stand open.
    /// </summary>
    public static SceneObject Door(DoorPlan d, RoomShell.Wall w, Transform parent, HousePalette p)
    {
        const float gap = 0.004f, thick = 0.045f, bottom = 0.012f, swing = 100f;
        float width = d.Width - 2f * RoomShell.Lining - 2f * gap;
        float height = d.Height - RoomShell.Lining - bottom - gap;
        float yaw = w.Side switch { WallSide.North => 0f, WallSide.South => 180f, WallSide.East => 90f, _ => 270f };
        float uSign = w.Side is WallSide.North or WallSide.West ? 1f : -1f;
        // The frame sits on the wall's mid-plane, local +z pointing from room A to the other side.
        var frame = new SceneObject("Doorway " + d.Name, parent);
        frame.Transform.Position = w.At(d.At, 0f, RoomShell.Skin);
        frame.Transform.EulerAngles = new Vector3(0f, yaw, 0f);

        float hingeU = d.HingeHigh ? d.At + d.Width / 2f - RoomShell.Lining : d.At - d.Width / 2f + RoomShell.Lining;
        float hingeX = uSign * (hingeU - d.At);
        float leafDir = -MathF.Sign(hingeX);
        // The hinge sits near the face the leaf swings towards, so the open leaf stands clear of the hole.
        float hingeZ = (d.SwingIntoA ? -1f : 1f) * (RoomShell.Skin - 0.045f);
        float angle = (d.SwingIntoA ? 1f : -1f) * leafDir * swing;
        var pivot = Hinge(d.Name, frame.Transform, new Vector3(hingeX, 0f, hingeZ), 0f, "y", angle, 1.1f, d.OpenAtStart);

        var kit = new PropKit();
        float cx = leafDir * (gap + width / 2f), cy = bottom + height / 2f;
        // One material for the whole door (one draw): the wood tinted dark, the panels lighter, the fittings brass-coloured.
        kit.Box(new Vector3(width, height, thick), new Vector3(cx, cy, 0f), p.Wood, uvPerUnit: 1f, tint: DoorDark);
        // Four raised panels a side, the upper pair taller.
        float m = 0.11f, pw = (width - 3f * m) / 2f;
        float lowH = (height - 3f * m) * 0.38f, highH = (height - 3f * m) - lowH;
        foreach (float side in new[] { -1f, 1f })
            for (int col = 0; col < 2; col++)
                foreach (var (py, ph) in new[] { (bottom + m + lowH / 2f, lowH), (bottom + 2f * m + lowH + highH / 2f, highH) })
                {
                    float px = leafDir * (gap + m + pw / 2f + col * (pw + m));
                    kit.Box(new Vector3(pw, ph, 0.012f), new Vector3(px, py, side * (thick / 2f + 0.005f)), p.Wood, uvPerUnit: 1f, tint: DoorPanel);
                }
        // Knobs on both faces near the free edge, hinges at the other.
        var knob = Engine.Rendering.MeshBuilder.Sphere(0.032f, 12, 8);
        var rose = Engine.Rendering.MeshBuilder.Cylinder(0.035f, 0.012f, 14);
        float kx = leafDir * (gap + width - 0.075f);
        foreach (float side in new[] { -1f, 1f })
        {
            kit.Add(knob, new Vector3(kx, 1.0f, side * (thick / 2f + 0.05f)), p.Wood, tint: Fitting);
            kit.Add(rose, new Vector3(kx, 1.0f, side * (thick / 2f + 0.006f)), p.Wood, new Vector3(90f, 0f, 0f), tint: Fitting);
            kit.Add(Engine.Rendering.MeshBuilder.Cylinder(0.012f, 0.045f, 8), new Vector3(kx, 1.0f, side * (thick / 2f + 0.03f)), p.Wood, new Vector3(90f, 0f, 0f), tint: Fitting);
        }
        var hingeMesh = Engine.Rendering.MeshBuilder.Cylinder(0.011f, 0.11f, 8);
        foreach (float hy in new[] { 0.25f, height - 0.2f })
            kit.Add(hingeMesh, new Vector3(leafDir * 0.002f, hy, 0f), p.Wood, tint: Fitting);
        kit.Build(pivot);
        Collider(pivot, new Vector3(width, height, thick), new Vector3(cx, cy, 0f));
        return pivot;
    }
}
