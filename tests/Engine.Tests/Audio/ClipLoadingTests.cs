/*
 * Tests the way from sound files to audio clips: WavWriter and WavLoader as a round trip, then
 * ResourceStore loading by path and decoding ahead. The store tests build a temporary root with a
 * Sounds folder, write real and broken files into it, and delete it in a finally block so that a
 * failed check leaves nothing behind. WavLoader throws on bad data, while the store answers with
 * null. A clip decoded ahead is handed to the first load of its path, and later loads decode the
 * file again.
 */
using Nightfall.Engine.Audio;
using Nightfall.Engine.Storage;

namespace Nightfall.Engine.Tests.Audio;

public class ClipLoadingTests : EngineTest
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void A_written_wav_loads_back_with_its_samples(int channels, int rate)
    {
        // The samples are interleaved, so stereo needs 2000 values for 1000 frames. The factor 0.9
        // keeps the peaks inside the 16-bit range, where clipping would spoil the comparison.
        var samples = Enumerable.Range(0, 1000 * channels).Select(i => (float)Math.Sin(i * 0.01) * 0.9f).ToArray();
        var ms = new MemoryStream();
        using (var w = new WavWriter(new NonClosing(ms), channels, rate)) w.Write(samples);
        var clip = WavLoader.Load("x", ms.ToArray());
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        // Frames are counted per channel, so this is 1000 for stereo too, and the length is frames
        // over rate: 1000 / 22050 is about 0.045 s.
        Assert.Equal(1000, clip.FrameCount);
        Assert.Equal(1000f / rate, clip.Length, 5);
        // 16-bit samples: within two steps of the original (written ×32767, read ÷32768).
        for (int i = 0; i < samples.Length; i++) Assert.InRange(Math.Abs(samples[i] - clip.Samples[i]), 0f, 2f / 32767f);
    }

    [Fact]
    public void The_store_loads_wav_under_a_path_and_gives_null_when_absent_or_broken()
    {
        var root = Directory.CreateTempSubdirectory("nf-audio-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Sounds"));
            // 441 samples at 44100 per second make the 0.01 s checked below. The using disposes
            // the writer before the store opens the file, since File.Create does not share its
            // handle.
            using (var w = new WavWriter(File.Create(Path.Combine(root, "Sounds", "door.wav")), 1, 44100)) w.Write(new float[441]);
            File.WriteAllBytes(Path.Combine(root, "Sounds", "bad.ogg"), [1, 2, 3, 4, 5]);
            var store = new ResourceStore(root);
            // Paths are given relative to the root and without an extension, and the clip is named
            // after the last part.
            var door = store.LoadAudioClip("Sounds/door");
            Assert.NotNull(door);
            Assert.Equal("door", door.Name);
            Assert.Equal(0.01f, door.Length, 4);
            // A missing file, an undecodable one and a path that climbs out of the root give the
            // same null, so callers need one check and no catch.
            Assert.Null(store.LoadAudioClip("Sounds/none"));
            Assert.Null(store.LoadAudioClip("Sounds/bad"));
            Assert.Null(store.LoadAudioClip("../outside"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Twelve bytes with no sound data behind them must end in InvalidDataException, not in an
    /// empty clip or an index error.
    /// </summary>
    [Fact]
    public void Garbage_is_not_a_wav()
        => Assert.Throws<InvalidDataException>(() => WavLoader.Load("x", [0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45]));

    [Fact]
    public void Clips_decoded_ahead_are_the_ones_a_load_would_give_each_handed_out_once_and_a_broken_one_still_null()
    {
        var root = Directory.CreateTempSubdirectory("nf-prefetch-").FullName;
        try
        {
            var sounds = Path.Combine(root, "Sounds");
            Directory.CreateDirectory(sounds);
            var samples = Enumerable.Range(0, 441).Select(i => (float)Math.Sin(i * 0.05) * 0.5f).ToArray();
            using (var w = new WavWriter(File.Create(Path.Combine(sounds, "door.wav")), 1, 44100)) w.Write(samples);
            File.WriteAllBytes(Path.Combine(sounds, "bad.ogg"), [1, 2, 3, 4, 5]);
            File.WriteAllText(Path.Combine(sounds, "notes.txt"), "not a sound");
            var store = new ResourceStore(root);

            // The count is of sound files found, not of clips decoded: door.wav and bad.ogg make
            // 2, and notes.txt is passed over.
            Assert.Equal(2, store.PrefetchAudioClips("Sounds"));
            var early = store.LoadAudioClip("Sounds/door");
            var fresh = store.LoadAudioClip("Sounds/door");
            Assert.NotNull(early);
            Assert.NotNull(fresh);
            // The second load decodes anew: no two owners share one clip unknowingly.
            Assert.NotSame(early, fresh);
            // Separate objects, equal samples: decoding ahead must not change what a caller hears.
            Assert.Equal(fresh.Samples, early.Samples);
            Assert.Equal("door", early.Name);
            Assert.Null(store.LoadAudioClip("Sounds/bad"));
            // The null alone would not tell a broken file from a missing one, so the failure is
            // also logged as an error with its path.
            Assert.True(Runtime.Log.Contains("AUDIO: could not decode Sounds/bad", LogLevel.Error));
            // A folder that does not exist counts as empty and does not throw.
            Assert.Equal(0, store.PrefetchAudioClips("Nowhere"));

            // Dropped, nothing waits: a later load decodes as ever.
            store.PrefetchAudioClips("Sounds");
            // The clips waiting from the call above are let go here, so the next load has to read
            // the file again and still gives the same samples.
            store.DropPrefetched();
            Assert.Equal(fresh.Samples, store.LoadAudioClip("Sounds/door")!.Samples);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Passes writes and seeks on to the inner stream but does not override Dispose, so the writer
    /// can dispose of it while the MemoryStream stays open. Reading is refused, as the test takes
    /// the bytes from the MemoryStream itself.
    /// </summary>
    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
