/*
 * Checks item definitions and their icons at three levels: the game's own content, a temporary
 * folder of good and damaged files, and PNG bytes built in memory. The first two go through
 * PlayerItemData, which reads the content root of the current runtime, so the choice of root
 * decides which items a test sees. PngSamples is the encoding half of a round trip: it filters and
 * packs known samples, and ItemIcons.Decode must give the same pixels back. It also writes the
 * good icon of the temporary folder, so a mistake in the encoder shows up in the file tests as
 * well as the decoder tests.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Nightfall.Engine;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Tests.Inventory;

/// <summary>The game's own item definitions and their icons.</summary>
public class GameItemDefinitionTests : GameTest
{
    // Asset name, item name, count, score, use.
    public static TheoryData<string, string, int, int, bool> Items => new()
    {
        { "Document", "Document", 1, 100, false },
        // Three lumps in the ice box: two for the cat's thanks, one for the caretaker's trade.
        { "Beef", "Beef", 3, 5, true },
        { "Camera", "Camera", 1, 20, false },
        { "Poison", "Poison", 1, 20, false },
        { "First_Aid_Kit", "First_Aid_Kit", 1, 10, true },
        { "Steroid", "Steroid", 1, 10, true },
        { "Key_Bedroom", "Key_Bedroom", 1, 10, false },
        { "Key_4", "Key_4", 1, 10, false },
        { "Key_6", "Key_6", 1, 10, false },
        { "Key_7", "Key_7", 1, 10, false },
        { "Key_9", "Key_9", 1, 10, false },
        { "Cassette_1", "Cassette_1", 1, 15, true },
        { "Cassette_2", "Cassette_2", 1, 15, true },
        { "Cassette_3", "Cassette_3", 1, 15, true },
        { "Cassette_4", "Cassette_4", 1, 15, true },
    };

    /// <summary>
    /// The asset name is the key for Load and comes back as Name, while ItemName is a separate
    /// field read from the definition. The table happens to use equal text for both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void Every_item_of_the_world_is_defined_with_its_figures_and_icon(string asset, string itemName, int count, int score, bool use)
    {
        var item = PlayerItemData.Load(asset);
        Assert.NotNull(item);
        Assert.Equal((asset, itemName, count, score, use), (item.Name, item.ItemName, item.Count, item.Score, item.Use));
        var icon = Assert.IsType<Engine.Ui.Sprite>(item.Icon);
        Assert.Equal((128, 128), (icon.Width, icon.Height));
        // Transparent round the silhouette, something drawn in the middle.
        Assert.Equal(0, icon.Rgba[3]);
        // Alpha is the fourth byte of a pixel, so the last pixel's alpha lies at (16384 - 1) * 4 +
        // 3 = 65535, the final byte of the array. Together with index 3 this tests two opposite
        // corners.
        Assert.Equal(0, icon.Rgba[(128 * 128 - 1) * 4 + 3]);
        // Counts nearly opaque pixels: more than 1500 of 16384, about 9 percent, must be drawn, so
        // an empty or very faint icon fails.
        Assert.True(Enumerable.Range(0, 128 * 128).Count(p => icon.Rgba[p * 4 + 3] > 200) > 1500);
    }

    [Fact]
    public void All_definitions_load_once_in_name_order_and_nothing_else_lies_there()
    {
        var all = PlayerItemData.LoadAll();
        // Ordinal order compares character codes, so Key_4 comes before Key_Bedroom whatever the
        // machine's culture. An extra definition in the folder makes the two sequences differ and
        // fails here too.
        Assert.Equal(Items.Select(r => (string)r[0]).Order(StringComparer.Ordinal), all.Select(i => i.Name));
        // Same compares references: Load must hand out the very object held in the list, and a
        // second LoadAll the very same list, not an equal copy.
        Assert.Same(all[0], PlayerItemData.Load(all[0].Name));
        Assert.Same(all, PlayerItemData.LoadAll());
        Assert.False(Runtime.Log.Contains("PlayerItemData", LogLevel.Warning));
        Assert.False(Runtime.Log.Contains("ItemIcons", LogLevel.Warning));
    }

    /// <summary>
    /// Eight pool tasks call LoadAll with no earlier call in this test, so the first load itself
    /// may be contended. Reference equality shows that no caller got a list of its own, and the
    /// count shows that the shared list was complete.
    /// </summary>
    [Fact]
    public async Task Loading_workers_asking_at_once_all_get_the_one_whole_list()
    {
        var lists = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(PlayerItemData.LoadAll)));
        Assert.All(lists, l => Assert.Same(lists[0], l));
        Assert.Equal(Items.Count(), lists[0].Count);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_item_has_a_title_and_description_in_both_languages(string code)
    {
        var loc = new Engine.Scene.SceneObject("Localization").AddComponent<LocalizationManager>();
        // The language must be set before the sizes are read, and the returned code confirms that
        // the requested language was taken.
        Assert.Equal(code, loc.MSetLanguage(code));
        foreach (var item in PlayerItemData.LoadAll())
        {
            // The item holds a localization key rather than the text itself. Passing the key as
            // the assertion message makes a failure name the missing entry.
            Assert.True(loc.MGetLocalizedValueSize(item.ItemDisplayName) > 0, item.ItemDisplayName);
            Assert.True(loc.MGetLocalizedValueSize(item.ItemDisplayDescription) > 0, item.ItemDisplayDescription);
        }
    }

    [Fact]
    public void An_unknown_asset_name_gives_none_with_a_log_line()
    {
        // The asset is called Beef, so the lower-case name also shows that lookup is
        // case-sensitive.
        Assert.Null(PlayerItemData.Load("beef"));
        Assert.True(Runtime.Log.Contains("PlayerItemData.Load(): no item \"beef\"", LogLevel.Warning));
    }

    [Fact]
    public void Definitions_are_loaded_afresh_by_the_next_runtime()
    {
        var first = PlayerItemData.Load("Beef");
        // Creating a second runtime makes it the one the static PlayerItemData works with. It
        // reads the same content, so only the identity of the object can tell a fresh load from a
        // kept one.
        using var next = new Runtime(new RuntimeOptions { Seed = 2, ContentRoot = RepoResources });
        Assert.NotSame(first, PlayerItemData.Load("Beef"));
    }
}

/// <summary>A content folder with item files good and bad.</summary>
public sealed class ItemFiles : IDisposable
{
    /// <summary>
    /// Each file stands for one outcome: complete, cut-off JSON, icon path without a picture, icon
    /// with damaged bytes, and an empty object that relies on defaults. Icon paths are relative to
    /// the content root and carry no extension; the files on disk end in .png.
    /// </summary>
    public ItemFiles()
    {
        Root = Directory.CreateTempSubdirectory("items-").FullName;
        var dir = Path.Combine(Root, PlayerItemData.FOLDER);
        Directory.CreateDirectory(Path.Combine(dir, "Icons"));
        File.WriteAllText(Path.Combine(dir, "Good.json"), """{ "_ItemName": "Good", "_Count": 3, "_Score": 7, "_Use": true, "_Icon": "Player_Item_Data/Icons/Good" }""");
        File.WriteAllText(Path.Combine(dir, "Broken.json"), """{ "_ItemName": "Broken", """);
        File.WriteAllText(Path.Combine(dir, "NoIcon.json"), """{ "_ItemName": "NoIcon", "_Icon": "Player_Item_Data/Icons/Missing" }""");
        File.WriteAllText(Path.Combine(dir, "BadIcon.json"), """{ "_ItemName": "BadIcon", "_Icon": "Player_Item_Data/Icons/Bad" }""");
        File.WriteAllText(Path.Combine(dir, "Defaults.json"), "{}");
        // Four RGBA pixels, 2 * 2 * 4 = 16 bytes, which is exactly what Encode reads for this size
        // and colour type.
        File.WriteAllBytes(Path.Combine(dir, "Icons", "Good.png"), PngSamples.Encode(2, 2, 6, 0, [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 9, 9, 9, 9]));
        // The first four bytes match the PNG signature and the fifth does not, so the file exists
        // but fails on decoding rather than on being found.
        File.WriteAllBytes(Path.Combine(dir, "Icons", "Bad.png"), [137, 80, 78, 71, 1, 2, 3]);
    }

    public string Root { get; }

    /// <summary>
    /// xUnit disposes a class fixture after the last test of the class, so the folder outlives each
    /// single test.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>
/// The folder is built once and shared by the tests of this class, so they must only read from it.
/// The base class gets its root, which makes each test's runtime load these files in place of the
/// game's own.
/// </summary>
public class ItemDefinitionFileTests : GameTest, IClassFixture<ItemFiles>
{
    public ItemDefinitionFileTests(ItemFiles files) : base(contentRoot: files.Root) { }

    [Fact]
    public void A_broken_file_is_left_out_and_the_others_load()
    {
        var names = PlayerItemData.LoadAll().Select(i => i.Name).ToArray();
        // Five JSON files were written and four names come back, still in ordinal order: one
        // unreadable file costs only its own item.
        Assert.Equal(new[] { "BadIcon", "Defaults", "Good", "NoIcon" }, names);
        Assert.True(Runtime.Log.Contains("Player_Item_Data/Broken.json could not be read", LogLevel.Error));
    }

    [Fact]
    public void Fields_come_from_the_file_and_defaults_fill_the_rest()
    {
        var good = PlayerItemData.Load("Good")!;
        Assert.Equal(("Good", 3, 7, true), (good.ItemName, good.Count, good.Score, good.Use));
        Assert.Equal((2, 2), (good.Icon!.Width, good.Icon.Height));
        // The file holds only an empty object, yet the item is found as Defaults. Name therefore
        // follows the file name, while ItemName falls back to its default Item_1.
        var defaults = PlayerItemData.Load("Defaults")!;
        Assert.Equal(("Item_1", "Item Name", "Description and designations of the item.", 1, 1, false),
            (defaults.ItemName, defaults.ItemDisplayName, defaults.ItemDisplayDescription, defaults.Count, defaults.Score, defaults.Use));
        Assert.Null(defaults.Icon);
    }

    [Fact]
    public void A_missing_or_unreadable_icon_leaves_the_item_without_one()
    {
        // Both items still load, with a null icon. The log tells the cases apart: a picture that
        // is absent is a warning, one that cannot be read is an error.
        Assert.Null(PlayerItemData.Load("NoIcon")!.Icon);
        Assert.Null(PlayerItemData.Load("BadIcon")!.Icon);
        Assert.True(Runtime.Log.Contains("ItemIcons.Load(): no picture at Player_Item_Data/Icons/Missing", LogLevel.Warning));
        Assert.True(Runtime.Log.Contains("ItemIcons.Load(): Player_Item_Data/Icons/Bad.png cannot be read", LogLevel.Error));
    }
}

/// <summary>Writes small PNG files with a chosen colour type and one filter for every row.</summary>
public static class PngSamples
{
    /// <summary>
    /// Needs at least height * width * channels samples, one byte each, row by row from the top.
    /// For colour type 3 the samples are palette indexes, palette holds RGB triples and alpha one
    /// byte per palette entry.
    /// </summary>
    public static byte[] Encode(int width, int height, int colourType, int filter, byte[] samples, byte[]? palette = null, byte[]? alpha = null)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new List<byte>();
        for (int y = 0; y < height; y++)
        {
            // PNG puts the filter number before each row, so the unpacked data holds (stride + 1)
            // * height bytes: 3 x 2 RGBA gives 13 * 2 = 26.
            raw.Add((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                // Neighbours are taken from the unfiltered samples: a is the same channel one
                // pixel to the left, b the one above, c the one above left. Outside the picture
                // they count as 0.
                int a = i >= channels ? samples[y * stride + i - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => 0 };
                // The cast keeps the difference modulo 256. With filter 1, a sample of 5 after 200
                // gives -195, stored as 61; the reader adds 61 + 200 = 261 and keeps 5.
                raw.Add((byte)(x - predicted));
            }
        }
        using var z = new MemoryStream();
        // Closing the compressor writes its last block and checksum, so it must happen before z is
        // copied out.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        // Bytes 0 to 3 hold the width, 4 to 7 the height, 8 the bit depth and 9 the colour type.
        // The last three stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = (byte)colourType;
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        // PNG wants the palette before its transparency, and both before the image data.
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (alpha is not null) Chunk(png, "tRNS", alpha);
        // Split the data in two chunks: readers must join them.
        var data = z.ToArray();
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 180, b = 5,
    /// c = 200 the estimate is -15 and the distances are 195, 20 and 215, so b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length is big-endian and counts only the data, not the type or the checksum. An empty
    /// chunk such as IEND thus takes 4 + 4 + 0 + 4 = 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader does not check CRCs
    }
}

public class ItemIconDecodeTests
{
    // 3 × 2 RGBA with values that make every filter predict differently.
    private static readonly byte[] s_rgba =
    [
        10, 200, 30, 255,  250, 5, 60, 128,  90, 90, 91, 0,
        11, 180, 255, 255,  0, 0, 0, 64,  255, 254, 1, 200,
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_gives_back_the_pixels(int filter)
    {
        var sprite = ItemIcons.Decode("t", PngSamples.Encode(3, 2, 6, filter, s_rgba), out var error);
        Assert.Null(error);
        Assert.Equal(s_rgba, sprite!.Rgba);
    }

    // Colour type, samples of a 2 × 1 picture → its RGBA.
    [Theory]
    [InlineData(0, new byte[] { 0, 200 }, new byte[] { 0, 0, 0, 255, 200, 200, 200, 255 })]
    [InlineData(4, new byte[] { 50, 10, 60, 255 }, new byte[] { 50, 50, 50, 10, 60, 60, 60, 255 })]
    [InlineData(2, new byte[] { 1, 2, 3, 4, 5, 6 }, new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 })]
    public void Grey_grey_alpha_and_rgb_become_rgba(int colourType, byte[] samples, byte[] rgba)
    {
        // With a single row b and c are 0, so filter 4 predicts the left neighbour. Its distance
        // depends on the colour type: grey with alpha 50, 10, 60, 255 is stored as 50, 10, 10,
        // 245, and a reader stepping back one byte instead of two would get it wrong.
        var sprite = ItemIcons.Decode("t", PngSamples.Encode(2, 1, colourType, 4, samples), out _);
        Assert.Equal(rgba, sprite!.Rgba);
    }

    [Fact]
    public void Palette_pictures_use_their_palette_and_transparency()
    {
        // Sample 1 comes first, so the first pixel is the second palette entry, 100, 110, 120 with
        // alpha 40. The second pixel is entry 0 with alpha 255.
        var png = PngSamples.Encode(2, 1, 3, 0, [1, 0], palette: [9, 8, 7, 100, 110, 120], alpha: [255, 40]);
        Assert.Equal(new byte[] { 100, 110, 120, 40, 9, 8, 7, 255 }, ItemIcons.Decode("t", png, out _)!.Rgba);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a PNG file")]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, "size 0x0")]
    public void Bytes_that_are_not_a_picture_give_a_reason_not_an_exception(byte[] bytes, string reason)
    {
        // Three bytes fail the signature check. The bare signature passes it, but no header
        // follows, so the size is still 0x0 when it is checked.
        Assert.Null(ItemIcons.Decode("t", bytes, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void A_truncated_picture_is_refused()
    {
        var png = PngSamples.Encode(3, 2, 6, 0, s_rgba);
        // The last 12 bytes are the IEND chunk, so cutting 30 also reaches into the second data
        // chunk. The header stays whole, which means the refusal must come from the image data.
        Assert.Null(ItemIcons.Decode("t", png.AsSpan(0, png.Length - 30), out var error));
        Assert.NotNull(error);
    }
}
