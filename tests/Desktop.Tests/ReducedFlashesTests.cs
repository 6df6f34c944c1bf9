/*
 * Plays one lightning stroke in a headless runtime with the reduce-flashes option off, then on,
 * and compares the two brightness curves. Stroke builds a scene, triggers the flash and samples
 * the light once per frame; Returns counts the turns from falling to rising in such a curve. The
 * full stroke must flicker back, the reduced one must not.
 */
using Nightfall.Content.Yard;
using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;
using Nightfall.Game.Minigames;

namespace Nightfall.Desktop.Tests;

/// <summary>The yard's lightning, with flashes as they are and reduced for a player who asked.</summary>
public sealed class ReducedFlashesTests
{
    // The stroke's light frame by frame over its half second.
    private static List<float> Stroke(bool reduced)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        PcOptions.Current.reduceFlashes = reduced;
        var night = new SceneObject("Night").AddComponent<GameNight>();
        var bolt = new SceneObject("Lightning").AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0f; l.Enabled = false; });
        var lightning = bolt.SceneObject.AddComponent<YardLightning>(y => y.m_Light = bolt);
        runtime.RunFrame(1f / 60f);
        night.Flash();
        var seen = new List<float>();
        // 40 frames at 1/60 s are about 0.67 s, longer than the stroke, so the last sample can be
        // checked for darkness.
        for (int i = 0; i < 40; i++)
        {
            runtime.RunFrame(1f / 60f);
            seen.Add(bolt.Enabled ? bolt.Intensity : 0f);
        }
        Assert.Equal(1, lightning.Strokes);
        return seen;
    }

    // Turns from falling to rising again: the flicker of a stroke that comes back.
    private static int Returns(List<float> v)
    {
        int n = 0, last = 0;
        for (int i = 1; i < v.Count; i++)
        {
            // Changes within 0.01 count as flat and leave last alone: 0.8, 0.3, 0.3, 0.6 is one
            // return. The first rise isn't counted, since last is still 0.
            int dir = v[i] > v[i - 1] + 0.01f ? 1 : v[i] < v[i - 1] - 0.01f ? -1 : 0;
            if (dir == 0) continue;
            if (dir == 1 && last == -1) n++;
            last = dir;
        }
        return n;
    }

    [Fact]
    public void Reduced_flashes_make_one_soft_swell_without_the_return_stroke()
    {
        var full = Stroke(reduced: false);
        var soft = Stroke(reduced: true);
        float peak = new YardLightning().m_Peak;
        Assert.Equal(peak, full.Max(), 3);
        Assert.True(Returns(full) >= 1, "the stroke as it is flickers back: " + string.Join(" ", full.Select(v => v.ToString("F2"))));
        // The lower bound keeps the softened stroke visible.
        Assert.InRange(soft.Max(), 0.2f * peak, YardLightning.REDUCED_PEAK * peak + 0.001f);
        Assert.Equal(0, Returns(soft));
        Assert.Equal(0f, soft[^1]);
    }
}
