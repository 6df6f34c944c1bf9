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

    // The decoder of a streamed clip, made when the voice first plays it.
    private OggStream? _stream;

    /// <summary>Adds this voice into a stereo block at <paramref name="step"/> clip frames per output frame; stops at the end unless looping.</summary>
    public void MixInto(Span<float> stereo, int frames, double step, float gain)
    {
        var clip = Clip;
        if (clip is null || !Playing || Paused) return;
        var s = clip.Samples;
        if (clip.IsStreamed)
        {
            if (clip.Held is not { } held)
            {
                clip.RequestHold();
                MixStreamed(clip, stereo, frames, step, gain);
                return;
            }
            // Decoded whole by now: the same samples from memory, and the decoder can go.
            s = held;
            _stream = null;
        }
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

    // As for a decoded clip, but the frames come from a window that the voice's decoder fills for
    // this block. The window runs on past the end (from the start again when looping), so positions
    // within the block are not wrapped until its end.
    private void MixStreamed(AudioClip clip, Span<float> stereo, int frames, double step, float gain)
    {
        int count = clip.FrameCount;
        double pos = Position;
        if (pos >= count)
        {
            if (!Loop || count == 0) { Playing = false; Position = 0; return; }
            pos %= count;
        }
        if (_stream is null || !ReferenceEquals(_stream.Clip, clip)) _stream = OggStream.Open(clip);
        if (_stream is null) { Playing = false; Position = 0; return; }
        long first = (long)pos;
        // Each output frame blends a clip frame with the one after it; one more covers the rounding of the sum of steps.
        long last = (long)(pos + step * (frames - 1)) + 2;
        var s = _stream.Window(first, (int)(last - first + 1), Loop);
        if (_stream.Failed) { Playing = false; Position = 0; return; }
        int ch = clip.Channels;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= count && !Loop) { Playing = false; pos = 0; break; }
            long whole = (long)pos;
            int i = (int)(whole - first);
            float t = (float)(pos - whole);
            int j = i + 1;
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
        if (Playing && pos >= count)
        {
            if (Loop) pos %= count;
            else { Playing = false; pos = 0; }
        }
        Position = pos;
    }
}
