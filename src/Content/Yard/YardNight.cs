using System.Numerics;
using Nightfall.Content.House;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Audio;
using Nightfall.Game.Core;
using Nightfall.Game.Minigames;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Content.Yard;

/// <summary>
/// The night over the yard on the object "Night": the night cycle (the house zone decides inside
/// and outside), its warning, the moon that replaces the dusk, lightning that lights the yard
/// for a moment with thunder after it, and the sounds of the surroundings while the player is out.
/// </summary>
internal static class YardNight
{
    public const string Name = "Night";

    /// <summary>The cold light that is left when the dusk has gone.</summary>
    public static readonly Color MoonLight = new(0.32f, 0.38f, 0.55f);

    public static SceneObject Build(Transform yard, YardSounds sounds)
    {
        var night = new SceneObject(Name, yard);
        var look = new SceneObject("Night look", night.Transform);
        var moon = new SceneObject("Moon", look.Transform);
        moon.Transform.EulerAngles = new Vector3(38f, 150f, 0f);
        moon.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = MoonLight;
            l.Intensity = 0.22f;
            l.CullingMask = YardLayers.OutsideMask;
        });
        look.SetActive(false);

        var flash = new SceneObject("Lightning", night.Transform);
        flash.Transform.EulerAngles = new Vector3(55f, 200f, 0f);
        var bolt = flash.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(0.78f, 0.82f, 1f);
            l.Intensity = 0f;
            l.CullingMask = YardLayers.OutsideMask;
            l.Enabled = false;
        });
        flash.AddComponent<YardLightning>(y => y.m_Light = bolt);

        var cycle = night.AddComponent<GameNight>(n =>
        {
            n.m_NightOn = look;
            n.m_PreNightSound = sounds.Warning;
            n.m_ThunderSounds = sounds.Thunder;
            n.m_ThunderDelay = new Vector2(0.8f, 2.6f);
        });
        cycle.m_NightEvents.Add(() => YardLinks.SetDusk(false));
        cycle.m_StopEvents.Add(() => YardLinks.SetDusk(true));
        cycle.m_StopEvents.Add(YardLinks.MusicByPlace);

        var ambient = new SceneObject("Ambient", night.Transform);
        var source = ambient.AddComponent<AudioSource>(s =>
        {
            s.OutputGroup = AudioGroup.Effects;
            s.SpatialBlend = 1f;
            s.MinDistance = 6f;
            s.MaxDistance = 60f;
            s.Volume = 0.8f;
        });
        ambient.AddComponent<GameEnviromentSounds>(e =>
        {
            e.m_EnviromentSource = source;
            e.m_Sounds = sounds.Ambient;
            e.m_MinTime = 3f;
            e.m_MaxTime = 9f;
            e.m_MaxDistance = 22f;
        });
        return night;
    }
}

/// <summary>
/// Lightning: each flash of the night lights the yard from above for a moment, twice, as a
/// stroke does, and lifts the black ambient with it; the thunder is the night's own.
/// </summary>
public sealed class YardLightning : Behaviour
{
    public Light? m_Light;
    public float m_Peak = 2.4f;
    public float m_Seconds = 0.5f;

    /// <summary>The strength of a stroke, as a share of <see cref="m_Peak"/>, while the player has flashes reduced.</summary>
    public const float REDUCED_PEAK = 0.35f;

    [NotCopied] private int seen;
    [NotCopied] private float t = -1f;
    [NotCopied] private Color ambient;

    /// <summary>Gets the number of strokes shown.</summary>
    public int Strokes { get; private set; }

    protected override void OnFrame()
    {
        var night = GameNight.Instance;
        var render = Runtime.System<RenderWorld>();
        if (EngineObject.IsAlive(night) && night.Flashes != seen)
        {
            seen = night.Flashes;
            if (t < 0f) ambient = render.AmbientColor;
            t = 0f;
            Strokes++;
        }
        if (t < 0f || m_Light == null) return;
        t += Runtime.Time.FrameDeltaTime;
        // Two pulses: a bright stroke, a dark gap, a weaker return stroke.
        float k = t < 0.08f ? 1f : t < 0.16f ? 0.15f : t < 0.26f ? 0.7f : MathF.Max(0f, 1f - (t - 0.26f) / MathF.Max(0.01f, m_Seconds - 0.26f)) * 0.5f;
        // With flashes reduced: one soft swell at a third of the strength, no flicker.
        if (Nightfall.Game.Core.PcOptions.Current.reduceFlashes) k = REDUCED_PEAK * MathF.Sin(MathF.PI * Math.Clamp(t / m_Seconds, 0f, 1f));
        if (t >= m_Seconds)
        {
            m_Light.Enabled = false;
            m_Light.Intensity = 0f;
            render.AmbientColor = ambient;
            t = -1f;
            return;
        }
        m_Light.Enabled = true;
        m_Light.Intensity = m_Peak * k;
        render.AmbientColor = Color.Lerp(ambient, new Color(0.3f, 0.32f, 0.4f), k * 0.6f);
    }
}

/// <summary>Bobs and drifts a ghost-light over the graves, each on its own slow phase.</summary>
public sealed class GhostLightDrift : Behaviour
{
    public int Seed;

    [NotCopied] private Vector3 home;

    protected override void OnFirstFrame() => home = Transform.Position;

    protected override void OnFrame()
    {
        float t = Runtime.Time.GameTime + Seed * 2.3f;
        Transform.Position = home + new Vector3(MathF.Sin(t * 0.31f) * 0.6f, MathF.Sin(t * 0.9f) * 0.15f, MathF.Cos(t * 0.23f) * 0.5f);
    }
}
