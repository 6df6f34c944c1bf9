namespace Nightfall.Engine.Audio;

/// <summary>One clip being played by a source: the main clip or a one-shot.</summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public double Position;
    public float Volume = 1f;
    public bool Loop;
    public bool Playing;
    public bool Paused;

    /// <summary>Adds this voice into a stereo block at <paramref name="step"/> clip frames per output frame; stops at the end unless looping.</summary>
    public void MixInto(Span<float> stereo, int frames, double step, float gain)
    {
        var clip = Clip;
        if (clip is null || !Playing || Paused) return;
        var s = clip.Samples;
        int count = clip.FrameCount;
        int ch = clip.Channels;
        double pos = Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= count)
            {
                if (!Loop || count == 0) { Playing = false; pos = 0; break; }
                pos %= count;
            }
            int i = (int)pos;
            float t = (float)(pos - i);
            int j = i + 1;
            if (j >= count) j = Loop ? 0 : i;
            float l, r;
            if (ch == 1)
            {
                l = r = s[i] + (s[j] - s[i]) * t;
            }
            else
            {
                int a = i * 2, b = j * 2;
                l = s[a] + (s[b] - s[a]) * t;
                r = s[a + 1] + (s[b + 1] - s[a + 1]) * t;
            }
            stereo[f * 2] += l * gain;
            stereo[f * 2 + 1] += r * gain;
            pos += step;
        }
        if (Playing && pos >= count && !Loop) { Playing = false; pos = 0; }
        Position = pos;
    }
}
