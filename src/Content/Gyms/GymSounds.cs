using Nightfall.Engine.Audio;

namespace Nightfall.Content.Gyms;

/// <summary>Sounds made in code for the gyms: a door creak and thud, and a looping chord.</summary>
public static class GymSounds
{
    private const int Rate = 44100;

    /// <summary>A wavering stick-slip creak, 0.9 s.</summary>
    public static AudioClip Creak()
    {
        double phase = 0;
        return AudioClip.Generate("creak", 0.9f, Rate, t =>
        {
            double f = 190 + 70 * Math.Sin(2 * Math.PI * 1.3 * t);
            phase += f / Rate;
            double saw = 2 * (phase - Math.Floor(phase + 0.5));
            double grain = 0.55 + 0.45 * Math.Sin(2 * Math.PI * 23 * t);
            double env = Math.Min(1, t / 0.05) * Math.Min(1, (0.9 - t) / 0.2);
            return (float)(0.3 * env * grain * (0.7 * saw + 0.3 * Math.Sin(2 * Math.PI * 3 * phase)));
        });
    }

    /// <summary>A low knock with a short noisy attack, 0.4 s.</summary>
    public static AudioClip Thud()
    {
        uint seed = 12345;
        return AudioClip.Generate("thud", 0.4f, Rate, t =>
        {
            seed = seed * 1664525 + 1013904223;
            double noise = (seed >> 8) / (double)(1 << 24) * 2 - 1;
            double body = Math.Sin(2 * Math.PI * (70 - 20 * t) * t) * Math.Exp(-t * 10);
            return (float)(0.5 * body + 0.25 * noise * Math.Exp(-t * 45));
        });
    }

    /// <summary>An A minor chord with a slow swell, 4 s, whose partials all end a whole cycle in so that it loops cleanly.</summary>
    public static AudioClip Chord()
    {
        double[] notes = [220.0, 261.75, 329.75, 110.0];
        return AudioClip.Generate("chord", 4f, Rate, t =>
        {
            double swell = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 0.5 * t);
            double v = 0;
            foreach (var f in notes) v += Math.Sin(2 * Math.PI * f * t);
            return (float)(0.07 * swell * v);
        });
    }
}
