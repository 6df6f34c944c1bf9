/*
 * Checks streamed clips against a whole decode of the same Ogg bytes, mostly by mixing both and
 * comparing the results sample by sample. Most tests take a clip from Decoded or Streamed, hand it
 * to Source, set the time, call Play and pull blocks with Render; PlayAlone bundles these steps
 * for one source. Source switches the mixer's automatic rendering off, so in those tests time
 * moves only as Render is called, while tests built on Frames step the whole engine instead. One
 * test goes beneath the mixer and reads OggStream windows directly, and another loads through
 * ResourceStore.
 */
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Storage;

namespace Nightfall.Engine.Tests.Audio;

/// <summary>
/// A streamed clip, decoded as it plays, against the same Ogg file decoded whole: played through the
/// mixer, both must give the same samples wherever playback starts, jumps or loops.
/// </summary>
public class StreamedClipTests : EngineTest
{
    // The game's own recordings: a stereo music track of about 40 s and a mono effect of 1 s.
    private const string Track = "Music/track1.ogg", Heartbeat = "Sounds/heartbeat.ogg", Pain = "Sounds/pain_2.ogg";

    private AudioMixer Mixer => Runtime.System<AudioMixer>();

    private static byte[] Bytes(string file) => File.ReadAllBytes(Path.Combine(RepoResources, file));

    /// <summary>
    /// Whole decodes by file name, static because xUnit builds a new instance of the class for each
    /// test case. The clips are shared between tests, so a test must not change one.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> s_decoded = new();

    private static AudioClip Decoded(string file)
    {
        lock (s_decoded)
        {
            // Decoding happens inside the lock, so a second caller waits for the first result
            // instead of decoding the file again.
            if (!s_decoded.TryGetValue(file, out var clip)) s_decoded[file] = clip = OggLoader.Load(file, Bytes(file));
            return clip;
        }
    }

    /// <summary>
    /// A new clip on each call, so state such as HoldAfterFirstPlay or Held does not pass from one
    /// test to another.
    /// </summary>
    private static AudioClip Streamed(string file) => AudioClip.CreateStreamed(file, Bytes(file));

    /// <summary>Gets src/Content/Resources of the repository the tests were built from.</summary>
    private static string RepoResources
    {
        get
        {
            // Climbs from the test output folder; Parent is null at the root of the drive, which
            // ends the loop and leads to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Nightfall.sln"))) return Path.Combine(dir.FullName, "src", "Content", "Resources");
            throw new InvalidOperationException("The repository root (Nightfall.sln) was not found above " + AppContext.BaseDirectory);
        }
    }

    private AudioSource Source(AudioClip clip, bool loop, float pitch = 1f)
    {
        var s = new SceneObject("Source").AddComponent<AudioSource>(x => { x.Clip = clip; x.Loop = loop; x.Pitch = pitch; });
        // The tests that use this helper pull the samples themselves through Render.
        Mixer.AutoRender = false;
        return s;
    }

    /// <summary>Mixes <paramref name="blocks"/> blocks of 735 frames (a 60 Hz frame each) and returns them as one.</summary>
    private float[] Render(int blocks, int blockFrames = 735)
    {
        // Two interleaved channels, hence the 2: 90 blocks of 735 frames are 66150 frames, 1.5 s
        // at 44100 Hz, held in 132300 floats.
        var all = new float[blocks * blockFrames * 2];
        // Each block is a mixer call of its own, so a voice has to carry its position across the
        // block edges for the joined result to be seamless.
        for (int b = 0; b < blocks; b++) Mixer.Render(all.AsSpan(b * blockFrames * 2, blockFrames * 2));
        return all;
    }

    /// <summary>Plays <paramref name="clip"/> alone from <paramref name="from"/> seconds and returns what the mixer made.</summary>
    private float[] PlayAlone(AudioClip clip, float from, int blocks, bool loop = false, float pitch = 1f)
    {
        var s = Source(clip, loop, pitch);
        // Set before Play, so the first rendered block already begins at this time.
        s.Time = from;
        s.Play();
        var output = Render(blocks);
        // Removed before returning; a source left behind could still sound in the next mix and
        // spoil the comparison.
        SceneObject.DestroyImmediate(s.SceneObject);
        return output;
    }

    /// <summary>
    /// With the default tolerance of 0 the samples must be equal, not merely close. The first
    /// difference fails the test and is reported with its stereo frame, i / 2.
    /// </summary>
    private static void Same(float[] expected, float[] actual, float tolerance = 0f)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            if (Math.Abs(expected[i] - actual[i]) > tolerance)
                Assert.Fail($"sample {i} (frame {i / 2}): expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>
    /// Used to guard comparisons: two silent results would be equal and prove nothing.
    /// </summary>
    private static bool Silent(float[] samples) => samples.All(v => v == 0f);

    [Theory]
    [InlineData(Track)]
    [InlineData(Heartbeat)]
    [InlineData(Pain)]
    public void A_streamed_clip_has_the_length_rate_and_channels_of_the_decoded_one(string file)
    {
        var decoded = Decoded(file);
        var streamed = Streamed(file);
        Assert.True(streamed.IsStreamed);
        Assert.False(decoded.IsStreamed);
        Assert.Equal(decoded.FrameCount, streamed.FrameCount);
        Assert.Equal(decoded.Channels, streamed.Channels);
        Assert.Equal(decoded.SampleRate, streamed.SampleRate);
        // The decoded samples of a streamed clip are not laid out in Samples, so code that needs
        // them has to go through a stream.
        Assert.Empty(streamed.Samples);
    }

    [Theory]
    [InlineData(Track, 0f)]
    [InlineData(Track, 12.3456f)]
    [InlineData(Track, 37.5f)]
    [InlineData(Pain, 0.01f)]
    public void From_the_start_or_a_set_time_a_streamed_clip_plays_the_decoded_samples(string file, float from)
    {
        var expected = PlayAlone(Decoded(file), from, 90);
        var actual = PlayAlone(Streamed(file), from, 90);
        Assert.False(Silent(expected));
        Same(expected, actual);
    }

    [Theory]
    // Held before it starts, and held while it plays (the voice changes over between two blocks).
    [InlineData(0)]
    [InlineData(40)]
    public void A_clip_held_in_memory_plays_exactly_the_samples_it_streamed(int heldAfterBlocks)
    {
        // The reference is streamed from beginning to end and never held.
        var expected = PlayAlone(Streamed(Track), 20f, 90);
        var clip = Streamed(Track);
        clip.HoldAfterFirstPlay = true;
        if (heldAfterBlocks == 0) Assert.True(clip.Hold());
        var s = Source(clip, loop: false);
        s.Time = 20f;
        s.Play();
        // With 0 this returns an empty array and the whole comparison rests on the second part;
        // with 40 the clip is held after 40 blocks and the other 50 must join on without a gap.
        var first = Render(heldAfterBlocks);
        if (heldAfterBlocks > 0) Assert.True(clip.Hold());
        var rest = Render(90 - heldAfterBlocks);
        Assert.NotNull(clip.Held);
        Same(expected, [.. first, .. rest]);
    }

    [Fact]
    public void Jumping_back_and_forth_while_playing_keeps_the_samples_the_same()
    {
        // Runs the same jumps for either clip, giving 10 + 5 * 5 = 35 blocks.
        float[] Jumps(AudioClip clip)
        {
            var s = Source(clip, loop: false);
            s.Play();
            var output = new List<float>(Render(10));
            // Far ahead, far back, a hair ahead, near the end, near the start.
            foreach (float to in new[] { 20f, 3.3f, 3.31f, 35f, 0.5f })
            {
                // The time changes without stopping the source. Five blocks last about 0.083 s, so
                // playback from 3.3 has reached about 3.38 when the jump to 3.31 comes.
                s.Time = to;
                output.AddRange(Render(5));
            }
            SceneObject.DestroyImmediate(s.SceneObject);
            return output.ToArray();
        }
        var expected = Jumps(Decoded(Track));
        Assert.False(Silent(expected));
        Same(expected, Jumps(Streamed(Track)));
    }

    [Theory]
    [InlineData(Heartbeat, 1f)]
    [InlineData(Heartbeat, 0.73f)]
    [InlineData(Track, 1f)]
    public void A_looping_streamed_clip_goes_round_its_end_as_the_decoded_one(string file, float pitch)
    {
        var decoded = Decoded(file);
        float from = decoded.Length - 0.2f;
        // Three and a half seconds from just before the end: round the end at least once, thrice for the heartbeat.
        var expected = PlayAlone(decoded, from, 210, loop: true, pitch: pitch);
        var actual = PlayAlone(Streamed(file), from, 210, loop: true, pitch: pitch);
        // At pitch 1 the samples must be equal; at 0.73 a difference of up to 0.00001 passes.
        Same(expected, actual, pitch == 1f ? 0f : 1e-5f);
        // The part after the end is the start again, not silence.
        Assert.False(Silent(actual[(int)(0.3f * 44100 * 2)..]));
    }

    public static TheoryData<string> GameOggFiles()
    {
        var data = new TheoryData<string>();
        // Ordinal sorting keeps the order of the cases the same on every machine, whatever order
        // the file system lists them in.
        foreach (var folder in new[] { "Music", "Sounds" })
            foreach (var f in Directory.GetFiles(Path.Combine(RepoResources, folder), "*.ogg").OrderBy(f => f, StringComparer.Ordinal))
                data.Add($"{folder}/{Path.GetFileName(f)}");
        return data;
    }

    [Theory]
    [MemberData(nameof(GameOggFiles))]
    public void Every_game_recording_streams_exactly_read_through_and_seeked_anywhere(string file)
    {
        var decoded = Decoded(file);
        var clip = Streamed(file);
        Assert.Equal(decoded.FrameCount, clip.FrameCount);
        int ch = clip.Channels, total = clip.FrameCount;
        var stream = OggStream.Open(clip)!;
        // Read straight through in uneven pieces, to the very end (where the last packet is cut short).
        for (int at = 0, n = 700; at < total; at += n, n = n == 700 ? 1234 : 700)
        {
            // Pieces alternate between 700 and 1234 frames, and the last is cut to what remains,
            // so no window reaches past the end.
            int take = Math.Min(n, total - at);
            Window(stream, decoded, at, take);
        }
        // Then jump about: the first page, page edges, the middle, the last packets, the last frame.
        var rng = new Random(file.Length);
        // Offsets counted back from the end go negative for short clips; the filter below drops
        // them.
        var targets = new List<int> { 0, 1, 100, 1023, 1024, 5000, total / 2, total - 8193, total - 8192, total - 4000, total - 300, total - 1, 0, total - 1, 2 };
        // The generator is seeded with the length of the path string, so a file gets the same
        // targets on each run.
        for (int i = 0; i < 25; i++) targets.Add(rng.Next(total));
        foreach (int t in targets.Where(t => t >= 0 && t < total)) Window(stream, decoded, t, Math.Min(600, total - t));
        Assert.False(stream.Failed);

        void Window(OggStream s, AudioClip expected, int at, int count)
        {
            var got = s.Window(at, count, loop: false);
            // Frame positions become sample positions by multiplying by the channel count, since
            // the channels are interleaved.
            var want = expected.Samples.AsSpan(at * ch, count * ch);
            for (int i = 0; i < want.Length; i++)
                if (want[i] != got[i]) Assert.Fail($"{file}: frame {at + i / ch} read at {at}: expected {want[i]}, got {got[i]}");
        }
    }

    [Fact]
    public void Time_reads_sets_and_wraps_with_a_streamed_clip()
    {
        var clip = Streamed(Heartbeat);
        var s = new SceneObject("S").AddComponent<AudioSource>(x => { x.Clip = clip; x.Loop = true; });
        s.Time = 0.5f;
        s.Play();
        // 15 frames at 60 Hz are 0.25 s, taking the time from 0.5 to 0.75.
        Frames(15);
        Assert.Equal(0.75f, s.Time, 2);
        Frames(30);
        // 1.25 s into a 1 s loop.
        Assert.Equal(0.25f, s.Time, 2);
        // Switched off at 0.25 s, so the remaining 0.75 s runs out within the next 60 frames and
        // the time goes back to 0.
        s.Loop = false;
        Frames(60);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_streamed_clip_played_once_ends_and_can_be_a_one_shot()
    {
        var clip = Streamed(Pain);
        var o = new SceneObject("S");
        var s = o.AddComponent<AudioSource>(x => x.Clip = clip);
        s.Play();
        // The one-shot plays the same clip beside the source's own playback and is counted
        // separately.
        s.PlayOneShot(clip, 0.5f);
        Frames(5);
        Assert.True(s.IsPlaying);
        Assert.Equal(1, s.OneShotCount);
        Frames((int)(clip.Length * 60) + 5);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
    }

    [Fact]
    public void Two_sources_stream_one_clip_at_different_places()
    {
        var clip = Streamed(Track);
        var expected = PlayAlone(Decoded(Track), 10f, 30);
        // The first one decodes along at 2 s, unheard; the second is heard from 10 s.
        var a = Source(clip, loop: false);
        var b = Source(clip, loop: false);
        // Muted, so the mix must equal the second source alone, yet its time must still advance:
        // 30 blocks are 0.5 s, from 2 to 2.5.
        a.Volume = 0f;
        a.Time = 2f;
        b.Time = 10f;
        a.Play();
        b.Play();
        Same(expected, Render(30));
        Assert.Equal(2.5f, a.Time, 2);
    }

    [Fact]
    public void The_spectrum_of_a_streamed_source_is_that_of_the_decoded_one()
    {
        float[] Spectrum(AudioClip clip)
        {
            var s = Source(clip, loop: true);
            s.Time = 5f;
            s.Play();
            // Plays 4410 frames, 0.1 s, so there is sound to analyse.
            Render(6);
            var bins = new float[256];
            s.GetSpectrumData(bins, 1, FftWindow.Hanning);
            SceneObject.DestroyImmediate(s.SceneObject);
            return bins;
        }
        var expected = Spectrum(Decoded(Track));
        var actual = Spectrum(Streamed(Track));
        // Without this floor two empty spectra would pass as equal.
        Assert.True(expected.Max() > 1e-4f);
        Same(expected, actual);
    }

    [Fact]
    public void Data_that_is_not_ogg_is_refused_and_the_store_gives_null()
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.CreateStreamed("x", [1, 2, 3, 4, 5, 6, 7, 8]));
        var root = Directory.CreateTempSubdirectory("nf-stream-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Music"));
            // Too short to be an Ogg file. The store must log the failure and return null where
            // CreateStreamed throws.
            File.WriteAllBytes(Path.Combine(root, "Music", "bad.ogg"), [0x4F, 0x67, 0x67, 0x53, 0, 2, 0, 0]);
            File.Copy(Path.Combine(RepoResources, Track), Path.Combine(root, "Music", "good.ogg"));
            var store = new ResourceStore(root);
            Assert.Null(store.LoadAudioClip("Music/bad", streamed: true));
            Assert.True(Runtime.Log.Contains("AUDIO: could not decode Music/bad", LogLevel.Error));
            var good = store.LoadAudioClip("Music/good", streamed: true);
            Assert.NotNull(good);
            Assert.True(good.IsStreamed);
            Assert.Equal("good", good.Name);
            // The same name asked for without streaming must give a decoded clip, although a
            // streamed one was just loaded.
            Assert.False(store.LoadAudioClip("Music/good")!.IsStreamed);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Damaged_data_in_the_middle_of_a_stream_never_throws_out_of_the_mixer()
    {
        var bytes = Bytes(Track);
        // Scramble a stretch in the middle: the headers and the last page (the length) stay readable.
        var rng = new Random(3);
        // Bytes returned a fresh array, so overwriting it leaves the file and the other tests
        // alone.
        for (int i = bytes.Length / 3; i < bytes.Length / 3 + 20000; i++) bytes[i] = (byte)rng.Next(256);
        var clip = AudioClip.CreateStreamed("damaged", bytes);
        var s = Source(clip, loop: true);
        s.Play();
        // 2700 blocks are 45 s, longer than the track, so playback crosses the damage and goes
        // round the loop.
        var output = Render(60 * 45);
        Assert.All(output, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1f));
        // Before the damage it still played.
        Assert.False(Silent(output[..44100]));
    }
}
