/*
 * Checks how the PC options are written to the preferences store and read back. The tests either
 * build a PcOptions, save it and load it again, or put a raw text under PcOptions.DATA_OPTIONS and
 * see what Load makes of it. Load's outcomes differ: a text that cannot be read gives the defaults
 * and is copied to another key with an error logged, while a readable text with bad values is
 * mended one value at a time with a warning. The last test runs Load over thousands of damaged
 * texts. The store and the captured log both come from Runtime.
 */
using System.Text.Json;
using Nightfall.Engine.Device;
using Nightfall.Engine.Storage;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Core;

/// <summary>The options kept under "PC_OPTIONS": their stored form, and what bad stored texts do.</summary>
public class PcOptionsTests : GameTest
{
    private PreferencesStore Prefs => Runtime.Preferences;

    /// <summary>
    /// The exact stored text of untouched options, compared character by character, so a new
    /// option, another member order or another number format breaks the tests that use it. Each
    /// action holds three texts in the order Primary, Secondary, Pad; an empty text is a slot with
    /// nothing bound.
    /// </summary>
    private const string DefaultForm =
        """{"controls":{"forward":["<Keyboard>/w","<Keyboard>/upArrow",""],"backward":["<Keyboard>/s","<Keyboard>/downArrow",""],"left":["<Keyboard>/a","<Keyboard>/leftArrow",""],"right":["<Keyboard>/d","<Keyboard>/rightArrow",""],"run":["<Keyboard>/shift","","<Gamepad>/leftTrigger"],"use":["<Mouse>/leftButton","","<Gamepad>/buttonSouth"],"inventory":["<Keyboard>/tab","","<Gamepad>/buttonNorth"],"map":["<Keyboard>/q","","<Gamepad>/buttonWest"],"cancel":["<Keyboard>/escape","","<Gamepad>/buttonEast"],"screenshot":["<Keyboard>/f12","",""],"overlay":["<Keyboard>/f3","",""],"fullscreen":["<Keyboard>/f11","",""]},"gamma":1,"fov":65,"window":"windowed","width":0,"height":0,"vsync":true,"frameCap":120,"textSize":0,"subtitles":true,"reduceShake":false,"reduceFlashes":false,"mouseSmoothing":true}""";

    [Fact]
    public void The_defaults_are_stored_in_this_form_and_come_back_alike()
    {
        var o = new PcOptions();
        o.Save(Prefs);
        Assert.Equal(DefaultForm, Prefs.GetString(PcOptions.DATA_OPTIONS));
        var back = PcOptions.Load(Prefs);
        Assert.Equal(DefaultForm, back.ToJson());
        Assert.True(back.Controls.IsDefault);
        // Loading the defaults must find nothing to mend, or a fresh player would get warnings.
        // The joined messages are shown when the assertion fails.
        Assert.False(Runtime.Log.Captured.Any(e => e.Level >= Engine.LogLevel.Warning), string.Join("\n", Runtime.Log.Captured.Select(e => e.Message)));
    }

    [Fact]
    public void Every_option_changed_comes_back_as_it_was()
    {
        // Each value here, and the window mode set below, differs from its default, so a member
        // lost while loading would fall back to the default and make the two JSON texts differ.
        var o = new PcOptions
        {
            gamma = 1.45f, fov = 92.5f, width = 1600, height = 900, vsync = false, frameCap = 0, textSize = 2,
            subtitles = false, reduceShake = true, reduceFlashes = true, mouseSmoothing = false,
        };
        o.SetWindow(WindowMode.FullScreen);
        // Primary has to let go of the left mouse button first. By default it is bound there, and
        // the next line can then give it to Secondary as a control no slot holds.
        Assert.True(o.Controls.Assign("use", BindingSlot.Primary, "<Keyboard>/e").Changed);
        Assert.True(o.Controls.Assign("use", BindingSlot.Secondary, "<Mouse>/leftButton").Changed);
        Assert.True(o.Controls.Assign("cancel", BindingSlot.Pad, "<Gamepad>/start").Changed);
        Assert.True(o.Controls.Assign("forward", BindingSlot.Pad, "<Gamepad>/dpad/up").Changed);
        Assert.True(o.Controls.Assign("run", BindingSlot.Primary, "<Keyboard>/leftCtrl").Changed);
        o.Save(Prefs);

        var back = PcOptions.Load(Prefs);
        Assert.Equal(o.ToJson(), back.ToJson());
        Assert.True(back.Controls.SameAs(o.Controls));
        Assert.Equal("<Keyboard>/e", back.Controls.Get("use", BindingSlot.Primary));
        Assert.Equal(WindowMode.FullScreen, back.window);
        // The stored textSize is a step, not a factor: step 2 gives a scale of 1.3.
        Assert.Equal(1.3f, back.TextScale);
        // A frameCap of 0 passes through as 0, but lockfps in the settings record overrides it and
        // gives 30. The frame rate thus depends on both records.
        Assert.Equal(0, back.FrameRateFor(new SGameSettings()));
        Assert.Equal(30, back.FrameRateFor(new SGameSettings { lockfps = true }));
    }

    /// <summary>
    /// Options and settings live under separate keys of one store. The raw stored text is compared
    /// as well as the object, because a rewrite of the record with equal values but another form
    /// would show only in the raw text.
    /// </summary>
    [Fact]
    public void Storing_the_options_leaves_the_settings_record_byte_for_byte()
    {
        var settings = SGameSettings.FirstStart();
        settings.lang = "ru";
        settings.Save(Prefs);
        var before = Prefs.GetString(SGameSettings.DATA_SETTINGS);
        var json = settings.ToJson();

        var o = new PcOptions { gamma = 1.8f, fov = 100f, frameCap = 60, textSize = 1, subtitles = false, reduceFlashes = true, mouseSmoothing = false };
        o.Controls.Assign("map", BindingSlot.Primary, "<Keyboard>/m");
        o.Save(Prefs);
        // A full load and save on top of the first save, so that a write to the settings made
        // while loading would be caught too.
        PcOptions.Load(Prefs).Save(Prefs);

        Assert.Equal(before, Prefs.GetString(SGameSettings.DATA_SETTINGS));
        Assert.Equal(json, settings.ToJson());
        Assert.Equal(json, SGameSettings.Load(Prefs).ToJson());
        Assert.DoesNotContain("gamma", Prefs.GetString(SGameSettings.DATA_SETTINGS));
    }

    // Texts that cannot be read as options at all: each is kept aside as it was, and the defaults are used.
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not json", "not valid JSON" },
        { "{\"gamma\":1", "not valid JSON" },
        { "[]", "not a JSON object" },
        { "5", "not a JSON object" },
        { "null", "not a JSON object" },
        { "\"PC\"", "not a JSON object" },
        { "{\"gamma\":\"bright\"}", "member \"gamma\" has the wrong type" },
        { "{\"fov\":null}", "member \"fov\" has the wrong type" },
        { "{\"vsync\":1}", "member \"vsync\" has the wrong type" },
        { "{\"window\":3}", "member \"window\" has the wrong type" },
        { "{\"width\":\"1280\"}", "member \"width\" has the wrong type" },
        { "{\"textSize\":true}", "member \"textSize\" has the wrong type" },
        { "{\"controls\":[]}", "must be an object of actions" },
        { "{\"controls\":{\"use\":\"<Keyboard>/e\"}}", "must be an array of at most three texts" },
        { "{\"controls\":{\"use\":[\"a\",\"b\",\"c\",\"d\"]}}", "must be an array of at most three texts" },
        { "{\"controls\":{\"use\":[1]}}", "holds something other than a text" },
        { "{\"controls\":{\"use\":[null]}}", "holds something other than a text" },
        { "{\"window\":\"\\udfaa\"}", "" },
        { "{\"\\udfaa\":0}", "" },
        { "{\"controls\":{\"use\":[\"\\ud800\"]}}", "" },
    };

    /// <summary>
    /// One wrong member is enough to reject the whole text: {"gamma":"bright"} gives the full
    /// default form, not just a default gamma. A number that is merely out of range is mended
    /// instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_text_is_kept_aside_and_the_defaults_are_used(string text, string problem)
    {
        // A settings record that is not the default, so that damage done to it while the options
        // are being recovered would be seen.
        new SGameSettings { lang = "de" }.Save(Prefs);
        var settings = Prefs.GetString(SGameSettings.DATA_SETTINGS);
        Prefs.SetString(PcOptions.DATA_OPTIONS, text);

        var o = PcOptions.Load(Prefs);

        Assert.Equal(DefaultForm, o.ToJson());
        // The copy must equal the stored text exactly, so nothing of what the player had is lost
        // when the defaults take over.
        Assert.Equal(text, Prefs.GetString(PcOptions.DATA_OPTIONS_CORRUPT));
        Assert.Equal(settings, Prefs.GetString(SGameSettings.DATA_SETTINGS));
        // Exactly one error per bad text, and it has to name both the key of the copy and the
        // problem found.
        var error = Assert.Single(Runtime.Log.Captured, e => e.Level == Engine.LogLevel.Error);
        Assert.Contains("kept under \"PC_OPTIONS_CORRUPT\"", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_second_unreadable_text_is_kept_beside_the_first_and_the_same_one_is_not_kept_twice()
    {
        // The same text is loaded twice before another replaces it. If the second load had kept it
        // again, "{broken" would also fill PC_OPTIONS_CORRUPT_2 and "[2]" would not be found
        // there.
        Prefs.SetString(PcOptions.DATA_OPTIONS, "{broken");
        PcOptions.Load(Prefs);
        PcOptions.Load(Prefs);
        Prefs.SetString(PcOptions.DATA_OPTIONS, "[2]");
        PcOptions.Load(Prefs);
        Assert.Equal("{broken", Prefs.GetString("PC_OPTIONS_CORRUPT"));
        Assert.Equal("[2]", Prefs.GetString("PC_OPTIONS_CORRUPT_2"));
        Assert.False(Prefs.HasKey("PC_OPTIONS_CORRUPT_3"));
    }

    // Readable texts with values out of range or controls that cannot be bound: each is mended with a warning.
    public static TheoryData<string, string, string> Mended => new()
    {
        { "{\"gamma\":9}", "\"gamma\":2,", "gamma" },
        { "{\"gamma\":-1e300}", "\"gamma\":0.5,", "gamma" },
        { "{\"fov\":10}", "\"fov\":60,", "fov" },
        { "{\"fov\":1e40}", "\"fov\":100,", "fov" },
        { "{\"frameCap\":75}", "\"frameCap\":60,", "frame cap 75" },
        { "{\"frameCap\":-5}", "\"frameCap\":0,", "frame cap -5" },
        { "{\"frameCap\":100000}", "\"frameCap\":120,", "frame cap 100000" },
        { "{\"textSize\":7}", "\"textSize\":2,", "textSize" },
        { "{\"textSize\":-1}", "\"textSize\":0,", "textSize" },
        { "{\"width\":100,\"height\":100}", "\"width\":640,\"height\":640,", "width" },
        { "{\"width\":-3,\"height\":600}", "\"width\":0,\"height\":0,", "both width and height" },
        { "{\"width\":1e12,\"height\":99999}", "\"width\":16384,\"height\":16384,", "width" },
        { "{\"window\":\"tiny\"}", "\"window\":\"windowed\",", "window mode \"tiny\"" },
        { "{\"controls\":{\"use\":[\"<Keyboard>/nokey\"]}}", "\"use\":[\"<Mouse>/leftButton\",\"\",\"<Gamepad>/buttonSouth\"]", "cannot be bound" },
        { "{\"controls\":{\"use\":[\"<Gamepad>/buttonSouth\"]}}", "\"use\":[\"<Mouse>/leftButton\",\"\",\"<Gamepad>/buttonSouth\"]", "cannot be bound" },
        { "{\"controls\":{\"use\":[\"\",\"\",\"<Keyboard>/e\"]}}", "\"use\":[\"\",\"\",\"<Gamepad>/buttonSouth\"]", "cannot be bound" },
        { "{\"controls\":{\"use\":[\"<Keyboard>/escape\"]}}", "\"use\":[\"<Mouse>/leftButton\",\"\",\"<Gamepad>/buttonSouth\"]", "Escape belongs to the way back" },
        { "{\"controls\":{\"use\":[\"<Keyboard>/e\"],\"map\":[\"<Keyboard>/e\"]}}", "\"map\":[\"\",\"\",\"<Gamepad>/buttonWest\"]", "bound twice" },
        { "{\"controls\":{\"map\":[\"<Keyboard>/w\"]}}", "\"forward\":[\"\",\"<Keyboard>/upArrow\",\"\"]", "taken by another action" },
        { "{\"controls\":{\"jump\":[\"<Keyboard>/space\"]}}", "\"jump\"", "no action \"jump\"" },
    };

    /// <summary>
    /// Numbers go to the nearest limit, even those too large for their type: fov 1e40 becomes 100
    /// and width 1e12 becomes 16384. A frame cap falls to an allowed one, so 75 becomes 60. A width
    /// of -3 becomes 0 and takes the height of 600 with it, since 0 holds only for both. A bad
    /// control gives its slot back to the default, but a default gives way to a stored binding: map
    /// on W empties the first slot of forward.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mended))]
    public void Values_out_of_range_and_controls_that_cannot_be_bound_are_mended_with_a_warning(string text, string part, string warning)
    {
        Prefs.SetString(PcOptions.DATA_OPTIONS, text);
        var o = PcOptions.Load(Prefs);
        var json = o.ToJson();
        // The row with the unknown action is the one case where the part must be missing: "jump"
        // is dropped, not stored again.
        if (part == "\"jump\"") Assert.DoesNotContain(part, json);
        else Assert.Contains(part, json);
        // A mended text counts as read, so no copy is put aside.
        Assert.False(Prefs.HasKey(PcOptions.DATA_OPTIONS_CORRUPT));
        Assert.Contains(Runtime.Log.Captured, e => e.Level == Engine.LogLevel.Warning && e.Message.Contains(warning, StringComparison.Ordinal));
        // What was read is a set a player could have made: no control held twice.
        foreach (var a in ControlBindings.Actions)
            foreach (var slot in new[] { BindingSlot.Primary, BindingSlot.Secondary, BindingSlot.Pad })
            {
                var path = o.Controls.Get(a.Id, slot);
                // The action's own index and slot are passed as the place to leave out, since the
                // control would otherwise be found where it was just read. Empty slots are asked
                // about too, and several can be empty at once, so an empty path must give no
                // holder.
                Assert.Null(o.Controls.Holder(path, ControlBindings.IndexOf(a.Id), slot));
            }
    }

    [Fact]
    public void A_text_that_names_only_some_slots_keeps_the_defaults_of_the_others()
    {
        // The array names only the first slot, so the second and third keep their defaults. The
        // unknown member "extra", nested values included, must not stop gamma from being read.
        Prefs.SetString(PcOptions.DATA_OPTIONS, """{"controls":{"use":["<Keyboard>/e"]},"gamma":1.2,"extra":{"deep":[1,2]}}""");
        var o = PcOptions.Load(Prefs);
        Assert.Equal("<Keyboard>/e", o.Controls.Get("use", BindingSlot.Primary));
        Assert.Equal("", o.Controls.Get("use", BindingSlot.Secondary));
        Assert.Equal("<Gamepad>/buttonSouth", o.Controls.Get("use", BindingSlot.Pad));
        Assert.Equal("<Keyboard>/tab", o.Controls.Get("inventory", BindingSlot.Primary));
        Assert.Equal(1.2f, o.gamma);
        Assert.Equal(65f, o.fov);
    }

    /// <summary>
    /// The fixed seed gives the same run of texts each time, so a failing round can be repeated.
    /// There is no try block: an exception from Load fails the test by itself.
    /// </summary>
    [Fact]
    public void Whatever_bytes_are_stored_the_load_never_throws_and_gives_options_in_range()
    {
        // Mutations of good texts: cut, with characters swapped, doubled or dropped.
        var rng = new Random(25);
        var good = new PcOptions { gamma = 1.3f, textSize = 1 };
        good.Controls.Assign("use", BindingSlot.Primary, "<Keyboard>/e");
        var seed = good.ToJson();
        // Characters JSON and the control paths are made of, so an edit can turn one token into
        // another instead of only breaking the text.
        const string alphabet = "{}[]\",:0123456789.-eE truefalsnl\\u<>/KeybodGamp";
        for (int n = 0; n < 3000; n++)
        {
            var chars = seed.ToCharArray().ToList();
            int edits = 1 + rng.Next(6);
            // Stops once the list is empty, as a cut at position 0 leaves it: there is then no
            // character to replace or remove, and indexing would throw.
            for (int e = 0; e < edits && chars.Count > 0; e++)
            {
                int at = rng.Next(chars.Count);
                switch (rng.Next(4))
                {
                    case 0: chars[at] = alphabet[rng.Next(alphabet.Length)]; break;
                    case 1: chars.RemoveAt(at); break;
                    case 2: chars.Insert(at, alphabet[rng.Next(alphabet.Length)]); break;
                    default: chars.RemoveRange(at, chars.Count - at); break;
                }
            }
            var text = new string(chars.ToArray());
            Prefs.SetString(PcOptions.DATA_OPTIONS, text);
            var o = PcOptions.Load(Prefs);
            Assert.InRange(o.gamma, PcOptions.MIN_GAMMA, PcOptions.MAX_GAMMA);
            Assert.InRange(o.fov, PcOptions.MIN_FOV, PcOptions.MAX_FOV);
            Assert.Contains(o.frameCap, PcOptions.FrameCaps);
            Assert.InRange(o.textSize, 0, 2);
            // Width and height are either both 0 or both at least MIN_WINDOW; a pair such as 640
            // and 0 fails.
            Assert.True(o.width == 0 ? o.height == 0 : o.width >= PcOptions.MIN_WINDOW && o.height >= PcOptions.MIN_WINDOW);
            // What was read, stored again, reads back the same.
            using (JsonDocument.Parse(o.ToJson())) { }
            // TryParse has to accept what ToJson writes, and the equal texts show that mended
            // values need no second mending.
            Assert.True(PcOptions.TryParse(o.ToJson(), out var again, out _));
            Assert.Equal(o.ToJson(), again.ToJson());
        }
    }
}
