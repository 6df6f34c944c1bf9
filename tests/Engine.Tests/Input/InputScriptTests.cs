/*
 * Checks how text input scripts are refused or accepted, and how the text quoted in messages is
 * made printable. The parser tests feed InputScript.Parse single lines and read the outcome from
 * the event count or from the InputScriptException, whose message opens with file name and line
 * number. The LogText tests call Escape and Quote directly, covering the same escaping and cutting
 * that the bad-line test sees through an exception message.
 */
using Nightfall.Engine.Input;

namespace Nightfall.Engine.Tests.Input;

public sealed class InputScriptTests
{
    /// <summary>
    /// Two kinds of refusal are kept apart: 3e38 still fits a float, so it reaches the range check,
    /// while 1e39 overflows and is reported as not finite, like NaN and Infinity.
    /// </summary>
    [Theory]
    [InlineData("0 mouse delta 3e38 0", "mouse delta x \"3e38\" is outside what the device reports (-1000000 to 1000000)")]
    [InlineData("0 mouse delta 0 -1000001", "mouse delta y")]
    [InlineData("0 mouse move 2e6 10", "mouse x")]
    [InlineData("0 mouse wheel 1e7", "wheel step")]
    [InlineData("0 touch 1 move -3e38 10", "touch x")]
    [InlineData("0 pad left_stick 1.5 0", "stick x \"1.5\" is outside what the device reports (-1 to 1)")]
    [InlineData("0 pad right_stick 0 -1.01", "stick y")]
    [InlineData("0 pad left_trigger -0.1", "trigger \"-0.1\" is outside what the device reports (0 to 1)")]
    [InlineData("0 pad right_trigger 2", "trigger")]
    [InlineData("0 mouse delta NaN 0", "\"NaN\" is not a finite number")]
    [InlineData("0 mouse delta 1e39 0", "is not a finite number")]
    [InlineData("0 touch 1 down Infinity 0", "is not a finite number")]
    public void Values_no_device_reports_are_refused_naming_file_line_and_value(string line, string expected)
    {
        // The comment line in front puts the tested line second, so the prefix proves that comment
        // lines count towards the line number.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("# header\n" + line + "\n", "fuzz.in"));
        Assert.StartsWith("fuzz.in:2: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_limits_themselves_are_accepted()
    {
        var script = InputScript.Parse("""
            0 mouse delta -1000000 1000000
            0 mouse move 0 1000000
            0 pad left_stick -1 1
            0 pad left_trigger 0
            0 pad right_trigger 1
            0 touch 2 down -1000000 0
            """, "edges.in");
        Assert.Equal(6, script.Events.Count);
    }

    [Fact]
    public void A_bad_line_is_quoted_with_its_control_characters_escaped_and_cut_when_long()
    {
        // Twenty characters come before the run of x: the escape character, \r and \0 count as one
        // each. That gives the 2000020 expected below, the length before escaping.
        string line = "0 mouse \u001b[31mfire\r\0 " + new string('x', 2_000_000);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line, "bad.in"));
        Assert.StartsWith("bad.in:1: ", e.Message);
        Assert.Contains("\\x1b[31mfire\\r\\x00", e.Message);
        Assert.DoesNotContain(e.Message, c => c < 0x20 || c == 0x7f);
        Assert.True(e.Message.Length < 500, $"a message of {e.Message.Length} characters");
        Assert.EndsWith("… (2000020 characters)\"", e.Message);
    }
}

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a\0b", "a\\x00b")]
    [InlineData("\u001b[2J", "\\x1b[2J")]
    [InlineData("tab\there\r\n", "tab\\there\\r\\n")]
    [InlineData("del\u007f", "del\\x7f")]
    [InlineData("c1\u0085", "c1\\u0085")]
    [InlineData("evil\u202egnp.exe", "evil\\u202egnp.exe")]
    [InlineData("pair \ud83d\ude00 kept", "pair \ud83d\ude00 kept")]
    [InlineData("Привет, 日本", "Привет, 日本")]
    public void Control_and_invisible_characters_are_shown_escaped(string text, string expected)
        => Assert.Equal(expected, LogText.Escape(text));

    [Fact]
    public void Long_text_is_cut_with_an_ellipsis_and_its_length_never_between_a_pair()
    {
        // Without a second argument the cut comes after 200 characters; the number in brackets is
        // the full length.
        Assert.Equal(new string('a', 200) + "… (1000 characters)", LogText.Escape(new string('a', 1000)));
        // The cut would fall between the halves of the emoji: it goes before it.
        var text = new string('a', 9) + "\ud83d\ude00" + "bbb";
        // The text has 9 + 2 + 3 = 14 UTF-16 units. A cut at 10 would keep only the first half of
        // the emoji, so 9 remain.
        Assert.Equal(new string('a', 9) + "… (14 characters)", LogText.Escape(text, 10));
        Assert.Equal("\"a\\x00\"", LogText.Quote("a\0"));
        // A lone half of a pair cannot be shown; its code can.
        Assert.Equal("lone \\ud800 and \\udc00", LogText.Escape("lone \ud800 and \udc00"));
    }
}
