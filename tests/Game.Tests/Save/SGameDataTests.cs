/*
 * Pins the JSON text that SGameData writes and the rules by which it reads one. ToJson is compared
 * with literal strings, so a change in member order, number format or escaping fails here, and
 * stored saves depend on that text. TryParse returns false for text that is not a JSON object.
 * Inside an object, a bad member is limited to its range or skipped, a warning goes to the runtime
 * log, and the rest is kept. The tables of bad input pair each text with a function that picks out
 * the members to compare.
 */
using Nightfall.Engine;
using Nightfall.Game.Save;

namespace Nightfall.Game.Tests.Save;

/// <summary>The stored text of the saved game, against texts written out by hand.</summary>
public sealed class SGameDataTests : GameTest
{
    /// <summary>
    /// The whole-number members at zero, in the order they are written. It has no braces and no
    /// comma at either end, so a test can put the rest of the text around it.
    /// </summary>
    private const string Counters = "\"index\":0,\"time\":0,\"music\":0,\"score\":0,\"night\":0,\"untrap\":0,\"toltotal\":0,\"tolwin\":0,\"cateat\":0,\"catpet\":0,\"questwin\":0,\"chestopen\":0,\"alarms\":0";

    [Fact]
    public void A_new_record_is_written_without_player_and_arrays_and_with_isnew_last()
    {
        // Members that are null are left out altogether instead of being written as null, while
        // axis has a default of two zeros and so appears.
        Assert.Equal("{" + Counters + ",\"health\":100,\"axis\":[0,0],\"isnew\":true}", new SGameData().ToJson());
    }

    [Fact]
    public void A_saved_record_is_written_compact_with_its_members_in_field_order()
    {
        // The entries named "null" are ordinary objects whose name is that word, so they are
        // written like the others and keep their place in the array. Unlike a null member, isnew
        // is written even when it is false.
        var d = new SGameData
        {
            index = 3, time = 125, music = 0, score = 145, night = 1, untrap = 2, toltotal = 4, tolwin = 1,
            cateat = 5, catpet = 6, questwin = 7, chestopen = 8, alarms = 9,
            health = 87.5f, axis = new[] { 270f, -12.25f },
            player = new STransform { n = "Player", a = 1, p = new[] { 1.5f, 0.91f, -2f }, r = new[] { 1f, 0f, 0f, 0f } },
            actives = new SRoot?[] { new() { n = "Lamp", a = 1 }, new() { n = "null", a = 0 } },
            items = new SRoot?[] { new() { n = "Doc \"1\"", a = 0 } },
            enables = new SRoot?[] { new() { n = "AlarmTrigger", a = 1 } },
            positions = new STransform?[] { new() { n = "Crate", a = 1, p = new[] { 0.1f, 0f, 100f }, r = new[] { 0.70710677f, 0f, 0.70710677f, 0f } } },
            switches = new SSwitch?[]
            {
                new() { n = "Door", a = 1, p = new[] { 0f, 0f, 0f }, r = new[] { 1f, 0f, 0f, 0f }, on = 0, lk = 1 },
                new() { n = "null", a = 0, p = new float[3], r = new float[4], on = 0, lk = 0 },
            },
            inventory = new SItem?[] { new() { n = "Beef", c = 2 }, new() { n = "Key_Bedroom", c = 1 } },
            isnew = false,
        };
        const string expected =
            "{\"index\":3,\"time\":125,\"music\":0,\"score\":145,\"night\":1,\"untrap\":2,\"toltotal\":4,\"tolwin\":1,\"cateat\":5,\"catpet\":6,\"questwin\":7,\"chestopen\":8,\"alarms\":9," +
            "\"health\":87.5,\"axis\":[270,-12.25]," +
            "\"player\":{\"n\":\"Player\",\"a\":1,\"p\":[1.5,0.91,-2],\"r\":[1,0,0,0]}," +
            "\"actives\":[{\"n\":\"Lamp\",\"a\":1},{\"n\":\"null\",\"a\":0}]," +
            "\"items\":[{\"n\":\"Doc \\\"1\\\"\",\"a\":0}]," +
            "\"enables\":[{\"n\":\"AlarmTrigger\",\"a\":1}]," +
            "\"positions\":[{\"n\":\"Crate\",\"a\":1,\"p\":[0.1,0,100],\"r\":[0.70710677,0,0.70710677,0]}]," +
            "\"switches\":[{\"n\":\"Door\",\"a\":1,\"p\":[0,0,0],\"r\":[1,0,0,0],\"on\":0,\"lk\":1},{\"n\":\"null\",\"a\":0,\"p\":[0,0,0],\"r\":[0,0,0,0],\"on\":0,\"lk\":0}]," +
            "\"inventory\":[{\"n\":\"Beef\",\"c\":2},{\"n\":\"Key_Bedroom\",\"c\":1}]," +
            "\"isnew\":false}";
        // The comparison is exact: no spaces, whole floats without a decimal point (270, not
        // 270.0), and quotes inside a name escaped.
        Assert.Equal(expected, d.ToJson());

        // And the same text reads back into a record that writes it again unchanged.
        Assert.True(SGameData.TryParse(expected, out var back, out _));
        // Comparing the rewritten text covers all members at once, without needing equality on the
        // record types.
        Assert.Equal(expected, back.ToJson());
    }

    /// <summary>
    /// The text is the shortest one that gives the same float back, so 1/3 is written as
    /// 0.33333334. Very small values use an exponent, which means the reader has to accept one, and
    /// negative zero keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(100f, "100")]
    [InlineData(-0.5f, "-0.5")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(12345.678f, "12345.678")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(-1.17549435E-38f, "-1.1754944E-38")]
    [InlineData(-0f, "-0")]
    public void Floats_are_written_in_their_shortest_form_and_read_back_as_the_same_value(float value, string text)
    {
        var d = new SGameData { axis = new[] { value, 0f } };
        var json = d.ToJson();
        Assert.Contains("\"axis\":[" + text + ",0]", json);
        // The health member carries the same float through the reader's own path.
        var health = Math.Clamp(value, 0f, 100f);
        // Puts the value in place of the default health of 100. Health is limited to 0 to 100 on
        // reading, so -0.5 comes back as 0 and 12345.678 as 100.
        Assert.True(SGameData.TryParse(json.Replace("\"health\":100", "\"health\":" + text), out var back, out _));
        // Compares bits because -0f equals 0f, and an ordinary comparison would not notice a lost
        // sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.axis![0]));
        Assert.Equal(health, back.health);
    }

    [Theory]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("a\nb\rc\td\be\ff", "a\\nb\\rc\\td\\be\\ff")]
    [InlineData("\u0001\u001f\u0000", "\\u0001\\u001F\\u0000")]
    [InlineData("Ключ / é / 鍵 / 🗝", "Ключ / é / 鍵 / 🗝")]
    [InlineData("<b>&'</b>", "<b>&'</b>")]
    public void Texts_escape_quotes_backslashes_and_control_characters_only(string name, string written)
    {
        var d = new SGameData { isnew = false, inventory = new SItem?[] { new() { n = name, c = 1 } } };
        var json = d.ToJson();
        Assert.Contains("\"inventory\":[{\"n\":\"" + written + "\",\"c\":1}]", json);
        Assert.True(SGameData.TryParse(json, out var back, out _));
        Assert.Equal(name, back.inventory![0]!.n);
    }

    [Fact]
    public void A_text_without_isnew_reads_false_and_absent_members_read_as_zero_or_none()
    {
        Assert.True(SGameData.TryParse("{\"score\":12}", out var d, out _));
        Assert.False(d.isnew);
        Assert.Equal(12, d.score);
        // An absent health reads as 0, not as the 100 of a new record, and HasHealth is false for
        // it.
        Assert.Equal(0f, d.health);
        Assert.False(d.HasHealth);
        Assert.Null(d.axis);
        Assert.Null(d.player);
        Assert.Null(d.actives);
        Assert.Null(d.inventory);

        // An empty object still makes an entry with default members: numbers are 0, the name is an
        // empty text rather than null, and the arrays p and r stay null, so a user of them has to
        // check.
        Assert.True(SGameData.TryParse("{\"switches\":[{}],\"inventory\":[{}],\"player\":{}}", out d, out _));
        var s = d.switches![0]!;
        Assert.Equal(("", 0, 0, 0), (s.n, s.a, s.on, s.lk));
        Assert.Null(s.p);
        Assert.Null(s.r);
        Assert.Equal(0, d.inventory![0]!.c);
        Assert.Equal(0, d.player!.a);
    }

    [Fact]
    public void Reading_ignores_whitespace_key_order_unknown_keys_and_understands_the_standard_escapes()
    {
        const string text = " {\n \"isnew\" : true ,\t\"extra\": {\"deep\": [1, 2]},\r\n \"inventory\": [ { \"c\": 3 , \"n\": \"\\u0042eef\\/x\" } ], \"score\": 7 } ";
        Assert.True(SGameData.TryParse(text, out var d, out _));
        Assert.True(d.isnew);
        Assert.Equal(7, d.score);
        Assert.Equal("Beef/x", d.inventory![0]!.n);
        Assert.Equal(3, d.inventory[0]!.c);
    }

    [Fact]
    public void Exponent_notation_is_accepted_when_reading()
    {
        Assert.True(SGameData.TryParse("{\"health\":5E+1,\"axis\":[1e-3,-2.5E2],\"player\":{\"p\":[1E+05,0,0]}}", out var d, out _));
        Assert.Equal(50f, d.health);
        Assert.Equal(new[] { 0.001f, -250f }, d.axis);
        // 1E+05 is exactly the limit to which larger position values are cut, and it passes
        // unchanged.
        Assert.Equal(100000f, d.player!.p![0]);
    }

    /// <summary>
    /// Some of these are broken JSON: empty, cut off, an unquoted key, NaN, a trailing comma. The
    /// array, the text and null are valid JSON but have the wrong root.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"index\":1")]
    [InlineData("{index:1}")]
    [InlineData("[1,2]")]
    [InlineData("\"a save\"")]
    [InlineData("null")]
    [InlineData("{\"index\":NaN}")]
    [InlineData("{\"a\":1,}")]
    public void Texts_that_are_not_a_JSON_object_do_not_read(string text)
    {
        Assert.False(SGameData.TryParse(text, out var d, out var problem));
        Assert.NotEmpty(problem);
        // Even on failure the out parameter holds a usable record, the same kind that a new game
        // starts from.
        Assert.True(d.isnew);
    }

    /// <summary>
    /// Each row has the text, the members to read, their expected value and the start of the logged
    /// message. A value of the wrong kind gives the default, and one out of range gives the nearest
    /// limit: health 1e40 becomes 100, index -5 becomes 0, and 2.7 is cut to 2. Score may be
    /// negative, so it stops at int.MinValue. A bad array element becomes 0 or null instead of
    /// being removed, because later elements must keep their index.
    /// </summary>
    public static TheoryData<string, Func<SGameData, object?>, object?, string?> BadMembers => new()
    {
        { "{\"score\":\"12\",\"index\":4}", d => (d.score, d.index), (0, 4), "\"score\" is a text, not a number" },
        { "{\"health\":1e40,\"index\":4}", d => (d.health, d.index), (100f, 4), "\"health\"" },
        { "{\"health\":-3}", d => d.health, 0f, "\"health\" -3 is outside" },
        { "{\"index\":1e12}", d => d.index, int.MaxValue, "\"index\" 1e12 is not a whole number" },
        { "{\"score\":-2147483649}", d => d.score, int.MinValue, "\"score\"" },
        { "{\"index\":-5}", d => d.index, 0, "\"index\" -5" },
        { "{\"cateat\":2.7}", d => d.cateat, 2, "\"cateat\" 2.7" },
        { "{\"axis\":[1,\"x\",3]}", d => string.Join(",", d.axis!), "1,0,3", "\"axis\" is a text" },
        { "{\"axis\":[1e30,0]}", d => d.axis![0], 360000f, "\"axis\"" },
        { "{\"axis\":5}", d => d.axis, null, "\"axis\" is a number, not an array" },
        { "{\"player\":[1],\"score\":3}", d => (d.player, d.score), ((STransform?)null, 3), "\"player\" is an array, not an object" },
        { "{\"player\":{\"p\":[1e30,0,-1e30]}}", d => string.Join(",", d.player!.p!), "100000,0,-100000", "\"player.p\"" },
        { "{\"isnew\":1}", d => d.isnew, false, "\"isnew\" is a number, not true or false" },
        { "{\"actives\":[{\"n\":\"A\",\"a\":1},7,{\"n\":\"C\",\"a\":0}]}", d => string.Join(",", d.actives!.Select(r => r?.n ?? "-")), "A,-,C", "\"actives\"[1] is a number" },
        { "{\"inventory\":[{\"n\":5,\"c\":2}]}", d => (d.inventory![0]!.n, d.inventory[0]!.c), ("", 2), "\"inventory.n\" is a number" },
        { "{\"items\":[{\"n\":\"\\ud800\",\"a\":1},{\"n\":\"B\",\"a\":1}],\"score\":9}", d => (d.items![0], d.items[1]!.n, d.score), ((SRoot?)null, "B", 9), "\"items\"[0] could not be read" },
    };

    [Theory]
    [MemberData(nameof(BadMembers))]
    public void A_bad_member_is_clamped_or_skipped_with_a_log_line_and_the_rest_is_kept(string text, Func<SGameData, object?> read, object? expected, string? logged)
    {
        Assert.True(SGameData.TryParse(text, out var d, out _));
        // Both sides are boxed, so a row has to give its value in the member's own type, such as
        // 0f for health, and cast a null inside a tuple.
        Assert.Equal(expected, read(d));
        if (logged is not null) Assert.True(Runtime.Log.Contains("SGameData.TryParse(): " + logged, LogLevel.Warning), string.Join("\n", Runtime.Log.Captured.Select(e => e.Message)));
    }

    // Member names that are valid JSON to a parser but cannot be made into a string (an escaped lone
    // surrogate), at each depth the reader goes to: only that member is lost, and reading never throws.
    public static TheoryData<string, Func<SGameData, object?>, object?> LoneSurrogateNames => new()
    {
        { "{\"\\uDFAA\":0}", d => (d.player, d.index, d.isnew), ((STransform?)null, 0, false) },
        { "{\"index\":3,\"\\ud800\":{\"a\":1},\"score\":8,\"isnew\":true}", d => (d.index, d.score, d.isnew), (3, 8, true) },
        { "{\"player\":{\"\\uDC00\":1,\"n\":\"Player\",\"a\":1,\"p\":[1,2,3]}}", d => (d.player!.n, d.player.a, string.Join(",", d.player.p!)), ("Player", 1, "1,2,3") },
        { "{\"actives\":[{\"n\":\"A\",\"\\uDFFF\":0,\"a\":1},{\"n\":\"B\",\"a\":0}]}", d => string.Join(",", d.actives!.Select(r => $"{r!.n}{r.a}")), "A1,B0" },
        { "{\"switches\":[{\"n\":\"Door\",\"on\":1,\"\\udbff\":2,\"lk\":1}]}", d => (d.switches![0]!.n, d.switches[0]!.on, d.switches[0]!.lk), ("Door", 1, 1) },
        { "{\"inventory\":[{\"\\ud83d\":1,\"n\":\"Beef\",\"c\":2}]}", d => (d.inventory![0]!.n, d.inventory[0]!.c), ("Beef", 2) },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogateNames))]
    public void A_member_whose_name_cannot_be_read_is_skipped_alone_with_a_log_line(string text, Func<SGameData, object?> read, object? expected)
    {
        SGameData d = null!;
        // If TryParse returns false, the failed assertion is caught here too and reported by the
        // next line, before read would meet a null record. The compiler does not count an
        // assignment inside a lambda, which is why d starts out as null!.
        var e = Record.Exception(() => Assert.True(SGameData.TryParse(text, out d, out _)));
        Assert.Null(e);
        Assert.Equal(expected, read(d));
        Assert.True(Runtime.Log.Contains("has a name that cannot be read", LogLevel.Warning), string.Join("\n", Runtime.Log.Captured.Select(l => l.Message)));
    }

    [Fact]
    public void Non_finite_floats_in_memory_never_reach_the_text()
    {
        var d = new SGameData { health = float.NaN, axis = new[] { float.PositiveInfinity, float.NegativeInfinity } };
        var json = d.ToJson();
        // JSON has no notation for these values, so NaN becomes 0 and the infinities become the
        // largest finite floats, with their sign kept.
        Assert.Contains("\"health\":0,\"axis\":[3.4028235E+38,-3.4028235E+38]", json);
        // Just the success of reading is checked: the reader limits axis values, for example 1e30
        // to 360000, so these would not come back as written.
        Assert.True(SGameData.TryParse(json, out _, out _));
    }
}
