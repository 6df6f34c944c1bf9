using System.Buffers.Binary;
using NVorbis.Contracts;

namespace Nightfall.Engine.Audio;

/// <summary>
/// The Ogg pages and Vorbis packets of one file, found once when a streamed clip is made and
/// shared by every voice that plays it. The file's pages are checked (capture pattern, checksum),
/// so a damaged page is left out rather than decoded. The length is the last page's granule
/// position; the sample range each packet yields is counted on the first seek, so a seek goes
/// straight to the packet that holds the wanted sample.
/// </summary>
/// <remarks>
/// The decoder library's own Ogg reader seeks wrongly within the first and last pages of a file
/// and can loop for ever on some positions there; with this reader its decoder seeks exactly.
/// </remarks>
internal sealed class OggIndex
{
    private readonly List<Packet> _packets = new();
    private long[]? _ends;   // sample after the last one each packet yields; filled on the first seek

    private OggIndex(byte[] data) => Data = data;

    internal readonly record struct Piece(int Offset, int Length);

    internal sealed record Packet(Piece[] Pieces, bool IsLast);

    /// <summary>Gets the file's bytes.</summary>
    public byte[] Data { get; }

    public int Channels { get; private set; }
    public int SampleRate { get; private set; }

    /// <summary>Gets the length in sample frames: the last page's granule position.</summary>
    public long TotalFrames { get; private set; }

    /// <summary>Gets the serial number of the stream read (the file's first).</summary>
    public int Serial { get; private set; }

    /// <summary>Gets the number of pages left out as damaged.</summary>
    public int DamagedPages { get; private set; }

    public int PacketCount => _packets.Count;

    /// <summary>Gets the packets' ends once a decoder has counted them, else null.</summary>
    public long[]? KnownEnds => _ends;

    /// <summary>Gets the first sample of the packet that yields <paramref name="frame"/> (from <see cref="KnownEnds"/>).</summary>
    public long PacketStart(long frame)
    {
        var ends = _ends!;
        int lo = FirstAudio + 1, hi = ends.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (ends[mid] > frame) hi = mid; else lo = mid + 1;
        }
        return ends[lo - 1];
    }

    /// <summary>Index of the first audio packet (after the three headers).</summary>
    public const int FirstAudio = 3;

    public Packet this[int index] => _packets[index];

    /// <summary>Reads the pages; throws <see cref="InvalidDataException"/> when the data holds no playable Vorbis stream.</summary>
    public static OggIndex Read(byte[] data)
    {
        var index = new OggIndex(data);
        index.Scan();
        index.ReadIdentification();
        return index;
    }

    private void Scan()
    {
        var data = Data;
        var pending = new List<Piece>();   // a packet still going on at the end of the last page
        bool pendingValid = false;
        bool serialKnown = false;
        long lastGranule = -1;
        int pos = 0;
        while (pos + 27 <= data.Length)
        {
            if (!IsCapture(data, pos)) { pos = NextCapture(data, pos + 1); continue; }
            int segments = data[pos + 26];
            int headerLength = 27 + segments;
            if (pos + headerLength > data.Length) break;
            int bodyLength = 0;
            for (int i = 0; i < segments; i++) bodyLength += data[pos + 27 + i];
            int pageLength = headerLength + bodyLength;
            if (data[pos + 4] != 0 || pos + pageLength > data.Length || !ChecksumMatches(data, pos, pageLength))
            {
                // A damaged page: what was being put together is lost with it.
                DamagedPages++;
                pending.Clear();
                pendingValid = false;
                pos = NextCapture(data, pos + 1);
                continue;
            }
            byte flags = data[pos + 5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos + 6));
            int serial = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 14));
            if (!serialKnown) { Serial = serial; serialKnown = true; }
            if (serial != Serial) { pos += pageLength; continue; }
            bool continued = (flags & 1) != 0;
            // A continued packet whose start was lost cannot be decoded; one that should go on but does not is dropped.
            if (!continued) { pending.Clear(); pendingValid = true; }
            else if (!pendingValid) pending.Clear();
            bool firstCompleted = true;
            int body = pos + headerLength;
            int start = body, length = 0;
            for (int i = 0; i < segments; i++)
            {
                int lace = data[pos + 27 + i];
                length += lace;
                if (lace == 255) continue;
                pending.Add(new Piece(start, length));
                bool keep = pendingValid || !(continued && firstCompleted);
                if (keep)
                {
                    _packets.Add(new Packet(pending.ToArray(), false));
                }
                firstCompleted = false;
                pendingValid = true;
                pending.Clear();
                start += length;
                length = 0;
            }
            if (length > 0) pending.Add(new Piece(start, length));
            if (granule >= 0) lastGranule = granule;
            pos += pageLength;
            if ((flags & 4) != 0) break;
        }
        if (_packets.Count > 0) _packets[^1] = _packets[^1] with { IsLast = true };
        TotalFrames = lastGranule;
    }

    private void ReadIdentification()
    {
        if (_packets.Count <= FirstAudio + 1) throw new InvalidDataException("no Vorbis audio packets were found");
        var id = Bytes(_packets[0]);
        if (id.Length < 30 || id[0] != 1 || id[1] != (byte)'v' || id[2] != (byte)'o' || id[3] != (byte)'r' || id[4] != (byte)'b' || id[5] != (byte)'i' || id[6] != (byte)'s')
            throw new InvalidDataException("the first packet is not a Vorbis identification header");
        Channels = id[11];
        SampleRate = BinaryPrimitives.ReadInt32LittleEndian(id.AsSpan(12));
        if (Channels is < 1 or > 2) throw new InvalidDataException($"{Channels} channels are not supported");
        if (SampleRate < 1000) throw new InvalidDataException($"a sample rate of {SampleRate} Hz is not supported");
        if (TotalFrames <= 0 || TotalFrames > int.MaxValue) throw new InvalidDataException($"a length of {TotalFrames} samples is not supported");
    }

    /// <summary>
    /// Gets a packet's bytes in one piece: the file's own bytes, or (when it crosses pages) a copy
    /// into <paramref name="scratch"/>, grown as needed and kept by the caller for the next packet.
    /// </summary>
    public byte[] Bytes(Packet p, ref byte[]? scratch, out int offset)
    {
        if (p.Pieces.Length == 1) { offset = p.Pieces[0].Offset; return Data; }
        offset = 0;
        int total = Length(p);
        if (scratch is null || scratch.Length < total) scratch = new byte[Math.Max(total, (scratch?.Length ?? 0) * 2)];
        int at = 0;
        foreach (var s in p.Pieces)
        {
            Data.AsSpan(s.Offset, s.Length).CopyTo(scratch.AsSpan(at));
            at += s.Length;
        }
        return scratch;
    }

    private byte[] Bytes(Packet p)
    {
        int total = 0;
        foreach (var s in p.Pieces) total += s.Length;
        var bytes = new byte[total];
        int at = 0;
        foreach (var s in p.Pieces)
        {
            Data.AsSpan(s.Offset, s.Length).CopyTo(bytes.AsSpan(at));
            at += s.Length;
        }
        return bytes;
    }

    public static int Length(Packet p)
    {
        int total = 0;
        foreach (var s in p.Pieces) total += s.Length;
        return total;
    }

    /// <summary>
    /// Gets, per packet, the sample after the last one it yields, from the decoder's count of each
    /// packet summed from the start: the first audio packet yields nothing, each later one what its
    /// window leaves. That is where the decoder's output stands (it keeps every sample from the start,
    /// whatever the first page's granule position says), so it is counted here, not read from pages.
    /// </summary>
    public long[] Ends(GetPacketGranuleCount count)
    {
        if (_ends is not null) return _ends;
        int n = _packets.Count;
        var ends = new long[n];
        for (int i = FirstAudio + 1; i < n; i++) ends[i] = ends[i - 1] + Math.Max(0, count(new OggPacket(this, i)));
        return _ends = ends;
    }

    private static bool IsCapture(byte[] d, int at) => d[at] == 'O' && d[at + 1] == 'g' && d[at + 2] == 'g' && d[at + 3] == 'S';

    private static int NextCapture(byte[] d, int from)
    {
        int i = d.AsSpan(from).IndexOf("OggS"u8);
        return i < 0 ? d.Length : from + i;
    }

    private static readonly uint[] s_crc = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int b = 0; b < 8; b++) r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            t[i] = r;
        }
        return t;
    }

    // The page checksum: CRC-32 (polynomial 0x04C11DB7, no reflection) over the page with its checksum field as zeros.
    private static bool ChecksumMatches(byte[] d, int at, int length)
    {
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 22));
        uint crc = 0;
        for (int i = 0; i < length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : d[at + i];
            crc = (crc << 8) ^ s_crc[(byte)(crc >> 24) ^ b];
        }
        return crc == stored;
    }
}

/// <summary>One packet, read bit by bit from the least significant bit of each byte on.</summary>
/// <remarks>
/// One instance is loaded again for each packet a decoder takes (it is done with a packet before
/// asking for the next), so that streaming makes no garbage per packet.
/// </remarks>
internal sealed class OggPacket : IPacket
{
    private byte[] _data = Array.Empty<byte>();
    private byte[]? _scratch;   // the bytes of a packet that crosses pages, reused
    private int _offset;
    private int _bits;
    private int _read;

    public OggPacket() { }

    public OggPacket(OggIndex index, int packet) => Load(index, packet);

    /// <summary>Makes this the packet at <paramref name="packet"/>, read from its start.</summary>
    public OggPacket Load(OggIndex index, int packet)
    {
        var p = index[packet];
        _data = index.Bytes(p, ref _scratch, out _offset);
        _bits = OggIndex.Length(p) * 8;
        IsEndOfStream = p.IsLast;
        _read = 0;
        IsShort = false;
        return this;
    }

    public bool IsResync => false;
    public bool IsShort { get; private set; }
    // No granule positions reach the decoder: it would take its position from the first one and cut
    // the last packet by it, and its count of samples per packet does not always agree with the
    // encoder's; the stream keeps count itself and stops at the clip's length.
    public long? GranulePosition => null;
    public bool IsEndOfStream { get; private set; }
    public int BitsRead => _read;
    public int BitsRemaining => _bits - _read;
    public int ContainerOverheadBits => 0;

    public ulong TryPeekBits(int count, out int bitsRead)
    {
        if ((uint)count > 64) throw new ArgumentOutOfRangeException(nameof(count));
        int n = Math.Min(count, _bits - _read);
        bitsRead = n;
        if (n <= 0) { bitsRead = 0; return 0; }
        int first = _offset + (_read >> 3);
        int shift = _read & 7;
        int bytes = (shift + n + 7) >> 3;
        ulong value = 0;
        for (int i = 0; i < Math.Min(bytes, 8); i++) value |= (ulong)_data[first + i] << (8 * i);
        value >>= shift;
        if (bytes > 8) value |= (ulong)_data[first + 8] << (64 - shift);
        return n == 64 ? value : value & ((1UL << n) - 1);
    }

    public void SkipBits(int count)
    {
        if (count <= 0) return;
        if (count > _bits - _read)
        {
            IsShort = true;
            _read = _bits;
        }
        else _read += count;
    }

    public ulong ReadBits(int count)
    {
        if (count == 0) return 0;
        ulong v = TryPeekBits(count, out _);
        SkipBits(count);
        return v;
    }

    public void Done() { }

    public void Reset()
    {
        _read = 0;
        IsShort = false;
    }
}

/// <summary>The packets of an <see cref="OggIndex"/> in order for one decoder, with seeking by sample.</summary>
internal sealed class OggPacketSource(OggIndex index) : IPacketProvider
{
    private int _next;
    // Reused for every packet handed out: the decoder is done with one before it takes the next.
    private readonly OggPacket _packet = new();
    private readonly OggPacket _peeked = new();

    public bool CanSeek => true;
    public int StreamSerial => index.Serial;

    public IPacket? GetNextPacket()
    {
        if (_next >= index.PacketCount) return null;
        return _packet.Load(index, _next++);
    }

    public IPacket? PeekNextPacket() => _next < index.PacketCount ? _peeked.Load(index, _next) : null;

    public long GetGranuleCount() => index.TotalFrames;

    /// <summary>
    /// Goes to <paramref name="preRoll"/> packets before the packet that yields sample
    /// <paramref name="granulePos"/> (never before the first audio packet) and returns the first
    /// sample that packet yields.
    /// </summary>
    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount)
    {
        var ends = index.Ends(getPacketGranuleCount);
        int first = OggIndex.FirstAudio + 1;
        int lo = first, hi = index.PacketCount - 1;
        // The first packet whose range ends after the wanted sample.
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (ends[mid] > granulePos) hi = mid; else lo = mid + 1;
        }
        int target = lo;
        _next = Math.Max(OggIndex.FirstAudio, target - Math.Max(1, preRoll));
        return ends[target - 1];
    }
}
