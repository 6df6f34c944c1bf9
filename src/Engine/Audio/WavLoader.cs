/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved float samples. Load checks the
 * RIFF header, walks the chunks to pick up the format fields and the sample bytes, and only then
 * validates the format and converts. It keeps no state between calls, and the layouts it rejects
 * end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Nightfall.Engine.Audio;

/// <summary>Reads RIFF WAVE files: PCM 8, 16, 24 or 32 bit and 32-bit float, mono or stereo.</summary>
public static class WavLoader
{
    /// <summary>Decodes WAV bytes into a clip; throws <see cref="InvalidDataException"/> on a malformed file.</summary>
    public static AudioClip Load(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE")) throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> body = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= data.Length)
        {
            // A stated size beyond the end is cut to the bytes left, so a truncated data chunk
            // still yields what it holds: 5000 stated with 956 left gives 956.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]), (uint)(data.Length - pos - 8));
            var chunk = data.Slice(pos + 8, size);
            if (Tag(data, pos, "fmt ") && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // Extensible format keeps the real format code in its sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFmt = true;
            }
            else if (Tag(data, pos, "data")) { body = chunk; haveData = true; }
            // Chunks are padded to an even length that the size leaves out: size 5 advances 8 + 5
            // + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        if (!haveFmt || !haveData) throw new InvalidDataException("missing fmt or data chunk");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels are not supported");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt) throw new InvalidDataException($"format {format} with {bits} bits is not supported");
        int bytes = bits / 8;
        // Rounds down to whole frames: 11 bytes of 16-bit stereo give 5 samples, 2 frames, so 4
        // samples.
        int count = body.Length / bytes / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = body.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned with silence at 128. The 24-bit case shifts up and back
            // down to extend the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = flt ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag) => data.Length >= at + 4 && Encoding.ASCII.GetString(data.Slice(at, 4)) == tag;
}
