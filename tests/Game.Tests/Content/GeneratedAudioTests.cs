/*
 * Loads the committed Ogg music, effects and cassette voices and compares their length, sample
 * rate, peak and loudness with bounds for each kind. Measure does the loading and the arithmetic
 * for the tests that listen to clips, while the size tests add up the files on disk without
 * decoding them. The list of unvoiced languages splits the voices in two: languages outside it
 * must have four tapes each, and those on it must have no folder.
 */
using Nightfall.Engine.Audio;

namespace Nightfall.Game.Tests.Content;

/// <summary>The committed music and sounds load through the resource store and are neither silent nor clipped.</summary>
public class GeneratedAudioTests : GameTest
{
    private static string Resources => GameTest.RepoResources;

    /// <summary>
    /// Peak is the largest absolute sample, and RMS is the root of the mean square over the samples
    /// of all channels together.
    /// </summary>
    private (double Seconds, int Rate, float Peak, double Rms) Measure(string path)
    {
        var clip = Runtime.Resources.LoadAudioClip(path);
        Assert.True(clip is not null, $"{path} did not load");
        float peak = 0;
        double sum = 0;
        foreach (var s in clip!.Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            sum += s * (double)s;
        }
        // The divisor is at least 1, so an empty clip gives an RMS of 0 and then fails the lower
        // bounds of the tests instead of yielding NaN.
        return (clip.Length, clip.SampleRate, peak, Math.Sqrt(sum / Math.Max(1, clip.Samples.Length)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Music_tracks_last_half_a_minute_to_a_minute(int index)
    {
        var m = Measure($"Music/track{index}");
        Assert.Equal(44100, m.Rate);
        Assert.InRange(m.Seconds, 30, 60);
        // A sample at full scale, 1.0, falls outside the range and counts as clipped; a peak under
        // 0.3 counts as too quiet.
        Assert.InRange(m.Peak, 0.3f, 0.999f);
        Assert.True(m.Rms > 0.02, $"RMS {m.Rms}");
    }

    [Theory]
    [InlineData("footstep_wood_1", 0.1, 0.6)]
    [InlineData("footstep_wood_2", 0.1, 0.6)]
    [InlineData("footstep_wood_3", 0.1, 0.6)]
    [InlineData("footstep_wood_4", 0.1, 0.6)]
    [InlineData("footstep_grass_1", 0.1, 0.6)]
    [InlineData("footstep_grass_2", 0.1, 0.6)]
    [InlineData("footstep_grass_3", 0.1, 0.6)]
    [InlineData("footstep_grass_4", 0.1, 0.6)]
    [InlineData("pain_1", 0.2, 1.2)]
    [InlineData("pain_2", 0.2, 1.2)]
    [InlineData("pain_3", 0.2, 1.2)]
    [InlineData("death", 1, 4)]
    [InlineData("door_open", 0.5, 3)]
    [InlineData("door_close", 0.4, 2)]
    [InlineData("door_locked", 0.3, 1.5)]
    [InlineData("item_pickup", 0.2, 1.5)]
    [InlineData("ui_click", 0.02, 0.2)]
    [InlineData("night_warning", 1, 5)]
    [InlineData("heartbeat", 0.99, 1.01)]
    public void Sound_effects_have_sensible_lengths(string name, double min, double max)
    {
        var m = Measure("Sounds/" + name);
        Assert.Equal(44100, m.Rate);
        Assert.InRange(m.Seconds, min, max);
        Assert.InRange(m.Peak, 0.2f, 0.999f);
        Assert.True(m.Rms > 0.01, $"RMS {m.Rms}");
    }

    [Fact]
    public void All_generated_audio_stays_small()
    {
        long bytes = Directory.GetFiles(Path.Combine(Resources, "Music"), "*.ogg")
            .Concat(Directory.GetFiles(Path.Combine(Resources, "Sounds"), "*.ogg"))
            .Sum(f => new FileInfo(f).Length);
        // The lower bound of 1 makes the test fail when the folders hold no Ogg files.
        Assert.InRange(bytes, 1, 8L * 1024 * 1024);
    }

    // Debian's espeak-ng cannot read kanji and hanzi: those languages play the English tape.
    private static readonly string[] s_unvoiced = ["ja", "zhs", "zht"];

    /// <summary>
    /// Built from the game's own language table, so a language added there is tested at once and
    /// needs either four tapes or an entry in the list above.
    /// </summary>
    public static TheoryData<string> VoicedLanguages()
    {
        var data = new TheoryData<string>();
        foreach (var code in Nightfall.Game.Localization.LocalizationManager.DictionaryLanguages.Keys)
            if (!s_unvoiced.Contains(code)) data.Add(code);
        return data;
    }

    [Theory]
    [MemberData(nameof(VoicedLanguages))]
    public void Every_voiced_language_has_its_four_tapes_spoken_at_the_length_of_their_words(string code)
    {
        var texts = Nightfall.Game.Tests.Localization.EveryLanguageFileTests.Texts(code);
        for (int n = 1; n <= 4; n++)
        {
            var m = Measure($"Voices/{code}/cassette_{n}");
            Assert.Equal(22050, m.Rate);
            Assert.InRange(m.Peak, 0.3f, 0.999f);
            Assert.True(m.Rms > 0.03, $"{code} cassette_{n}: RMS {m.Rms}");
            // Spoken at a human pace: about 6 to 25 letters of its text a second (a Hangul block is its two or three letters).
            double chars = texts[$"cassette_{n}"].Normalize(System.Text.NormalizationForm.FormD).Length;
            // A text of 120 letters may take from 120 / 25 = 4.8 to 120 / 6 + 2 = 22 seconds. The
            // 2 seconds added keep short lines from failing over pauses.
            Assert.InRange(m.Seconds, chars / 25.0, chars / 6.0 + 2.0);
        }
    }

    [Fact]
    public void The_unvoiced_languages_have_no_tapes_of_their_own_and_the_voices_stay_small()
    {
        foreach (var code in s_unvoiced) Assert.False(Directory.Exists(Path.Combine(Resources, "Voices", code)), code);
        // Searches the subfolders too, because the tapes lie in one folder per language.
        long bytes = Directory.GetFiles(Path.Combine(Resources, "Voices"), "*.ogg", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.InRange(bytes, 1, 16L * 1024 * 1024);
    }
}
