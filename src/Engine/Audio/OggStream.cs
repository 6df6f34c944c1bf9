using NVorbis;

namespace Nightfall.Engine.Audio;

/// <summary>
/// One voice's decoder of a streamed clip: it decodes the clip's Ogg Vorbis data a chunk at a time
/// as playback reaches it and seeks when playback jumps. Each voice has its own, so that two sources
/// can play one clip at different places.
/// </summary>
internal sealed class OggStream
{
    // Frames decoded at a time: about 0.1 s, a few video frames' worth of mixing.
    private const int ChunkFrames = 4096;

    // Frames kept from before the newest chunk: the next block starts a frame or two behind where the last one ended.
    private const int KeepFrames = 16;

    private readonly StreamDecoder _decoder;
    private readonly OggIndex _index;
    private readonly int _channels;
    private readonly long _total;
    private readonly float[] _decoded;
    private long _start;   // clip frame of _decoded[0]
    private int _count;    // frames held in _decoded; the decoder is at _start + _count
    private float[] _window = Array.Empty<float>();
    private long _dataEnd; // where decoding found the data to end, if before the stated length

    private OggStream(AudioClip clip, StreamDecoder decoder)
    {
        Clip = clip;
        _decoder = decoder;
        _index = clip.Ogg!;
        _dataEnd = clip.FrameCount;
        _channels = clip.Channels;
        _total = clip.FrameCount;
        _decoded = new float[(ChunkFrames + KeepFrames) * _channels];
    }

    /// <summary>Gets the clip this decoder reads.</summary>
    public AudioClip Clip { get; }

    /// <summary>Gets whether decoding failed; the voice then stops.</summary>
    public bool Failed { get; private set; }

    /// <summary>Opens a decoder at the clip's start; null (logged) when the data cannot be decoded.</summary>
    public static OggStream? Open(AudioClip clip)
    {
        try
        {
            return new OggStream(clip, new StreamDecoder(new OggPacketSource(clip.Ogg!)) { ClipSamples = true });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"AUDIO: could not stream {clip.Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The whole clip decoded as a voice streams it, sample for sample; null (logged) when decoding fails.</summary>
    public static float[]? DecodeAll(AudioClip clip)
    {
        var stream = Open(clip);
        if (stream is null) return null;
        int ch = clip.Channels;
        var all = new float[(long)clip.FrameCount * ch];
        for (long first = 0; first < clip.FrameCount; first += ChunkFrames)
        {
            int n = (int)Math.Min(ChunkFrames, clip.FrameCount - first);
            stream.Window(first, n, loop: false).CopyTo(all.AsSpan((int)(first * ch), n * ch));
            if (stream.Failed) return null;
        }
        return all;
    }

    /// <summary>
    /// Gets <paramref name="count"/> interleaved frames from clip frame <paramref name="first"/> on, as
    /// played: past the end they go on from the start (<paramref name="loop"/>) or hold the last frame.
    /// The span is valid until the next call. Silence once decoding has failed.
    /// </summary>
    public ReadOnlySpan<float> Window(long first, int count, bool loop)
    {
        int ch = _channels;
        if (_window.Length < count * ch) _window = new float[Math.Max(count * ch, _window.Length * 2)];
        var dest = _window.AsSpan(0, count * ch);
        if (Failed) { dest.Clear(); return dest; }
        try
        {
            int done = 0;
            long k = first;
            while (done < count)
            {
                if (k >= _total && !loop)
                {
                    // Held at the last frame, as the decoded kind reads past its end.
                    if (done == 0) { Copy(_total - 1, 1, dest[..ch]); done = 1; }
                    var held = dest.Slice((done - 1) * ch, ch);
                    for (int f = done; f < count; f++) held.CopyTo(dest.Slice(f * ch, ch));
                    break;
                }
                long frame = k < _total ? k : k % _total;
                int run = (int)Math.Min(count - done, _total - frame);
                Copy(frame, run, dest.Slice(done * ch, run * ch));
                done += run;
                k += run;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed = true;
            Log.Error($"AUDIO: streaming {Clip.Name} failed and it stops: {e.Message}");
            dest.Clear();
        }
        return dest;
    }

    // Copies frames [frame, frame + count) of the clip, all within its length.
    private void Copy(long frame, int count, Span<float> dest)
    {
        int ch = _channels;
        while (count > 0)
        {
            if (frame >= _dataEnd) break;
            if (frame < _start || frame > _start + _count)
            {
                Seek(frame);
                if (frame < _start || frame > _start + _count) break;
            }
            if (frame == _start + _count && !DecodeChunk()) break;
            int at = (int)(frame - _start);
            int take = Math.Min(count, _count - at);
            _decoded.AsSpan(at * ch, take * ch).CopyTo(dest);
            dest = dest[(take * ch)..];
            frame += take;
            count -= take;
        }
        // Past where the data really ends (a damaged or cut file): silence.
        dest.Clear();
    }

    // Seeks to the start of the packet that holds the frame (so the decoder never has to skip into
    // a packet) and decodes forward from there.
    private void Seek(long frame)
    {
        if (_index.KnownEnds is null) _decoder.SeekTo(0);   // the first seek makes the decoder count the packets
        long at = _index.PacketStart(frame);
        _decoder.SeekTo(at);
        _start = at;
        _count = 0;
        // Decode forward from there, keeping only the last chunk.
        while (_start + _count < frame)
        {
            long behind = frame - (_start + _count);
            if (behind > ChunkFrames) { _start += _count; _count = 0; }
            if (!DecodeChunk()) break;
        }
    }

    // Appends the next chunk after the held frames, keeping the last few of them; false at the end of the data.
    private bool DecodeChunk()
    {
        int ch = _channels;
        if (_count > KeepFrames)
        {
            int drop = _count - KeepFrames;
            _decoded.AsSpan(drop * ch, KeepFrames * ch).CopyTo(_decoded);
            _start += drop;
            _count = KeepFrames;
        }
        int read = _decoder.Read(_decoded, _count * ch, ChunkFrames * ch) / ch;
        if (read <= 0)
        {
            _dataEnd = Math.Min(_dataEnd, _start + _count);
            return false;
        }
        _count += read;
        return true;
    }
}
