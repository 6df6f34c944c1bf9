namespace Nightfall.Engine.Text;

/// <summary>
/// The game's fonts and the order in which a character falls back through them. Each script
/// has its preferred font; a character that font lacks is looked up in every other one, so a
/// missing glyph never draws as a box while any committed font has it.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static FontLibrary? s_shared;
    private static readonly object s_lock = new();
    private readonly Dictionary<string, FontFace> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<FontFace> _all = new();

    private FontLibrary(string folder)
    {
        Folder = folder;
        foreach (var file in Directory.EnumerateFiles(folder).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
        {
            var face = new FontFace(file);
            _byName[face.Name] = face;
        }
        if (_byName.Count == 0) throw new FileNotFoundException($"TEXT: no fonts in {folder}");
        // The Latin face first: it holds spaces, digits and punctuation for every script.
        foreach (var n in new[] { "NotoSans-Regular", "NotoSansArabic-Regular", "NotoSansThai-Regular", "NotoSansDevanagari-Regular",
                     "NotoSansCJKSC-Regular", "NotoSansCJKTC-Regular", "NotoSansCJKJP-Regular", "NotoSansCJKKR-Regular" })
            if (_byName.TryGetValue(n, out var f)) _all.Add(f);
        foreach (var f in _byName.Values) if (!_all.Contains(f)) _all.Add(f);
    }

    /// <summary>Gets the folder the fonts came from.</summary>
    public string Folder { get; }

    /// <summary>Gets the names of the loaded fonts, in fallback order.</summary>
    public IEnumerable<string> FontNames => _all.Select(f => f.Name);

    internal FontFace Primary => _all[0];

    /// <summary>Loads every .ttf and .otf file of <paramref name="folder"/>.</summary>
    public static FontLibrary Load(string folder) => new(folder);

    /// <summary>
    /// Gets the library every text shares, loaded on first use from the resource store's
    /// "Fonts" folder, or the "Content/Fonts" folder next to the executable.
    /// </summary>
    public static FontLibrary Shared
    {
        get
        {
            lock (s_lock) return s_shared ??= new FontLibrary(DefaultFolder());
        }
    }

    private static string DefaultFolder()
    {
        var fromStore = Runtime.CurrentOrNull?.Resources.ResolveFolder("Fonts");
        if (fromStore is not null && Directory.Exists(fromStore)) return fromStore;
        return Path.Combine(AppContext.BaseDirectory, "Content", "Fonts");
    }

    /// <summary>Gets whether some font covers <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint) => _all.Any(f => f.Covers(codepoint));

    /// <summary>Picks the font for a cluster: the script's preferred faces first, then any that covers it all.</summary>
    internal FontFace Pick(ReadOnlySpan<int> cluster, TextScript script, CjkFlavour flavour)
    {
        foreach (var name in Preferred(script, flavour))
            if (_byName.TryGetValue(name, out var f) && CoversAll(f, cluster)) return f;
        foreach (var f in _all)
            if (CoversAll(f, cluster)) return f;
        // Nothing has every codepoint: take the font that has the base character.
        foreach (var f in _all)
            if (f.Covers(cluster[0])) return f;
        return Primary;
    }

    private static bool CoversAll(FontFace f, ReadOnlySpan<int> cluster)
    {
        foreach (var c in cluster)
            if (!IsIgnorable(c) && !f.Covers(c)) return false;
        return true;
    }

    // Joiners and direction marks need no glyph of their own.
    private static bool IsIgnorable(int c) => c is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0xFE0F or 0xFEFF;

    private static string[] Preferred(TextScript script, CjkFlavour flavour) => script switch
    {
        TextScript.Arabic => new[] { "NotoSansArabic-Regular" },
        TextScript.Thai => new[] { "NotoSansThai-Regular" },
        TextScript.Devanagari => new[] { "NotoSansDevanagari-Regular" },
        TextScript.Kana => new[] { "NotoSansCJKJP-Regular" },
        TextScript.Hangul => new[] { "NotoSansCJKKR-Regular" },
        TextScript.Han => flavour switch
        {
            CjkFlavour.Traditional => new[] { "NotoSansCJKTC-Regular", "NotoSansCJKSC-Regular" },
            CjkFlavour.Japanese => new[] { "NotoSansCJKJP-Regular", "NotoSansCJKTC-Regular" },
            CjkFlavour.Korean => new[] { "NotoSansCJKKR-Regular", "NotoSansCJKTC-Regular" },
            _ => new[] { "NotoSansCJKSC-Regular", "NotoSansCJKTC-Regular" },
        },
        _ => new[] { "NotoSans-Regular" },
    };

    public void Dispose()
    {
        foreach (var f in _all) f.Dispose();
        _all.Clear();
        lock (s_lock) if (ReferenceEquals(s_shared, this)) s_shared = null;
    }
}
