using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Procedural;

/// <summary>Makes a lamp's light waver a little, like an old bulb on a weak line.</summary>
public sealed class Flicker : Behaviour
{
    public float Amount = 0.06f;
    [NotCopied] private Light? _light;
    [NotCopied] private float _base;

    protected override void OnFirstFrame()
    {
        _light = GetComponent<Light>();
        _base = _light?.Intensity ?? 0f;
    }

    protected override void OnFrame()
    {
        if (_light == null) return;
        float t = Runtime.Time.GameTime;
        _light.Intensity = _base * (1f + Amount * (MathF.Sin(t * 7.3f) * 0.6f + MathF.Sin(t * 17.1f) * 0.4f));
    }
}
