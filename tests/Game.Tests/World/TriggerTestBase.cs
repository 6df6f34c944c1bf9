using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Tests.World;

/// <summary>Triggers 10 units north of a player who walks in and out by being put there; one physics step a frame.</summary>
public abstract class TriggerTestBase : GameTest
{
    protected const float Step = 0.02f;
    protected static readonly Vector3 Inside = new(0f, 1.01f, 10f);
    protected static readonly Vector3 Outside = new(0f, 1.01f, 0f);

    protected readonly WorldFixture F;

    protected TriggerTestBase()
    {
        F = new WorldFixture();
        Frames(2, Step);
    }

    /// <summary>A 4-unit trigger box around <see cref="Inside"/> carrying <typeparamref name="T"/>.</summary>
    protected T Trigger<T>(Action<T>? configure = null, string name = "Zone") where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = Inside;
        o.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4f, 4f, 4f); });
        return o.AddComponent(configure ?? (_ => { }));
    }

    protected float Now => Runtime.Time.GameTime;

    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step), Step);

    /// <summary>Puts the player at <paramref name="where"/> and runs one frame, so the trigger reports.</summary>
    protected void MoveTo(Vector3 where)
    {
        F.Player.Player.Transform.Position = where;
        Frames(1, Step);
    }

    protected void Enter() => MoveTo(Inside);

    protected void Leave() => MoveTo(Outside);

    /// <summary>Runs frames until the game clock passes <paramref name="time"/>.</summary>
    protected void Until(float time)
    {
        while (Now <= time) Frames(1, Step);
    }
}
