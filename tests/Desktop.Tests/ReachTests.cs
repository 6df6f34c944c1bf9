using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// Everything lying about to be picked up can be clicked by a player: from some place a player can
/// stand on, the look-at ray toward the thing meets the thing itself first, within its reach.
/// </summary>
public sealed class ReachTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Every_item_of_the_house_and_the_yard_can_be_clicked_from_a_place_a_player_stands()
    {
        using var runtime = HouseSceneTests.Load("game");
        for (int i = 0; i < 30; i++) runtime.RunFrame(Dt);
        // Every door, drawer and lid open, as a player comes to them (the gate and the well's winch are not opened by a hand).
        foreach (var sw in SceneObject.FindAll<ObjectSwitch>())
        {
            if (sw.SceneObject.Name is "Gate" or "Well_Bucket") continue;
            if (sw.IsLock) sw.UnLock();
            if (!sw.IsOn) sw.SwitchClick();
        }
        for (int i = 0; i < 150; i++) runtime.RunFrame(Dt);
        var eye = PlayerController.PlayerCamera!.Transform.Position.Y - (PlayerController.Instance!.Transform.Position.Y - 0.91f);

        var unreachable = new List<string>();
        foreach (var item in SceneObject.FindAll<ObjectItem>(includeInactive: true))
        {
            var o = item.SceneObject;
            // The well's document comes up with the bucket its key winds: it is given, not clicked.
            if (o.Name == "Item_Document_Well") continue;
            o.SetActive(true);
            runtime.RunFrame(Dt);
            var collider = o.GetComponent<Collider>()!;
            var centre = ReplayCommands.Centre(o);
            if (!FromSomewhere(centre, collider, eye, MathF.Min(item.GetDistance(), PlayerInteraction.RAYCAST_THING_DISTANCE)))
                unreachable.Add($"{o.Name} at {centre}");
        }
        Assert.True(unreachable.Count == 0, "no place to click these from:\n" + string.Join("\n", unreachable));
    }

    // Places on the walkable ground round the thing, at the eye height of the player standing there.
    private static bool FromSomewhere(Vector3 centre, Collider collider, float eye, float reach)
    {
        for (float r = 0.4f; r <= 2.2f; r += 0.15f)
            for (int a = 0; a < 36; a++)
            {
                float ang = a * MathF.PI * 2f / 36f;
                var p = centre + new Vector3(MathF.Sin(ang) * r, 0f, MathF.Cos(ang) * r);
                if (!NavMesh.SamplePosition(p with { Y = centre.Y - 0.6f }, out var hit, 1.2f)) continue;
                var g = hit.Position;
                if (new Vector2(g.X - p.X, g.Z - p.Z).Length() > 0.1f) continue;
                var from = g + new Vector3(0f, eye, 0f);
                var d = centre - from;
                if (!Physics.Raycast(from, Vector3.Normalize(d), out var h, reach, 1)) continue;
                if (h.Collider == collider) return true;
            }
        return false;
    }
}
