/*
 * Tests the gift panel, which either spins a wheel over a list of items or shows one given item,
 * and puts the item into the inventory when it closes. ShowRandomGift runs the spin on game time
 * and leaves the game running, while ShowItem pauses the game and counts its five seconds in real
 * time. Both end in OnClose, reached by the timer, the close button or a direct call, and it hands
 * the item over once. A panel hidden or destroyed without OnClose gives nothing but still has to
 * release the pause. Tests advance frames by hand and compare the held count, the time scale and
 * the log.
 */
using System.Collections;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Ui;
using Nightfall.Game.Inventory;
using Nightfall.Game.Minigames;
using Nightfall.Game.Tests.World;

namespace Nightfall.Game.Tests.Minigames;

public class CanvasGiftTests : MinigameTest
{
    // A frame time that adds up exactly: the interval tests compare sums, not roundings.
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Built in the constructor with three items on the wheel; xUnit makes a new instance for each
    /// test, so neither the panel nor the inventory carries over.
    /// </summary>
    private readonly GiftPanel.Parts _panel;
    private readonly AudioClip _tick = WorldFixture.Sound("wheel_tick");
    private readonly PlayerItemData _beef = Item("Beef", "item_beef");
    private readonly PlayerItemData _kit = Item("First_Aid_Kit", "item_first_aid_kit");
    private readonly PlayerItemData _steroid = Item("Steroid", "item_steroid");
    /// <summary>
    /// Not on the wheel, so it can only come from ShowItem. It borrows the beef's display key,
    /// which is why the panel's name is compared with the text of "item_beef".
    /// </summary>
    private readonly PlayerItemData _key = Item("Key_6", "item_beef");
    private readonly AudioMixer _mixer;

    public CanvasGiftTests()
    {
        _mixer = Runtime.System<AudioMixer>();
        // The manager gets the same mixer that Effects reads, so a pause that muted the effects
        // would show up in the test.
        F.Manager.m_AudioMixer = _mixer;
        _panel = GiftPanel.Build(Canvas, _tick, [_beef, _kit, _steroid]);
        Frames(2, Dt);
    }

    /// <summary>
    /// Each item gets an icon of its own, so that comparing sprites by reference tells which item
    /// the panel shows.
    /// </summary>
    private static PlayerItemData Item(string name, string display) => new()
    {
        Name = name, ItemName = name, ItemDisplayName = display, Count = 1,
        Icon = Sprite.Generate(name + "Icon", 4, 4, (_, _) => (200, 200, 200, 255)),
    };

    private CanvasGift Gift => _panel.Gift;

    [Fact]
    public void The_open_panel_leaves_the_line_it_comes_with_uncovered()
    {
        var dialog = Nightfall.Game.Dialog.DialogPanel.Build(Canvas);
        dialog.Panel.SetActive(true);
        Gift.ShowItem(_key);
        Frames(2, Dt);
        var line = dialog.Panel.Rect().Rect;
        foreach (var part in _panel.Panel.GetComponentsInChildren<Image>(includeInactive: false))
        {
            // A fully transparent image hides nothing, so it may lie over the message line.
            if (part.DrawColor.A <= 0f) continue;
            var r = part.RectTransform.Rect;
            // The rectangles overlap only if they do so on both axes; the strict comparisons let
            // edges touch.
            bool overlap = r.X < line.X + line.Width && line.X < r.X + r.Width && r.Y < line.Y + line.Height && line.Y < r.Y + r.Height;
            Assert.False(overlap, $"{part.SceneObject.Name} {r} covers the message line {line}");
        }
    }

    private int Ticks => F.CanvasSound.OneShotCount;

    private int Held(PlayerItemData item) => F.Inventory.GetCountItem(item);

    /// <summary>
    /// The current effects volume as the mixer reports it, read before and after a pause to see
    /// that it stays the same.
    /// </summary>
    private float Effects { get { _mixer.GetFloat(AudioMixer.EffectsVolume, out var v); return v; } }

    /// <summary>
    /// The rows take both ends of each range: ticks 1 to 15, 16 to 20, 21 to 25 and 26 to 30. A
    /// shift of one tick in a boundary breaks a row.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(15, 0.1f)]
    [InlineData(16, 0.15f)]
    [InlineData(20, 0.15f)]
    [InlineData(21, 0.3f)]
    [InlineData(25, 0.3f)]
    [InlineData(26, 0.5f)]
    [InlineData(30, 0.5f)]
    public void The_wheel_slows_down_over_its_ticks(int step, float interval)
        => Assert.Equal(interval, CanvasGift.TickInterval(step));

    /// <summary>
    /// Measures the spin in frames between ticks, then follows the drawn item through the wait
    /// until it is handed over.
    /// </summary>
    [Fact]
    public void The_wheel_ticks_thirty_times_slowing_down_then_stops_on_the_item_it_gives()
    {
        var gaps = new List<int>();
        var sliders = new List<float>();
        int frames = 0, ticks = 0;
        Gift.ShowRandomGift();
        Assert.True(_panel.Panel.ActiveSelf);
        // Unlike ShowItem, the spin leaves the time scale at 1.
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.Equal(0f, _panel.Slider.Value);
        Assert.Equal("", _panel.Name.Content);

        while (Gift.IsRun)
        {
            Frames(1, Dt);
            frames++;
            // The slider moves 1/30 a tick, so slider × 30 is the number of ticks so far. The half
            // tick of margin absorbs rounding: after the first tick about 1 > 0.5 counts it, and
            // in the next frame 1 > 1.5 does not count it again.
            if (F.CanvasSound.OneShotCount > 0 && _panel.Slider.Value * 30f > ticks + 0.5f)
            {
                ticks++;
                gaps.Add(frames);
                sliders.Add(_panel.Slider.Value);
                frames = 0;
            }
            // Ends the loop with a failure if the wheel runs on past its thirty ticks.
            Assert.True(ticks <= 30);
        }

        // A tick comes in the first frame past its interval: 0.1 s is 6.4 frames, 0.15 s 9.6, 0.3 s 19.2, 0.5 s exactly 32.
        var expected = Enumerable.Repeat(7, 15).Concat(Enumerable.Repeat(10, 5)).Concat(Enumerable.Repeat(20, 5)).Concat(Enumerable.Repeat(33, 5));
        Assert.Equal(expected, gaps);
        // The spin ends one frame after the thirtieth tick, and that frame is what remains in the
        // counter.
        Assert.Equal(1, frames);
        Assert.Equal(1f / 30f, sliders[0], 5);
        Assert.Equal(1f, sliders[^1], 5);
        // The step counter goes one past the last tick, and that is where the spin stops.
        Assert.Equal(31, Gift.Steps);

        var gift = Gift.AddActiveItem!;
        Assert.Same(gift.Icon, _panel.Icon.Sprite);
        Assert.Equal(En(gift.ItemDisplayName), _panel.Name.Content);
        Assert.True(_panel.IconClips.IsPlayingClip(GiftPanel.STOP_CLIP));
        // Stopping on an item does not give it yet; that waits for the panel to close.
        Assert.Equal(0, Held(gift));

        // 4.9 s is cut to 313 whole frames, about 4.89 s, and the 12 frames after it bring the
        // wait to about 5.08 s, so the hand-over falls between the two checks.
        Frames((int)(4.9f / Dt), Dt);
        Assert.Equal(0, Held(gift));
        Frames((int)(0.2f / Dt), Dt);
        Assert.Equal(1, Held(gift));
        Assert.False(_panel.Panel.ActiveSelf);
        Assert.Equal(1, Gift.Given);
    }

    [Fact]
    public void The_wheel_stands_still_while_the_game_is_paused()
    {
        Gift.ShowRandomGift();
        Frames(20, Dt);
        int steps = Gift.Steps;
        F.Manager.Pause(false);
        // A hundred frames are about 1.56 s, enough for many ticks at 0.1 s if the wheel were
        // still turning.
        Frames(100, Dt);
        Assert.Equal(steps, Gift.Steps);
        F.Manager.UnPause();
        Frames(30, Dt);
        Assert.True(Gift.Steps > steps);
    }

    [Fact]
    public void Every_item_of_the_list_can_come_out_of_the_wheel()
    {
        var seen = new HashSet<string>();
        // The draw is random, so up to twelve spins are allowed for all three items to turn up.
        // Each is closed by hand to skip the five-second wait.
        for (int i = 0; i < 12 && seen.Count < 3; i++)
        {
            Gift.ShowRandomGift();
            while (Gift.IsRun) Frames(1, 0.05f);
            seen.Add(Gift.AddActiveItem!.Name);
            Gift.OnClose();
        }
        Assert.Equal(3, seen.Count);
        // Each close added exactly one item, so the hand-over count equals what the inventory
        // holds.
        Assert.Equal(Gift.Given, Held(_beef) + Held(_kit) + Held(_steroid));
    }

    [Fact]
    public void Show_item_pauses_without_muting_shows_it_full_and_gives_it_after_five_real_seconds()
    {
        // Taken before the panel opens, to compare with the volume under the pause.
        float effects = Effects;
        Gift.ShowItem(_key);

        Assert.True(_panel.Panel.ActiveSelf);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.Equal(effects, Effects);
        Assert.Equal(1f, _panel.Slider.Value);
        Assert.Same(_key.Icon, _panel.Icon.Sprite);
        Assert.Equal(En("item_beef"), _panel.Name.Content);
        Assert.True(F.CanvasSound.IsPlayingOneShot(_tick));

        float start = Runtime.Time.RealTime;
        // 4.9 s of real time at time scale 0: not given yet. Two more frames reach 5.1 s, so a
        // timer on game time would never get there.
        Frames(49, 0.1f);
        Assert.Equal(0, Held(_key));
        Assert.True(_panel.Panel.ActiveSelf);
        Frames(2, 0.1f);
        Assert.Equal(1, Held(_key));
        Assert.InRange(Runtime.Time.RealTime - start, 5f, 5.11f);
        Assert.False(_panel.Panel.ActiveSelf);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.True(Runtime.Log.Contains("CanvasGift.OnClose(): Key_6 given"));
    }

    [Fact]
    public void The_close_button_gives_the_item_at_once_and_only_once()
    {
        Gift.ShowItem(_key);
        Frames(10, 0.1f);
        _panel.Close.OnClick.Invoke();

        Assert.Equal(1, Held(_key));
        Assert.False(_panel.Panel.ActiveSelf);
        Assert.Equal(1f, Runtime.Time.TimeScale);

        // The item has already left the panel, so a second close changes nothing, and neither does
        // the timer that would have run out during the next six seconds.
        Gift.OnClose();
        Frames(60, 0.1f);
        Assert.Equal(1, Held(_key));
        Assert.Equal(1, Gift.Given);
    }

    [Fact]
    public void Closing_in_the_middle_of_the_spin_gives_the_item_drawn_so_far()
    {
        Gift.ShowRandomGift();
        // Thirty frames of 1/64 s cover four ticks of seven frames each, so an item is drawn while
        // the wheel is still turning.
        Frames(30, Dt);
        var drawn = Gift.AddActiveItem!;
        _panel.Close.OnClick.Invoke();
        Assert.Equal(1, Held(drawn));
        Assert.False(Gift.IsRun);
        // 6.25 s, longer than the five-second wait, so a leftover timer would have shown itself as
        // a second gift.
        Frames(400, Dt);
        Assert.Equal(1, Gift.Given);
    }

    [Fact]
    public void Hidden_any_other_way_the_panel_gives_nothing_and_the_game_runs_again()
    {
        Gift.ShowItem(_key);
        Frames(10, 0.1f);
        // Hiding the object goes round OnClose: the item is dropped and the pause released at
        // once.
        _panel.Panel.SetActive(false);

        Assert.Equal(1f, Runtime.Time.TimeScale);
        Frames(60, 0.1f);
        Assert.Equal(0, Held(_key));
        Assert.Null(Gift.AddActiveItem);
        Assert.Equal(0, Gift.Given);
    }

    private sealed class Elsewhere : SceneDefinition
    {
        public override IEnumerable Build(Engine.Scene.Scene scene)
        {
            new SceneObject("Nothing");
            yield break;
        }
    }

    [Fact]
    public void A_scene_change_while_it_is_open_gives_nothing_and_leaves_the_game_unpaused()
    {
        Runtime.Scenes.Registry.Register("elsewhere", () => new Elsewhere());
        Gift.ShowItem(_key);
        Frames(10, 0.1f);
        Assert.Equal(0f, Runtime.Time.TimeScale);

        // The load replaces the scene under the open panel; the log then tells which item was not
        // given.
        Assert.True(Runtime.Scenes.Load("elsewhere"));
        Frames(60, 0.1f);

        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.Equal(0, Gift.Given);
        Assert.False(Runtime.Log.Contains("CanvasGift.OnClose(): Key_6 given"));
        Assert.True(Runtime.Log.Contains("CanvasGift: hidden before it closed; Key_6 is not given"));
    }

    [Fact]
    public void Even_when_the_manager_goes_first_the_pause_does_not_outlive_the_panel()
    {
        Gift.ShowItem(_key);
        // With the manager destroyed first, the panel cannot rely on it to lift the pause when its
        // own turn comes.
        SceneObject.DestroyImmediate(F.Manager.SceneObject);
        SceneObject.DestroyImmediate(_panel.Panel);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.Equal(0, Held(_key));
    }

    [Fact]
    public void An_empty_wheel_does_not_open_and_says_so_once()
    {
        // A list of nulls counts as empty just like a cleared one, and each call logs its message
        // once, hence two in all; the twenty frames add none.
        Gift.m_Items = [null, null];
        Gift.ShowRandomGift();
        Assert.False(_panel.Panel.ActiveSelf);
        Gift.m_Items.Clear();
        Gift.ShowRandomGift();
        Assert.False(_panel.Panel.ActiveSelf);
        Frames(20, Dt);
        Assert.Equal(2, Runtime.Log.Captured.Count(e => e.Message.StartsWith("CanvasGift.ShowRandomGift(): no items", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_item_to_show_leaves_the_panel_closed_and_the_game_running()
    {
        Gift.ShowItem(null);
        Assert.False(_panel.Panel.ActiveSelf);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.True(Runtime.Log.Contains("CanvasGift.ShowItem(): no item", Engine.LogLevel.Warning));
    }

    [Fact]
    public void Opened_again_before_it_closed_the_panel_first_hands_over_what_it_held()
    {
        Gift.ShowItem(_key);
        Frames(10, 0.1f);
        // The second call closes the first showing, so the key is handed over before the beef
        // takes its place.
        Gift.ShowItem(_beef);
        Assert.Equal(1, Held(_key));
        Assert.Same(_beef, Gift.AddActiveItem);
        Frames(51, 0.1f);
        Assert.Equal(1, Held(_beef));
        // 5.1 s is enough for the first showing's timer to run out as well; exactly two gifts mean
        // it did not give anything again.
        Assert.Equal(2, Gift.Given);
    }
}
