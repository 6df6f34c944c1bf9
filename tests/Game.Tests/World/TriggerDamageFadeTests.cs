/*
 * Checks two triggers that act on a player who stays inside: TriggerDamage, which takes health at
 * intervals, and TriggerFadeDistance, which sets a material's alpha and a sound's volume by
 * distance. The damage tests step the game frame by frame through HitTimes and examine when health
 * fell and by how much. The fade tests share one sphere zone built in the constructor and place
 * the player at chosen distances from its centre.
 */
using System.Numerics;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class TriggerDamageTests : TriggerTestBase
{
    /// <summary>
    /// Filled by HitTimes beside the times it returns; each entry is the fall in health across one
    /// frame.
    /// </summary>
    private readonly List<float> _drops = new();

    // The player shrugs off hits in the first 0.3 s of the game.
    public TriggerDamageTests() => Until(0.5f);

    /// <summary>Game clock of every drop of health over <paramref name="seconds"/> (health creeps back up every step).</summary>
    private List<float> HitTimes(float seconds)
    {
        var times = new List<float>();
        float health = PlayerController.Health;
        // Rounding keeps a quotient just below a whole number from losing a frame: 3.5 s gives 175
        // frames of 0.02 s.
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            Frames(1, Step);
            if (PlayerController.Health < health)
            {
                times.Add(Now);
                _drops.Add(health - PlayerController.Health);
            }
            // Each frame is compared with the one before it, since regeneration would blur a
            // comparison with the starting health.
            health = PlayerController.Health;
        }
        return times;
    }

    [Theory]
    [InlineData(5f, 1f, 3.5f, 4)]
    [InlineData(10f, 0.5f, 2.0f, 4)]
    [InlineData(2f, 2f, 3.0f, 2)]
    public void Hurts_at_once_and_then_once_per_interval_strictly_apart(float damage, float freq, float seconds, int hits)
    {
        Trigger<TriggerDamage>(d => { d.m_Damage = damage; d.m_DamageFreq = freq; }, "Thorns");
        // Enter would run a frame itself, and the first hit would then fall before HitTimes starts
        // watching.
        F.Player.Player.Transform.Position = Inside;
        float placed = Now;

        var times = HitTimes(seconds);

        Assert.Equal(hits, times.Count);
        // The first hit comes in the first physics step inside.
        Assert.InRange(times[0] - placed, 0f, Step * 1.5f);
        // A hit needs more than the interval to have passed, so it lands one step late. With 1 s
        // the hits come near 0.02, 1.04, 2.06 and 3.08 s, four within 3.5 s.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], freq + 1e-4f, freq + Step * 1.5f);
        // Health regained in the same step makes a drop slightly smaller than the damage, never
        // larger.
        Assert.All(_drops, d => Assert.InRange(d, damage - 0.05f, damage));
    }

    [Fact]
    public void Leaving_does_not_reset_the_timer()
    {
        var thorns = Trigger<TriggerDamage>(name: "Thorns");
        Enter();
        Assert.Equal(95f, PlayerController.Health, 3);
        float first = thorns.lastDamage;
        Leave();
        Seconds(0.5f);
        float health = PlayerController.Health;
        // About 0.54 s after the first hit. A timer reset by leaving would hurt here at once;
        // instead the next hit waits until more than 1 s after the first.
        Enter();
        Assert.True(PlayerController.Health >= health);
        var times = HitTimes(1f);
        Assert.Single(times);
        Assert.True(times[0] - first > 1f);
    }

    [Fact]
    public void A_sleeping_player_is_not_hurt()
    {
        Trigger<TriggerDamage>(name: "Thorns");
        F.Player.Controller.Sleep();
        Enter();
        Seconds(1.5f);
        Assert.Equal(100f, PlayerController.Health);
    }
}

public class TriggerFadeDistanceTests : TriggerTestBase
{
    private readonly MeshRenderer _light;
    private readonly AudioSource _whisper;
    private readonly TriggerFadeDistance _fade;

    public TriggerFadeDistanceTests()
    {
        _light = new SceneObject("GhostLight").AddComponent<MeshRenderer>();
        var o = new SceneObject("GhostLight_Zone");
        o.Transform.Position = Inside;
        // The radius exceeds m_Distance, so a player 5.15 or 6 units away is still inside the zone
        // while the fade has reached zero.
        o.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 8f; });
        _whisper = o.AddComponent<AudioSource>(a => a.Volume = 1f);
        _fade = o.AddComponent<TriggerFadeDistance>(t => { t.m_Distance = 5f; t.m_MeshRenderer = _light; });
        Frames(1, Step);
    }

    [Fact]
    public void Enabling_starts_from_clear_and_silent()
    {
        Assert.Equal(0f, _light.Material.Color.A);
        Assert.Equal(1f, _light.Material.Color.R);
        Assert.Equal(0f, _whisper.Volume);
    }

    /// <summary>
    /// The expected values fit 1.06 - d²/25 held between 0 and 1: 3 units give 1.06 - 0.36 = 0.7, 4
    /// units give 0.42, 1 unit gives 1.02 and is cut to 1, and 5.15 units fall just below zero.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 0.7f)]
    [InlineData(4f, 0.42f)]
    [InlineData(5.15f, 0f)]
    [InlineData(6f, 0f)]
    public void Alpha_and_volume_follow_the_squared_distance(float distance, float alpha)
    {
        MoveTo(Inside - new Vector3(0f, 0f, distance));
        Frames(1, Step);
        Assert.Equal(alpha, _light.Material.Color.A, 3);
        Assert.Equal(alpha, _whisper.Volume, 3);
    }

    [Fact]
    public void Leaving_keeps_the_last_values_until_enabled_again()
    {
        MoveTo(Inside - new Vector3(0f, 0f, 3f));
        // Ten units from the centre is outside the sphere, so nothing updates the values any more
        // and the ones from 3 units remain.
        Leave();
        Frames(3, Step);
        Assert.Equal(0.7f, _light.Material.Color.A, 3);
        Assert.Equal(0.7f, _whisper.Volume, 3);

        _fade.Enabled = false;
        _fade.Enabled = true;
        Assert.Equal(0f, _light.Material.Color.A);
        Assert.Equal(0f, _whisper.Volume);
    }
}
