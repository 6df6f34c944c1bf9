/*
 * Streams float samples out as a 16-bit WAV file whose length is not known beforehand. The
 * constructor writes a header with a data size of zero, each Write converts and appends samples
 * while counting their bytes, and Dispose goes back to write the header again with the final
 * count. The writer owns the stream and closes it.
 */
using System.Buffers.Binary;

namespace Nightfall.Engine.Audio;

/// <summary>
/// Writes 16-bit PCM WAV to a stream as samples arrive; the header's sizes are filled in on
/// <see cref="Dispose"/>. Samples beyond -1..1 are clipped.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[8192];
    private long _dataBytes;
    private bool _disposed;

    public WavWriter(Stream stream, int channels, int sampleRate)
    {
        if (!stream.CanSeek) throw new ArgumentException("The stream must be seekable.", nameof(stream));
        _stream = stream;
        Channels = channels;
        SampleRate = sampleRate;
        // Reserves the header's 44 bytes at the current position; Dispose rewrites them at
        // position 0, so the stream must be handed over at its start.
        WriteHeader();
    }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Gets the number of sample frames written.</summary>
    public long FramesWritten => _dataBytes / 2 / Channels;

    /// <summary>Appends interleaved samples.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            // The buffer takes 4096 samples a pass: 10000 go out as 4096, 4096 and 1808.
            int n = Math.Min(samples.Length, _buffer.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float v = Math.Clamp(samples[i], -1f, 1f);
                // Scaling by 32767 keeps +1 within a short; -1 becomes -32767.
                BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), (short)MathF.Round(v * 32767f));
            }
            _stream.Write(_buffer, 0, n * 2);
            _dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the data, capped at
        // what the 32-bit field holds.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(36 + _dataBytes, uint.MaxValue));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(_dataBytes, uint.MaxValue));
        _stream.Write(h);
    }

    /// <summary>Fills in the header's sizes and closes the stream.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Set before the work, so a second call does nothing, even after a failed first one.
        _disposed = true;
        _stream.Position = 0;
        WriteHeader();
        _stream.Dispose();
    }
}
