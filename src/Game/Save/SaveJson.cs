/*
 * Turns a save record into compact JSON text and back. Writing appends the members in a fixed
 * order to a builder kept per thread, with small helpers for numbers, texts and nested entries.
 * Reading parses the whole text first, then hands the root's members one at a time to a switch on
 * the name, which picks a typed reader; these skip or clamp a bad value, log it and leave the rest
 * of the record alone. The reader starts from a zeroed record, so what a text lacks differs from
 * what a newly constructed record holds.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Nightfall.Engine;

namespace Nightfall.Game.Save;

/// <summary>
/// The stored form of <see cref="SGameData"/>. Written by hand because the library's writer differs
/// from the stored form (it escapes quotes and non-ASCII as \u sequences, and cannot leave a float in
/// its shortest form); read with the library's document reader, member by member, so that one bad
/// member costs only itself.
/// </summary>
internal static class SaveJson
{
    /// <summary>
    /// Names the public method that callers use, so a log line points there and not to this class.
    /// </summary>
    private const string Tag = "SGameData.TryParse()";

    // Positions beyond this are not a place in any scene; a value past it is clamped.
    internal const float MAX_COORDINATE = 100000f;

    /// <summary>
    /// Kept between calls so a save reuses the buffer of the one before, and per thread so that two
    /// writes at once cannot mix their text. It has no initializer, because one would run on a
    /// single thread; Write creates it on first use.
    /// </summary>
    [ThreadStatic] private static StringBuilder? s_builder;

    public static string Write(SGameData d)
    {
        var sb = s_builder ??= new StringBuilder(4096);
        sb.Clear();
        // The first member is written out here because Int puts a comma in front, which would be
        // invalid straight after the opening brace.
        sb.Append("{\"index\":").Append(d.index.ToString(CultureInfo.InvariantCulture));
        Int(sb, "time", d.time);
        Int(sb, "music", d.music);
        Int(sb, "score", d.score);
        Int(sb, "night", d.night);
        Int(sb, "untrap", d.untrap);
        Int(sb, "toltotal", d.toltotal);
        Int(sb, "tolwin", d.tolwin);
        Int(sb, "cateat", d.cateat);
        Int(sb, "catpet", d.catpet);
        Int(sb, "questwin", d.questwin);
        Int(sb, "chestopen", d.chestopen);
        Int(sb, "alarms", d.alarms);
        sb.Append(",\"health\":");
        Float(sb, d.health);
        // A null array is left out, while an empty one is written as []. The reader starts from
        // null, so the two stay distinct over a round trip.
        if (d.axis is not null) { sb.Append(",\"axis\":"); Floats(sb, d.axis); }
        if (d.player is not null) { sb.Append(",\"player\":"); Transform(sb, d.player); }
        if (d.actives is not null) { sb.Append(",\"actives\":"); Roots(sb, d.actives); }
        if (d.items is not null) { sb.Append(",\"items\":"); Roots(sb, d.items); }
        if (d.enables is not null) { sb.Append(",\"enables\":"); Roots(sb, d.enables); }
        if (d.positions is not null)
        {
            sb.Append(",\"positions\":[");
            for (int i = 0; i < d.positions.Length; i++)
            {
                if (i > 0) sb.Append(',');
                // A null slot gets a placeholder instead of being skipped: entries are matched to
                // the scene lists by index, so leaving one out would shift those after it onto the
                // wrong objects.
                Transform(sb, d.positions[i] ?? EmptyTransform);
            }
            sb.Append(']');
        }
        if (d.switches is not null)
        {
            sb.Append(",\"switches\":[");
            for (int i = 0; i < d.switches.Length; i++)
            {
                if (i > 0) sb.Append(',');
                Switch(sb, d.switches[i] ?? EmptySwitch);
            }
            sb.Append(']');
        }
        if (d.inventory is not null)
        {
            sb.Append(",\"inventory\":[");
            // Null entries are dropped here, since inventory entries are found again by name and
            // not by place. The index therefore cannot tell whether a comma is due: with a null at
            // 0 and an item at 1, the item must come without one.
            bool first = true;
            foreach (var item in d.inventory)
            {
                if (item is null) continue;
                if (!first) sb.Append(',');
                first = false;
                sb.Append("{\"n\":");
                Text(sb, item.n);
                Int(sb, "c", item.c);
                sb.Append('}');
            }
            sb.Append(']');
        }
        sb.Append(",\"isnew\":").Append(d.isnew ? "true" : "false").Append('}');
        var text = sb.ToString();
        // After a text that grew the builder past 1,048,576 characters the builder is let go, so
        // one huge record does not hold that memory for the life of the thread. The text has been
        // copied out by then.
        if (sb.Capacity > 1 << 20) s_builder = null;
        return text;
    }

    // What a slot that reads as nothing is written as: the form of an empty scene slot.
    private static readonly STransform EmptyTransform = new() { n = "null", a = 0 };
    /// <summary>
    /// Shared by all writes on all threads, so nothing may change these instances. p and r keep
    /// their constructed arrays, so an empty switch is written with three and four zeros.
    /// </summary>
    private static readonly SSwitch EmptySwitch = new() { n = "null", a = 0, on = 0, lk = 0 };
    private static readonly SRoot EmptyRoot = new() { n = "null", a = 0 };

    /// <summary>
    /// Starts with a comma, so it may only follow another member. The key goes in unescaped and
    /// must be a plain literal name.
    /// </summary>
    private static void Int(StringBuilder sb, string key, int v)
    {
        sb.Append(",\"").Append(key).Append("\":");
        // The longest int, -2147483648, takes 11 characters, so formatting cannot run out of room
        // and its result needs no check.
        Span<char> buf = stackalloc char[12];
        v.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    internal static void Float(StringBuilder sb, float v)
    {
        // JSON has no text for these; the snapshot code keeps them out, this is the last guard.
        if (!float.IsFinite(v)) v = float.IsNaN(v) ? 0f : (v > 0 ? float.MaxValue : float.MinValue);
        // The shortest round-trip form of a float needs at most 15 characters, as in
        // -1.17549435E-38, so it fits. The invariant culture keeps the decimal separator a point,
        // as JSON requires.
        Span<char> buf = stackalloc char[24];
        v.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
        sb.Append(buf[..n]);
    }

    private static void Floats(StringBuilder sb, float[] values)
    {
        sb.Append('[');
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(',');
            Float(sb, values[i]);
        }
        sb.Append(']');
    }

    private static void Roots(StringBuilder sb, SRoot?[] roots)
    {
        sb.Append('[');
        for (int i = 0; i < roots.Length; i++)
        {
            if (i > 0) sb.Append(',');
            RootMembers(sb, roots[i] ?? EmptyRoot);
            sb.Append('}');
        }
        sb.Append(']');
    }

    /// <summary>
    /// Leaves the object open so that callers can add members of their own; whoever calls this or
    /// TransformMembers must append the closing brace.
    /// </summary>
    private static void RootMembers(StringBuilder sb, SRoot r)
    {
        sb.Append("{\"n\":");
        Text(sb, r.n);
        Int(sb, "a", r.a);
    }

    private static void TransformMembers(StringBuilder sb, STransform t)
    {
        RootMembers(sb, t);
        if (t.p is not null) { sb.Append(",\"p\":"); Floats(sb, t.p); }
        if (t.r is not null) { sb.Append(",\"r\":"); Floats(sb, t.r); }
    }

    private static void Transform(StringBuilder sb, STransform t)
    {
        TransformMembers(sb, t);
        sb.Append('}');
    }

    /// <summary>
    /// Members go from base to derived: n, a, p, r, then on and lk, all in one flat object with no
    /// nesting for the base types.
    /// </summary>
    private static void Switch(StringBuilder sb, SSwitch s)
    {
        TransformMembers(sb, s);
        Int(sb, "on", s.on);
        Int(sb, "lk", s.lk);
        sb.Append('}');
    }

    /// <summary>
    /// Writes a quoted JSON string; null becomes an empty text. Quotes, backslashes and characters
    /// below the space are escaped, and everything else, non-ASCII included, goes out as it is.
    /// </summary>
    internal static void Text(StringBuilder sb, string? s)
    {
        sb.Append('"');
        if (s is not null)
        {
            // Marks the first character not yet copied, so ordinary runs are appended in one
            // piece. For a"b the quote at 1 first copies a, then writes its escape and moves start
            // to 2; the append after the loop copies b.
            int start = 0;
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                if (c >= ' ' && c != '"' && c != '\\') continue;
                sb.Append(s, start, i - start);
                start = i + 1;
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default:
                        // Characters that get here are below 32, so the first two hex digits are
                        // 00. For 31, the shift gives 1 and the mask 15, which yields 1F.
                        sb.Append("\\u00");
                        sb.Append("0123456789ABCDEF"[c >> 4]);
                        sb.Append("0123456789ABCDEF"[c & 0xF]);
                        break;
                }
            }
            sb.Append(s, start, s.Length - start);
        }
        sb.Append('"');
    }

    // ---------------------------------------------------------------- reading

    public static bool TryRead(string? text, out SGameData record, out string problem)
    {
        // Set before any check so that a failed read still gives the caller a usable new record,
        // never null.
        record = new SGameData();
        problem = "";
        if (string.IsNullOrEmpty(text)) { problem = "empty text"; return false; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { problem = "not valid JSON: " + e.Message; return false; }
        catch (Exception e) { problem = $"{e.GetType().Name}: {e.Message}"; return false; }
        // Elements point into the document and are invalid once it is disposed, so values must be
        // copied out as numbers and strings inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            // Absent members read as zero, false or none, not as the construction defaults.
            var d = new SGameData { health = 0f, axis = null, isnew = false, HasHealth = false };
            try
            {
                foreach (var (name, value) in Members(root, "the record"))
                {
                    // Each member has its own try, so a failure costs that member alone. If the
                    // player's name cannot be read, player stays null, yet HasPlayerMember is
                    // already true.
                    try { ReadMember(d, name, value); }
                    catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
                    {
                        // A text the parser took but cannot turn into a string (an escaped lone surrogate).
                        Log.Warning($"{Tag}: member \"{name}\" could not be read ({e.Message}); skipped");
                    }
                }
            }
            catch (Exception e)
            {
                // The reader is promised never to throw: whatever slipped through makes the text unreadable.
                problem = $"{e.GetType().Name}: {e.Message}";
                return false;
            }
            // Handed out only after the whole pass, so a read that fails midway never exposes a
            // half-filled record.
            record = d;
            return true;
        }
    }

    // The members of an object with their names. A name the parser took but cannot turn into a
    // string (an escaped lone surrogate) is skipped here, and never read again to be logged: reading
    // it throws every time.
    private static IEnumerable<(string Name, JsonElement Value)> Members(JsonElement o, string where)
    {
        int i = 0;
        foreach (var m in o.EnumerateObject())
        {
            string? name = null;
            string? why = null;
            try { name = m.Name; }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException) { why = e.Message; }
            // The yield stands outside the try above because C# allows no yield return in a try
            // block that has a catch.
            if (name is not null) yield return (name, m.Value);
            else Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{Tag}: member {i} of {where} has a name that cannot be read ({why}); skipped"));
            i++;
        }
    }

    /// <summary>
    /// Names are matched case-sensitively and unknown ones are ignored without a log line. When a
    /// name occurs twice the later value wins, unless it has the wrong type, in which case the
    /// earlier one stays.
    /// </summary>
    private static void ReadMember(SGameData d, string name, JsonElement v)
    {
        switch (name)
        {
            case "index": ReadCount(name, v, ref d.index); break;
            case "time": ReadCount(name, v, ref d.time); break;
            case "music": ReadInt(name, v, ref d.music); break;
            case "score": ReadInt(name, v, ref d.score); break;
            case "night": ReadInt(name, v, ref d.night); break;
            case "untrap": ReadCount(name, v, ref d.untrap); break;
            case "toltotal": ReadCount(name, v, ref d.toltotal); break;
            case "tolwin": ReadCount(name, v, ref d.tolwin); break;
            case "cateat": ReadCount(name, v, ref d.cateat); break;
            case "catpet": ReadCount(name, v, ref d.catpet); break;
            case "questwin": ReadCount(name, v, ref d.questwin); break;
            case "chestopen": ReadCount(name, v, ref d.chestopen); break;
            case "alarms": ReadCount(name, v, ref d.alarms); break;
            case "health":
                // Set only when a number was taken, clamped or not: 150 counts as health 100, but
                // a text counts as no health, and the load then keeps the player's current one.
                if (ReadFloat(name, v, ref d.health, 0f, 100f)) d.HasHealth = true;
                break;
            case "axis": d.axis = ReadFloats(name, v, 360000f) ?? d.axis; break;
            case "player":
                // Set before the type check, because SaveManager uses it to tell a new game's
                // record, which has no such member, from a damaged one where it is present but
                // unusable.
                d.HasPlayerMember = true;
                if (v.ValueKind == JsonValueKind.Object) d.player = ReadRoot(name, v, new STransform());
                else WrongType(name, v, "an object");
                break;
            case "isnew":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) d.isnew = v.GetBoolean();
                else WrongType(name, v, "true or false");
                break;
            // The lambda builds a new object per entry; a shared one would leave all slots
            // pointing at the last entry read.
            case "actives": d.actives = ReadArray<SRoot>(name, v, e => ReadRoot(name, e, new SRoot())) ?? d.actives; break;
            case "items": d.items = ReadArray<SRoot>(name, v, e => ReadRoot(name, e, new SRoot())) ?? d.items; break;
            case "enables": d.enables = ReadArray<SRoot>(name, v, e => ReadRoot(name, e, new SRoot())) ?? d.enables; break;
            case "positions": d.positions = ReadArray<STransform>(name, v, e => ReadRoot(name, e, new STransform())) ?? d.positions; break;
            case "switches": d.switches = ReadArray<SSwitch>(name, v, e => ReadRoot(name, e, new SSwitch())) ?? d.switches; break;
            case "inventory": d.inventory = ReadArray<SItem>(name, v, e => ReadItem(name, e)) ?? d.inventory; break;
        }
    }

    private static void WrongType(string name, JsonElement v, string expected)
    {
        // A JSON null is treated like an absent member, so it is passed over without a warning.
        if (v.ValueKind == JsonValueKind.Null) return;
        Log.Warning($"{Tag}: \"{name}\" is {Describe(v)}, not {expected}; skipped");
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };

    // An integer member: whole numbers in range are taken; fractions are cut, out-of-range clamped.
    private static bool ReadInt(string name, JsonElement v, ref int field, int min = int.MinValue, int max = int.MaxValue)
    {
        if (v.ValueKind != JsonValueKind.Number) { WrongType(name, v, "a number"); return false; }
        // The usual case, taken without a log line. Whatever fails here goes on through double, to
        // be cut, clamped or refused.
        if (v.TryGetInt32(out int i) && i >= min && i <= max) { field = i; return true; }
        if (!v.TryGetDouble(out double dv) || !double.IsFinite(dv))
        {
            Log.Warning($"{Tag}: \"{name}\" {v.GetRawText()} is not a usable number; skipped");
            return false;
        }
        double t = Math.Truncate(dv);
        // Compared as double before the cast, since casting a double beyond the int range gives no
        // dependable value. For a count, 2.7 becomes 2, -3 becomes 0 and 3e9 becomes 2147483647.
        int clamped = t < min ? min : t > max ? max : (int)t;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{Tag}: \"{name}\" {v.GetRawText()} is not a whole number from {min} to {max}; set to {clamped}"));
        field = clamped;
        return true;
    }

    private static bool ReadCount(string name, JsonElement v, ref int field) => ReadInt(name, v, ref field, 0);

    private static bool ReadFloat(string name, JsonElement v, ref float field, float min = float.MinValue, float max = float.MaxValue)
    {
        if (v.ValueKind != JsonValueKind.Number) { WrongType(name, v, "a number"); return false; }
        if (!v.TryGetDouble(out double dv) || !double.IsFinite(dv))
        {
            Log.Warning($"{Tag}: \"{name}\" {v.GetRawText()} is not a usable number; skipped");
            return false;
        }
        // Clamped before narrowing to float, so 1e300 ends at the limit and not at infinity.
        // Comparing as double also means that digits lost in the narrowing raise no warning.
        double c = Math.Clamp(dv, min, max);
        if (c != dv)
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{Tag}: \"{name}\" {v.GetRawText()} is outside {min} .. {max}; set to {(float)c}"));
        field = (float)c;
        return true;
    }

    // Elements that are not numbers read as 0 (their place in the array counts), each logged.
    private static float[]? ReadFloats(string name, JsonElement v, float limit)
    {
        if (v.ValueKind != JsonValueKind.Array) { WrongType(name, v, "an array of numbers"); return null; }
        // Takes whatever length the text has; SaveManager checks for enough values before it uses
        // them.
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Reset for each element, so a refused one leaves 0 and not its neighbour's value:
            // [1,"x",3] gives 1, 0, 3.
            float f = 0f;
            ReadFloat(name, e, ref f, -limit, limit);
            result[i++] = f;
        }
        return result;
    }

    // Entries that are not objects keep their place as null slots, which a load skips.
    private static T?[]? ReadArray<T>(string name, JsonElement v, Func<JsonElement, T> read) where T : class
    {
        // Null tells ReadMember to keep what the record already has; an empty array is a valid
        // result of length 0.
        if (v.ValueKind != JsonValueKind.Array) { WrongType(name, v, "an array"); return null; }
        var result = new T?[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object)
                Log.Warning($"{Tag}: \"{name}\"[{i}] is {Describe(e)}, not an object; that slot is skipped");
            else
            {
                // Caught here and not in TryRead, so an unreadable name costs one slot instead of
                // the whole array.
                try { result[i] = read(e); }
                catch (Exception x) when (x is InvalidOperationException or FormatException or ArgumentException)
                {
                    Log.Warning($"{Tag}: \"{name}\"[{i}] could not be read ({x.Message}); that slot is skipped");
                }
            }
            i++;
        }
        return result;
    }

    // One pass over an entry's members, whatever kind of entry it is: a bad member costs only itself,
    // and is reported once.
    private static T ReadRoot<T>(string array, JsonElement o, T r) where T : SRoot
    {
        // Clears the construction defaults, so that an entry without "a" reads as inactive and one
        // without "p" as having no position, which a load leaves alone, rather than as a place at
        // 0, 0, 0.
        r.n = "";
        r.a = 0;
        // The runtime type decides which members count: for a plain SRoot t and s stay null, the
        // guarded cases below do not match, and a "p" in such an entry is ignored.
        var t = r as STransform;
        if (t is not null) { t.p = null; t.r = null; }
        var s = r as SSwitch;
        if (s is not null) { s.on = 0; s.lk = 0; }
        foreach (var (name, value) in Members(o, $"\"{array}\""))
        {
            switch (name)
            {
                case "n":
                    if (value.ValueKind == JsonValueKind.String) r.n = value.GetString()!;
                    else WrongType(array + ".n", value, "a text");
                    break;
                case "a": ReadInt(array + ".a", value, ref r.a); break;
                // The limit holds for each value separately: 250000, 0, 0 becomes 100000, 0, 0.
                // Whether the place lies inside the world is checked at load.
                case "p" when t is not null: t.p = ReadFloats(array + ".p", value, MAX_COORDINATE); break;
                case "r" when t is not null: t.r = ReadFloats(array + ".r", value, 1e6f); break;
                case "on" when s is not null: ReadInt(array + ".on", value, ref s.on); break;
                case "lk" when s is not null: ReadInt(array + ".lk", value, ref s.lk); break;
            }
        }
        return r;
    }

    private static SItem ReadItem(string array, JsonElement o)
    {
        // The count starts at 0, not at the constructed 1, so an entry without a usable count is
        // dropped when the inventory is restored. Negative and oversized counts pass here and are
        // dealt with there.
        var item = new SItem { n = "", c = 0 };
        foreach (var (name, value) in Members(o, $"\"{array}\""))
        {
            switch (name)
            {
                case "n":
                    if (value.ValueKind == JsonValueKind.String) item.n = value.GetString()!;
                    else WrongType(array + ".n", value, "a text");
                    break;
                case "c": ReadInt(array + ".c", value, ref item.c); break;
            }
        }
        return item;
    }
}
