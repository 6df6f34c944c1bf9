using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Characters;

/// <summary>
/// Adds everyone who walks, flies or haunts the world to the state snapshot, as the member
/// "characters": for each its name, kind (the component that drives it), position and state,
/// with the pursuers' anger and the companion's meal count.
/// </summary>
public static class CharactersStateSnapshot
{
    public const string WANDERING = "wandering";
    public const string TARGET = "going to a target";
    public const string CHASING = "chasing";
    public const string ATTACKING = "attacking";
    public const string DEAD = "dead";
    public const string HIDDEN = "hidden";

    // A lunge reads as an attack for this long after it.
    private const float LUNGE_SECONDS = 1f;

    /// <summary>Adds the member "characters"; it is read when the snapshot is written.</summary>
    public static void Register() => Runtime.Current.State.AddGlobal("characters", Build);

    internal static JsonArray Build()
    {
        var list = new JsonArray();
        var seen = new HashSet<SceneObject>();
        foreach (var c in SceneObject.FindAll<NavMeshFirend>(includeInactive: true))
        {
            if (!seen.Add(c.SceneObject)) continue;
            var o = Entry(c, "companion", CompanionState(c));
            o["meals"] = c.EatCounter;
            list.Add(o);
        }
        foreach (var p in SceneObject.FindAll<NavMeshPursuer>(includeInactive: true))
        {
            if (!seen.Add(p.SceneObject)) continue;
            var o = Entry(p, "walker", PursuerState(p));
            o["angry"] = p.IsAngry;
            list.Add(o);
        }
        foreach (var c in SceneObject.FindAll<NavMeshController>(includeInactive: true))
        {
            if (!seen.Add(c.SceneObject)) continue;
            var o = Entry(c, "walking", WalkerState(c));
            o["moving"] = c.m_IsMove;
            list.Add(o);
        }
        float now = Runtime.Current.Time.GameTime;
        foreach (var f in SceneObject.FindAll<FlyPursuer>(includeInactive: true))
        {
            if (!seen.Add(f.SceneObject)) continue;
            list.Add(Entry(f, "flyer", Hidden(f) ? HIDDEN : now - f.LastLungeTime < LUNGE_SECONDS ? ATTACKING : WANDERING));
        }
        foreach (var g in SceneObject.FindAll<GhostVampire>(includeInactive: true))
        {
            if (!seen.Add(g.SceneObject)) continue;
            list.Add(Entry(g, "ghost", Hidden(g) ? HIDDEN : g.IsWatched ? CHASING : WANDERING));
        }
        return list;
    }

    private static JsonObject Entry(Behaviour b, string kind, string state) => new()
    {
        ["name"] = b.Name,
        ["kind"] = kind,
        ["position"] = StateSnapshot.Vector(b.Transform.Position),
        ["state"] = state,
    };

    private static bool Hidden(Behaviour b) => !b.IsActiveAndEnabled;

    private static string CompanionState(NavMeshFirend c)
    {
        if (Hidden(c)) return HIDDEN;
        return c.Target is not null ? TARGET : WANDERING;
    }

    private static string WalkerState(NavMeshController c)
    {
        if (Hidden(c)) return HIDDEN;
        if (c.IsDeath) return DEAD;
        return c.Targets is { Length: > 0 } ? TARGET : WANDERING;
    }

    private static string PursuerState(NavMeshPursuer p)
    {
        var controller = p.GetComponent<NavMeshController>();
        if (Hidden(p)) return HIDDEN;
        if (controller is not null && controller.IsDeath) return DEAD;
        if (p.IsSeizing || IsAttackPlaying(controller)) return ATTACKING;
        if (p.IsChasing) return CHASING;
        return controller is not null ? WalkerState(controller) : WANDERING;
    }

    // The attack is under way from its trigger until its animation (a state named "Attack") is over.
    private static bool IsAttackPlaying(NavMeshController? controller)
    {
        var animator = controller?.m_Animator;
        if (!EngineObject.IsAlive(animator) || !animator.HasParameter("Attack")) return false;
        return animator.GetTrigger("Attack") || animator.GetCurrentStateInfo(0).IsName("Attack");
    }
}
