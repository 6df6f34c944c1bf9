using Nightfall.Engine.Scene;
using Nightfall.Engine.Text;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Menu;
using Nightfall.Game.Save;

namespace Nightfall.Game.Tests.Menu;

/// <summary>
/// The menu at every window shape a PC player may have, from 800 × 600 up and from 4:3 to 21:9:
/// no text is drawn over another, none leaves its panel or the screen or is cut, and the column,
/// the pages and the version line stay apart. Measured on the ink the texts really draw.
/// </summary>
public class MenuLayoutTests : MenuTest
{
    public MenuLayoutTests() => Build();

    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 960 }, { 1280, 800 }, { 1280, 720 }, { 1366, 768 }, { 1600, 900 },
        { 1920, 1200 }, { 1920, 1080 }, { 1920, 800 }, { 2560, 1440 }, { 2560, 1080 }, { 3440, 1440 }, { 3840, 2160 },
    };

    private static readonly EMenuPage[] s_pages =
        { EMenuPage.Settings, EMenuPage.Controls, EMenuPage.Picture, EMenuPage.Comfort, EMenuPage.Statistics, EMenuPage.Language };

    private readonly record struct Ink(string Name, UiRect Box, UiRect Rect, Text Text);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Nothing_overlaps_at_any_window_shape_in_either_language_and_text_size(int width, int height)
    {
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        // Play mode shows the most buttons in the column.
        PlayAndSave();
        Menu.Panel.SetActive(true);
        Frames(2);
        var faults = new List<string>();
        foreach (var lang in new[] { "en", "ru" })
        {
            Menu.View.PickLanguage(lang);
            for (int size = 0; size < PcOptions.TextScales.Count; size++)
            {
                Runtime.System<EventSystem>().TextScale = PcOptions.TextScales[size];
                foreach (var page in s_pages)
                {
                    Menu.View.ShowPage(page, select: false);
                    // The translator polls for the language; the layout groups place the rows.
                    Frames(8);
                    faults.AddRange(Check().Select(f => $"{width}x{height} {lang} size {size} {page}: {f}"));
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(40)));
    }

    private IEnumerable<string> Check()
    {
        var screen = new UiRect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
        var column = Find("Main").Rect().Rect;
        var box = Find("Pages").Rect().Rect;
        var version = Menu.Version.RectTransform.Rect;
        foreach (var (name, r) in new[] { ("column", column), ("pages", box), ("version line", version) })
            if (!Inside(r, screen)) yield return $"the {name} {r} leaves the screen";
        if (Overlap(column, box)) yield return $"the column {column} and the pages {box} overlap";
        if (Overlap(version, box) || Overlap(version, column)) yield return $"the version line {version} lies on a panel";

        var inks = Inks().ToList();
        foreach (var ink in inks)
        {
            if (!Inside(ink.Box, screen)) yield return $"\"{ink.Name}\" leaves the screen";
            var panel = ink.Text.SceneObject.Transform.IsChildOf(Find("Main").Transform) ? column
                : ink.Text.SceneObject.Transform.IsChildOf(Find("Pages").Transform) ? box : version;
            if (!Inside(ink.Box, panel)) yield return $"\"{ink.Name}\" at {ink.Box} leaves its panel {panel}";
            // A text that could not shrink into its rectangle is cut by it.
            var layout = ink.Text.Bitmap.Layout;
            if (ink.Text.Overflow != TextOverflow.Overflow
                && (layout.Width > ink.Rect.Width + 1f || (ink.Text.Overflow == TextOverflow.ShrinkToFit && layout.Height > ink.Rect.Height + 1f)))
                yield return $"\"{ink.Name}\" ({layout.Width:F0}x{layout.Height:F0}) does not fit its rectangle {ink.Rect.Width:F0}x{ink.Rect.Height:F0}";
        }
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
                if (Overlap(inks[i].Box, inks[j].Box)) yield return $"\"{inks[i].Name}\" {inks[i].Box} and \"{inks[j].Name}\" {inks[j].Box} overlap";
    }

    private SceneObject Find(string name)
    {
        var found = Menu.Panel.Transform.Find("Frame/" + name);
        Assert.NotNull(found);
        return found!.SceneObject;
    }

    // The pixels each text inks on the screen, within what clips it.
    private IEnumerable<Ink> Inks()
    {
        foreach (var c in UiDrawList.Build(Runtime))
        {
            if (c.Text is not { } bmp) continue;
            // Alike texts share a bitmap: the one drawn here is the one whose rectangle it stands in.
            var text = Texts().Where(t => t.IsActiveAndEnabled && ReferenceEquals(t.Bitmap, bmp))
                .OrderBy(t => System.Numerics.Vector2.Distance(t.RectTransform.Rect.Center, c.Rect.Center)).FirstOrDefault();
            if (text is null) continue;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int y = 0; y < bmp.Height; y++)
                for (int x = 0; x < bmp.Width; x++)
                    if (bmp.Alpha[y * bmp.Width + x] > 40)
                    {
                        x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                        y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                    }
            if (x1 < 0) continue;
            // Bitmap rows run from the top; the screen's from the bottom.
            var ink = new UiRect(c.Rect.X + x0, c.Rect.Y + c.Rect.Height - 1 - y1, x1 - x0 + 1, y1 - y0 + 1).Intersect(c.Clip);
            if (ink.Width <= 0 || ink.Height <= 0) continue;
            yield return new Ink(text.Content, ink, text.RectTransform.Rect, text);
        }
    }

    private IEnumerable<Text> Texts() => Menu.Panel.GetComponentsInChildren<Text>();

    private static bool Overlap(UiRect a, UiRect b) => a.Intersect(b) is { Width: > 0.5f, Height: > 0.5f };

    private static bool Inside(UiRect inner, UiRect outer)
        => inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;
}
