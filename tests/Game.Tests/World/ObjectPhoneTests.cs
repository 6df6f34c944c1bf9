/*
 * Exercises ObjectPhone, which steps through a sequence of 0 (busy) and 1 (the call gets through)
 * by one entry per accepted pick-up. Most tests build a phone with Phone, click it through the
 * player interaction with PickUp, and let time pass with Seconds in fixed steps. A busy pick-up
 * plays its tone, waits about a second and then rings back; one that gets through shows the note
 * and raises the events. Results are read from the phone's state, its audio source, the last
 * dialog key and the captured log.
 */
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class ObjectPhoneTests : GameTest
{
    private const float Step = 0.02f;
    private readonly WorldFixture _f;
    private readonly AudioClip _ring = WorldFixture.Sound("phone_ring");
    private readonly AudioClip _busy = WorldFixture.Sound("phone_busy");
    private readonly AudioClip _access = WorldFixture.Sound("phone_access");
    private readonly SceneObject _note;
    /// <summary>
    /// Raised by the handler that Phone adds to m_Events, so it counts the calls that got through.
    /// </summary>
    private int _through;

    public ObjectPhoneTests()
    {
        _f = new WorldFixture();
        _note = new SceneObject("Note_SafeOrder");
        _note.SetActive(false);
        Frames(2, Step);
    }

    /// <summary>
    /// With null the phone keeps the sequence it makes for itself; a test passes its own array to
    /// fix the outcome of each pick-up.
    /// </summary>
    private ObjectPhone Phone(int[]? data = null)
    {
        var o = _f.Box("Phone_Parlour", 1.2f);
        o.AddComponent<AudioSource>();
        var phone = o.AddComponent<ObjectPhone>(p =>
        {
            p.m_SignalCall = _ring;
            p.m_SignalBusy = _busy;
            p.m_SignalAccess = _access;
            p.m_ObjectOn = _note;
            if (data is not null) p.data = data;
        });
        phone.m_Events.Add(() => _through++);
        Frames(1, Step);
        return phone;
    }

    private void PickUp()
    {
        PlayerInteraction.OnClick = true;
        Frames(1, Step);
    }

    /// <summary>
    /// Rounds to whole steps so that float division cannot lose one: 0.5 s is 25 frames.
    /// </summary>
    private void Seconds(float s) => Frames((int)MathF.Round(s / Step), Step);

    /// <summary>
    /// Counts accepted pick-ups by their log line; a refused click writes none, which is how the
    /// tests tell the two apart.
    /// </summary>
    private int Clicks => Runtime.Log.Captured.Count(e => e.Message == "ObjectPhone.Click()");

    [Fact]
    public void The_first_pick_up_is_always_busy_and_the_one_that_gets_through_is_one_of_the_next_four_alike()
    {
        var where = new int[5];
        for (int seed = 0; seed < 400; seed++)
        {
            Runtime.Random.Reseed(seed);
            var phone = new SceneObject("Phone").AddComponent<ObjectPhone>();
            Assert.Equal(0, phone.data[0]);
            Assert.Single(phone.data, d => d == 1);
            where[Array.IndexOf(phone.data, 1)]++;
            SceneObject.DestroyImmediate(phone.SceneObject);
        }
        Assert.Equal(0, where[0]);
        // 400 seeds spread evenly over four slots give about 100 each; the range leaves room for
        // chance but would catch a slot that is favoured or left out.
        for (int k = 1; k < 5; k++) Assert.InRange(where[k], 70, 130);

        // A sequence that starts with the call that gets through loses it: the first entry is made busy.
        var first = new SceneObject("Phone").AddComponent<ObjectPhone>(p => p.data = [1, 0, 0, 0, 0]);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, first.data);
    }

    [Fact]
    public void The_scenes_sequence_is_left_as_it_is_for_other_copies()
    {
        // The phone makes the first entry busy in its own array, so the array handed in must still
        // start with 1 afterwards.
        var shared = new[] { 1, 0, 0, 0, 0 };
        new SceneObject("Phone").AddComponent<ObjectPhone>(p => p.data = shared);
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, shared);
    }

    [Fact]
    public void Picked_up_until_the_call_gets_through_it_rings_back_after_each_busy_line_and_the_sixth_is_busy_again()
    {
        var phone = Phone();
        // Turns a position into a pick-up number: [0, 0, 1, 0, 0] has its 1 at index 2, so the
        // third pick-up gets through.
        int through = Array.IndexOf(phone.data, 1) + 1;
        Assert.InRange(through, 2, 5);
        var outcomes = new List<string>();

        for (int pick = 1; pick <= 6; pick++)
        {
            PickUp();
            outcomes.Add(_f.Dialog.LastKey!);
            if (pick == through)
            {
                Assert.True(_note.ActiveSelf);
                Assert.Equal(_access, phone.as_Audio!.Clip);
                Assert.False(phone.IsBusy);
                // The access tone must end before the next pick-up counts.
                Seconds(_access.Length + 0.1f);
                continue;
            }
            Assert.True(phone.IsBusy);
            Assert.False(phone.IsRinging);
            // The two waits bracket the ring-back: still silent 0.9 s after the tone, ringing by
            // 1.1 s.
            Seconds(_busy.Length + 0.9f);
            Assert.False(phone.IsRinging);
            Seconds(0.2f);
            Assert.True(phone.IsRinging);
            Assert.False(phone.IsBusy);
            Assert.Equal("phone_call", _f.Dialog.LastKey);
            Assert.Equal(_ring, phone.as_Audio!.Clip);
        }

        var expected = Enumerable.Range(1, 6).Select(p => p == through ? "phone_access" : "phone_busy");
        Assert.Equal(expected, outcomes);
        Assert.Equal(1, _through);
        Assert.Equal(1, phone.Connections);
        // Six pick-ups over five entries wrap round: the sixth used entry 0 again, which leaves
        // the index at 1.
        Assert.Equal(1, phone.Index);
    }

    [Fact]
    public void Clicks_during_the_busy_tone_and_the_wait_after_it_are_refused_a_ringing_phone_is_not()
    {
        var phone = Phone();
        PickUp();
        Assert.Equal(1, phone.Index);

        Seconds(0.5f);
        PickUp();
        // Together with the 0.5 s already passed, this ends about half a second after the tone,
        // inside the pause. The source is silent there, yet the click must still be refused.
        Seconds(_busy.Length);
        Assert.False(phone.as_Audio!.IsPlaying);
        PickUp();
        Assert.Equal(1, phone.Index);
        Assert.Equal(1, Clicks);

        Seconds(1f);
        Assert.True(phone.IsRinging);
        PickUp();
        Assert.Equal(2, phone.Index);
        Assert.Equal(2, Clicks);
    }

    [Fact]
    public void Call_rings_only_a_silent_phone()
    {
        var phone = Phone([0, 0]);
        PickUp();
        phone.Call();
        Assert.Equal(_busy, phone.as_Audio!.Clip);
        Assert.NotEqual("phone_call", _f.Dialog.LastKey);

        // Stopping the source by hand makes the phone silent without waiting, so the same call
        // that was just ignored now rings.
        phone.as_Audio.Stop();
        phone.Call();
        Assert.True(phone.IsRinging);
        Assert.Equal("phone_call", _f.Dialog.LastKey);
    }

    [Fact]
    public void Switched_off_in_the_middle_of_a_busy_line_it_forgets_the_ring_back_and_takes_a_click_at_once()
    {
        var phone = Phone([0, 0, 1]);
        PickUp();
        Seconds(0.5f);
        phone.SceneObject.SetActive(false);
        phone.SceneObject.SetActive(true);
        Assert.False(phone.IsBusy);

        // Longer than the tone and the one-second pause together, so a ring-back that had survived
        // the switching off would show here.
        Seconds(_busy.Length + 1.5f);
        Assert.False(phone.IsRinging);
        PickUp();
        Assert.Equal(2, Clicks);
        Assert.Equal(2, phone.Index);
    }

    [Fact]
    public void A_phone_without_a_source_or_a_sequence_still_answers_clicks_and_says_why_it_is_silent()
    {
        // An empty sequence is replaced by a single busy entry, so a click always has an entry to
        // read.
        var phone = new SceneObject("Mute").AddComponent<ObjectPhone>(p => p.data = []);
        Assert.Equal(new[] { 0 }, phone.data);
        phone.Click(default);
        Assert.True(phone.IsBusy);
        // With no source there is no tone to wait for, and the pause of about a second alone leads
        // to the ring-back.
        Seconds(1.1f);
        Assert.False(phone.IsBusy);
        Assert.Equal("phone_call", _f.Dialog.LastKey);
        Assert.True(Runtime.Log.Contains("ObjectPhone: 'Mute' has no audio source", Engine.LogLevel.Warning));
        Assert.True(Runtime.Log.Contains("ObjectPhone: 'Mute' has no pick-up sequence", Engine.LogLevel.Warning));
        Assert.Equal(4f, phone.GetDistance());
    }
}
