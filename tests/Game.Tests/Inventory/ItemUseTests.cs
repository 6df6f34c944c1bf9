/*
 * Checks what using each kind of item does to the world and whether the item is used up. A test
 * prepares the spot, the stacks or the language, then goes through Use, which takes the same path
 * as the inventory's use button and returns the units left: 0 means used up, 1 means kept. Effects
 * are read from the world fixture, the captured log and _ran, which collects treasure events. The
 * voices come from a temporary content folder shared by the tests of the class, which holds an
 * English recording of the first cassette alone.
 */
using System.Numerics;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;
using Nightfall.Game.Core;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;
using Nightfall.Game.Tests.World;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.Inventory;

/// <summary>A content folder with one English cassette voice and nothing else.</summary>
public sealed class VoiceContent : IDisposable
{
    public VoiceContent()
    {
        Root = Directory.CreateTempSubdirectory("voices-").FullName;
        var en = Path.Combine(Root, "Voices", "en");
        Directory.CreateDirectory(en);
        // The two using declarations are disposed in reverse order, so the writer finishes while
        // its stream is still open. Both are closed when the constructor ends, before a test reads
        // the recording.
        using var file = File.Create(Path.Combine(en, "cassette_1.wav"));
        using var wav = new WavWriter(file, 1, 22050);
        wav.Write(Enumerable.Range(0, 22050).Select(i => 0.2f * MathF.Sin(i * 0.05f)).ToArray());
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public class ItemUseTests : GameTest, IClassFixture<VoiceContent>
{
    private const float Step = 0.02f;
    private readonly WorldFixture _f;
    private readonly List<string> _ran = new();

    public ItemUseTests(VoiceContent voices) : base(contentRoot: voices.Root)
    {
        _f = new WorldFixture();
        Frames(2, Step);
        // English is the starting language because the one recording lies under Voices/en; tests
        // about other languages overwrite this before they use a cassette.
        GameManager.GameSettings.lang = "en";
    }

    private PlayerInventoryActions Actions => _f.Actions;

    /// <summary>Puts one <paramref name="name"/> in the inventory, selects it and presses the use button; returns how many are left.</summary>
    private int Use(PlayerItemData item)
    {
        // The item is added when this instance is not held yet. A second call with an item that
        // was kept therefore uses the same unit again, and tests that need two units add them
        // beforehand.
        if (!_f.Inventory.HasItem(item)) _f.Inventory.AddItem(item);
        _f.Inventory.SelectItemRect(item);
        _f.Inventory.ButtonUseCurrentItem();
        return _f.Inventory.GetCountItem(item);
    }

    private static PlayerItemData Item(string name) => WorldFixture.Item(name);

    /// <summary>
    /// Makes a chest the active object, which is where keys act. Its event writes "opened" to _ran,
    /// so a test can tell an opened treasure from a key that was merely used up. With gives left
    /// null the treasure holds no item.
    /// </summary>
    private ObjectTreasure Treasure(PlayerItemData? gives = null)
    {
        var spot = new SceneObject("Chest");
        var treasure = spot.AddComponent<ObjectTreasure>(t => t._ActiveItem = gives);
        treasure.m_Events.Add(() => _ran.Add("opened"));
        Actions.ActiveObject = spot;
        return treasure;
    }

    /// <summary>
    /// The body starts inactive, kinematic, rotated and far from the camera. Each of these is the
    /// opposite of what AssertThrownFromTheCamera expects, so a throw that forgets one of the steps
    /// fails there.
    /// </summary>
    private static Rigidbody Thrown(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        var body = o.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.Mass = 0.5f; });
        o.Transform.Position = new Vector3(20f, 0.1f, 20f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        o.SetActive(false);
        return body;
    }

    /// <summary>
    /// Call this right after the use and before a frame runs, since the position must equal the
    /// camera's exactly and the body then flies off. With the mass of 0.5 set by Thrown, the
    /// expected speed is 2 / 0.5 = 4.
    /// </summary>
    private void AssertThrownFromTheCamera(Rigidbody body)
    {
        var camera = _f.Player.Camera.Transform;
        Assert.True(body.SceneObject.ActiveSelf);
        Assert.False(body.IsKinematic);
        Assert.Equal(camera.Position, body.Transform.Position);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
        // Twice the view's unit vector as an impulse: the speed is 2 over the mass along it.
        Assert.True(Vector3.Distance(camera.Forward * (2f / body.Mass), body.Velocity) < 1e-3f, $"velocity {body.Velocity}");
    }

    /// <summary>
    /// Both limits are excluded: at exactly 1 and exactly 99 the kit stays and the health does not
    /// change. In between, the kit sets health to 100 whatever it was, so 1.5 and 98.9 end alike.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(1.5f, true, 100f)]
    [InlineData(50f, true, 100f)]
    [InlineData(98.9f, true, 100f)]
    [InlineData(99f, false, 99f)]
    public void A_first_aid_kit_heals_only_between_1_and_99(float health, bool used, float after)
    {
        _f.Player.Controller.SetHealth(health);
        var kit = Item("First_Aid_Kit");
        Assert.Equal(used ? 0 : 1, Use(kit));
        Assert.Equal(after, PlayerController.Health);
    }

    [Fact]
    public void A_second_steroid_while_the_first_works_stays()
    {
        var steroid = Item("Steroid");
        // Two units are added first so that the first use leaves one. The second use then finds
        // the steroid still working, as no frame has run in between, and must leave that unit
        // alone.
        _f.Inventory.AddItem(steroid);
        _f.Inventory.AddItem(steroid);
        Assert.Equal(1, Use(steroid));
        Assert.True(PlayerController.IsSteroid);
        Assert.Equal(1f, _f.Player.SteroidBar.FillAmount);
        Assert.Equal(1, Use(steroid));
        Assert.Equal(1, _f.Inventory.GetCountItem(steroid));
    }

    [Fact]
    public void Beef_is_thrown_from_the_camera_and_the_cat_is_sent_to_eat_it()
    {
        var cat = new SceneObject("Cat").AddComponent<NavMeshFirend>();
        var beef = Thrown("Beef_1");
        Actions.m_Cat = cat;
        // Two objects are in the stack and the assertions follow the first, so this also pins
        // which one a single use takes.
        Actions.m_BeefStack = new SObjectsStack { objects = new[] { beef.SceneObject, Thrown("Beef_2").SceneObject } };

        Assert.Equal(0, Use(Item("Beef")));

        AssertThrownFromTheCamera(beef);
        Assert.Same(beef.Transform, cat.Target);
        Assert.Equal(0.005f, cat.stopDistance);
        Assert.Equal(NavMeshFirend.ERandEvents.Eat, cat.RunEvent);
        // Twenty steps of 0.02 make 0.4 seconds, in which a launch speed of 4 covers about 1.6.
        // Asking for 0.5 along the view leaves room for what the physics takes away.
        Frames(20, Step);
        Assert.True(Vector3.Dot(beef.Transform.Position - _f.Player.Camera.Transform.Position, _f.Player.Camera.Transform.Forward) > 0.5f, "the beef flew along the view");
    }

    [Fact]
    public void Beef_is_used_up_also_without_a_pool_object_or_without_a_body()
    {
        var cat = new SceneObject("Cat").AddComponent<NavMeshFirend>();
        Actions.m_Cat = cat;
        Assert.Equal(0, Use(Item("Beef")));

        var lump = new SceneObject("Lump");
        // This object has no Rigidbody. It is still taken from the stack and activated, but
        // nothing is thrown, so the cat gets no target and the beef is used up all the same.
        lump.SetActive(false);
        Actions.m_BeefStack = new SObjectsStack { objects = new[] { lump } };
        Assert.Equal(0, Use(Item("Beef")));
        Assert.True(lump.ActiveSelf);
        Assert.Null(cat.Target);
    }

    [Fact]
    public void Beef_in_lower_case_is_no_item_of_the_table_and_stays()
    {
        var beef = Thrown("Beef_1");
        Actions.m_BeefStack = new SObjectsStack { objects = new[] { beef.SceneObject } };
        // Item names are matched with their case, so "beef" finds no action. The stack index still
        // at -1 shows that nothing was drawn from it. "Document" has no use action either and is
        // kept.
        Assert.Equal(1, Use(Item("beef")));
        Assert.False(beef.SceneObject.ActiveSelf);
        Assert.Equal(-1, Actions.m_BeefStack.index);
        Assert.Equal(1, Use(Item("Document")));
    }

    [Theory]
    [InlineData("Camera")]
    [InlineData("Poison")]
    public void The_camera_and_the_poison_are_thrown_and_their_world_object_goes(string name)
    {
        var vampire = new SceneObject("Sleeper");
        var bats = new SceneObject("Bats");
        _f.Manager.m_WorldVampire = vampire;
        _f.Manager.m_WorldBat = bats;
        var body = Thrown(name + "_Thrown");
        // Just the stack of the item under test is filled. Each item switches off its own world
        // object and must leave the other alone: the camera takes the vampire, the poison takes
        // the bats.
        if (name == "Camera") Actions.m_CameraStack = body;
        else Actions.m_PoisonStack = body;

        Assert.Equal(0, Use(Item(name)));

        AssertThrownFromTheCamera(body);
        Assert.Equal(name != "Camera", vampire.ActiveSelf);
        Assert.Equal(name != "Poison", bats.ActiveSelf);
    }

    [Theory]
    [InlineData("Key_4")]
    [InlineData("Key_7")]
    [InlineData("Key_9")]
    public void A_key_opens_the_treasure_it_is_used_at(string key)
    {
        // The treasure holds no item here, yet these keys open it. Key_6 differs: it opens a
        // treasure only when there is an item to take.
        Treasure();
        Assert.Equal(0, Use(Item(key)));
        Assert.Equal(new[] { "opened" }, _ran);
        Assert.Equal(1, Runtime.Log.Captured.Count(e => e.Message == "Use key door " + key));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_is_used_up_also_where_there_is_nothing_to_open(bool spotWithoutTreasure)
    {
        // Covers both ways of having nothing to open: no active object, and an active object
        // without a treasure. The key is spent in either case.
        if (spotWithoutTreasure) Actions.ActiveObject = new SceneObject("Bare spot");
        Assert.Equal(0, Use(Item("Key_4")));
        Assert.Equal(0, Use(Item("Key_6")));
        Assert.Empty(_ran);
    }

    [Fact]
    public void Key_6_takes_the_treasures_item_with_its_sound_and_opens_it()
    {
        var document = Item("Document");
        var get = WorldFixture.Sound("get");
        Actions.m_GetSound = get;
        // The treasure's item must end up in the inventory, not just vanish from the chest. The
        // sound is looked for on the canvas source and the event must have run once.
        Treasure(gives: document);

        Assert.Equal(0, Use(Item("Key_6")));

        Assert.Equal(1, _f.Inventory.GetCountItem(document));
        Assert.True(_f.CanvasSound.IsPlayingOneShot(get));
        Assert.Equal(new[] { "opened" }, _ran);
    }

    [Fact]
    public void Key_6_on_a_treasure_without_an_item_runs_no_events_but_is_used_up()
    {
        Treasure(gives: null);
        var key = Item("Key_6");
        Assert.Equal(0, Use(key));
        Assert.Empty(_ran);
        // A total of 0 shows both that the key is gone and that nothing was gained from the chest.
        Assert.Equal(0, _f.Inventory.TotalItems);
    }

    [Theory]
    [InlineData("Cassette_1")]
    [InlineData("Cassette_2")]
    [InlineData("Cassette_3")]
    [InlineData("Cassette_4")]
    public void A_cassette_is_never_used_up_and_shows_its_line_each_time(string name)
    {
        var cassette = Item(name);
        var key = name.ToLowerInvariant();
        // The second round uses the unit that the first one left, as Use adds nothing while the
        // cassette is held. The log count must equal the round number, so a repeated use is not
        // swallowed.
        for (int i = 1; i <= 2; i++)
        {
            Assert.Equal(1, Use(cassette));
            Assert.Equal(key, _f.Dialog.LastKey);
            Assert.Equal(i, Runtime.Log.Captured.Count(e => e.Message == "Play " + key));
        }
    }

    [Fact]
    public void The_voice_plays_through_the_players_own_source_and_twice_when_used_twice()
    {
        var cassette = Item("Cassette_1");
        // No active object is set, so the voice goes through the player's source and the world
        // source stays silent. A second use adds another one-shot and does not replace the first.
        Use(cassette);
        Assert.Equal(1, _f.Player.Audio.OneShotCount);
        Use(cassette);
        Assert.Equal(2, _f.Player.Audio.OneShotCount);
        Assert.False(_f.WorldSound.IsPlaying);
    }

    [Fact]
    public void At_an_item_spot_the_voice_plays_where_the_inventory_is()
    {
        Actions.ActiveObject = new SceneObject("Recorder spot");
        // The inventory actions are moved while the recorder spot keeps its default position, so
        // the check can tell whose position the sound takes: that of the actions, not of the spot.
        Actions.Transform.Position = new Vector3(3f, 1f, 2f);
        Use(Item("Cassette_1"));
        Assert.Equal("cassette_1", _f.WorldClip?.Name);
        Assert.Equal(new Vector3(3f, 1f, 2f), _f.WorldSound.Transform.Position);
        Assert.Equal(0, _f.Player.Audio.OneShotCount);
    }

    [Theory]
    [InlineData("xx")]
    [InlineData("../en")]
    [InlineData("")]
    public void A_code_outside_the_table_plays_no_voice_and_still_shows_the_line(string lang)
    {
        // Such a code differs from a known language without a recording: it does not fall back to
        // the English voice. One log line reports it and the subtitle still appears.
        GameManager.GameSettings.lang = lang;
        Assert.Equal(1, Use(Item("Cassette_1")));
        Assert.Equal(0, _f.Player.Audio.OneShotCount);
        Assert.False(_f.WorldSound.IsPlaying);
        Assert.Equal("cassette_1", _f.Dialog.LastKey);
        Assert.Single(Runtime.Log.Captured, e => e.Message.Contains("is not known; no voice", StringComparison.Ordinal));
    }

    [Theory]
    // A language of the table without its own recording plays the English one under its own subtitles, and says so once.
    [InlineData("ja", "Cassette_1", 1, "no voice in \"ja\" at Voices/ja/cassette_1; the English recording plays under the ja subtitles")]
    [InlineData("ru", "Cassette_1", 1, "no voice in \"ru\" at Voices/ru/cassette_1; the English recording plays under the ru subtitles")]
    // Nor an English one: nothing plays.
    [InlineData("ja", "Cassette_2", 0, "no voice at Voices/ja/cassette_2 nor at Voices/en/cassette_2")]
    [InlineData("en", "Cassette_2", 0, "no voice at Voices/en/cassette_2")]
    public void A_language_without_its_voice_plays_the_english_one(string lang, string item, int played, string line)
    {
        GameManager.GameSettings.lang = lang;
        Assert.Equal(1, Use(Item(item)));
        Assert.Equal(played, _f.Player.Audio.OneShotCount);
        Assert.Equal(item.ToLowerInvariant(), _f.Dialog.LastKey);
        var voiceLines = Runtime.Log.Captured.Where(e => e.Message.Contains("no voice", StringComparison.Ordinal)).ToList();
        // The text is compared from just after the first "): ", which ends the message's prefix;
        // the 3 skips those characters. Assert.Single runs first, so a second voice line in the
        // log would fail the test before the texts are compared.
        Assert.Equal(line, Assert.Single(voiceLines).Message[(voiceLines[0].Message.IndexOf("): ", StringComparison.Ordinal) + 3)..]);
    }

    [Theory]
    // Subtitles off leave out the words of a voice that is heard in its own language; a cassette
    // without a recording in the language plays the English tape, and then its words always show.
    [InlineData("en", true, true)]
    [InlineData("en", false, false)]
    [InlineData("ru", false, true)]
    public void With_subtitles_off_a_voiced_cassette_shows_no_line_and_an_unvoiced_one_still_does(string lang, bool subtitles, bool shown)
    {
        // In the third case the tape is heard in English while the language is Russian, so the
        // words show although subtitles are off. LastKey stays null when no line was shown.
        GameManager.GameSettings.lang = lang;
        PcOptions.Current.subtitles = subtitles;
        Use(Item("Cassette_1"));
        // The fixture has the English tape only.
        Assert.Equal(1, _f.Player.Audio.OneShotCount);
        Assert.Equal(shown ? "cassette_1" : null, _f.Dialog.LastKey);
    }

    [Fact]
    public void Nothing_at_all_is_no_use()
    {
        // UseItem is called directly because the inventory path acts on a selected item. A null
        // item must be answered with false and one log line, not with an exception.
        Assert.False(Actions.UseItem(null));
        Assert.Equal(1, Runtime.Log.Captured.Count(e => e.Message == "PlayerInventoryActions.UseItem(): no item"));
    }
}
