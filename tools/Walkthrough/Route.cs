/*
 * Holds the ordered goals that lead to all the documents of the house, and the moves that reach
 * each one. The caller walks the list from Goals and repeats a goal's Do until its Done holds, so
 * both read the live game instead of remembering progress. Any move may be cut short by an
 * exception thrown before a frame, and therefore each must be able to start again halfway. Driver
 * does the walking and clicking, Moves the items, answers and notes, and Session runs the frames
 * while something is awaited. Only the safe's order is kept between attempts.
 */
using System.Numerics;
using Nightfall.Content.Characters;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Inventory;
using Nightfall.Game.Minigames;
using Nightfall.Game.Player;
using Nightfall.Game.Save;
using Nightfall.Game.World;
using Nightfall.Game;

namespace Nightfall.Walkthrough;

/// <summary>One goal of the route: done when the game shows it done; its moves get it done from wherever the player is.</summary>
internal sealed record Goal(string Name, Func<bool> Done, Action Do);

/// <summary>
/// The route of the seven documents, as a player who knows the house plays it: each goal is
/// looked at afresh from what the game shows, so the route goes on from any point (a continued
/// game included) and a goal broken off by the night is taken up again.
/// </summary>
internal sealed class Route
{
    private readonly Driver d;
    private readonly Moves m;
    private Session S => d.S;

    /// <summary>The safe's order as the telephone told it, by button name.</summary>
    private string[]? _safeOrder;

    public Route(Driver driver)
    {
        d = driver;
        // Built on the same driver, so the caller's menu and dialog moves act on the same session
        // and hands as the route.
        m = new Moves(driver);
    }

    public Moves Moves => m;

    private static bool Has(string asset) => World.Held(asset) > 0;
    /// <summary>
    /// An object that is not found counts as gone too. Only its own active flag is read, so an item
    /// under an inactive parent still counts as there.
    /// </summary>
    private static bool Gone(string itemObject) => World.Find(itemObject) is not { ActiveSelf: true };
    private static bool Open(string switchName) => World.Switch(switchName).IsOn;
    /// <summary>
    /// Read from the save manager, so a continued game brings its earlier meals along; 0 while
    /// there is no manager.
    /// </summary>
    private static int CatMeals => SaveManager.Instance?.CatEat ?? 0;
    private static bool Traded => Cast.Made?.CaretakerTraded.ActiveSelf == true;

    /// <summary>
    /// The order matters: meat comes before the cat and the caretaker, who both need it, and Key_4
    /// and Key_6 come before the chest and the well they open. Several Done tests also accept a
    /// later result, such as the shed's document being gone, so a continued game is not sent back
    /// for a key it no longer needs. In the first test &amp;&amp; binds before ||: the key is held,
    /// or the door is both open and unlocked.
    /// </summary>
    public IReadOnlyList<Goal> Goals() =>
    [
        new("the kitchen drawer's key", () => Has("Key_Bedroom") || Open("Door_Corridor_Bedroom") && !World.Switch("Door_Corridor_Bedroom").IsLock, () =>
        {
            OpenSwitch("Drawer_Kitchen", "open the kitchen drawer");
            Take("Item_Key_Bedroom", "take the bedroom key");
        }),
        new("the meat in the ice box", () => Gone("Item_Beef"), () =>
        {
            OpenSwitch("IceBox_Door", "open the ice box");
            Take("Item_Beef", "take the meat");
        }),
        new("the cat fed twice", () => CatMeals >= 2 || Has("Key_4") || Gone("Item_Document_Shed"), FeedCat),
        new("the camera from the cabinet", () => Has("Camera") || World.Find("Sleeper") is { ActiveSelf: false } && World.Find("Sleeper_Wake") is { ActiveSelf: false }, () =>
        {
            OpenSwitch("Cabinet_Parlour", "open the display cabinet");
            // Just one of three names needs to be found active, and the whole hierarchy is
            // checked, so a camera under an inactive parent is passed over.
            var camera = new[] { "Item_Camera_1", "Item_Camera_2", "Item_Camera_3" }.FirstOrDefault(n => World.Find(n) is { ActiveInHierarchy: true })
                ?? throw new WalkFailed("no camera lies on the cabinet's shelves");
            Take(camera, "take the camera");
        }),
        new("the safe's document", () => Gone("Item_Document_Safe"), SafeDocument),
        new("the study's document", () => Gone("Item_Document_Study"), () =>
        {
            OpenSwitch("Drawer_Study", "open the study's desk drawer");
            Take("Item_Document_Study", "take the study's document");
        }),
        new("the bedroom's document", () => Gone("Item_Document_Bedroom"), () => Take("Item_Document_Bedroom", "take the document on the bed")),
        new("the attic's document", () => Gone("Item_Document_Attic"), AtticDocument),
        new("the cat's key", () => Has("Key_4") || Gone("Item_Document_Shed"), CatKey),
        new("the caretaker's trade", () => Traded, Trade),
        new("the well's key", () => Has("Key_6") || Gone("Item_Document_Well"), PlayForKey),
        new("the shed chest's document", () => Gone("Item_Document_Shed"), ShedDocument),
        new("the well's document", () => Gone("Item_Document_Well"), WellDocument),
    ];

    // ------------------------------------------------------------------ pieces

    private void OpenSwitch(string name, string what)
    {
        var sw = World.Switch(name);
        // Clicking a switch that is already on could turn it back, so a repeated goal leaves it
        // alone.
        if (sw.IsOn) return;
        d.Click(name, () => sw.IsOn, what);
        // Lets the lid or door finish moving before what is behind it is clicked. No animation
        // counts as finished, and after 3 s the route goes on regardless.
        S.WaitFor(() => sw.m_Animation is not { IsPlaying: true }, 3);
    }

    private void Take(string itemObject, string what)
    {
        var o = World.Require(itemObject);
        if (!o.ActiveSelf) return;
        // Counted before the click, so that the progress line appears for documents and not for
        // keys or meat.
        int docs = World.Documents;
        d.Click(itemObject, () => !o.ActiveSelf, what);
        if (World.Documents > docs) S.Say($"documents: {World.Documents}/{GameManager.TotalDocs}");
    }

    private void FeedCat()
    {
        var cat = Cast.Made?.Cat ?? throw new WalkFailed("there is no cat");
        // Counts meals eaten, not throws: a game continued at one meal goes round once, a new one
        // twice.
        while (CatMeals < 2)
        {
            if (World.Held("Beef") == 0) throw new WalkFailed("no meat left for the cat");
            int meals = CatMeals;
            // Near the cat, looking at it from a couple of metres, as one throws to an animal.
            var at = cat.Transform.Position;
            // Height is left out of the distance. A cat within 2.5 is fed from where the player
            // stands; otherwise a spot is sought with the limits 1.5 to 2.2 first, then the looser
            // 0.8 to 3.2.
            if (Planner.Flat(at - World.Feet).Length() > 2.5f)
            {
                var spot = d.StandFor(cat.SceneObject, 1.5f, 2.2f, toClick: false) ?? d.StandFor(cat.SceneObject, 0.8f, 3.2f, toClick: false) ?? throw new WalkFailed("no place near the cat");
                d.WalkTo(spot, "the cat");
            }
            // The position is read again because the cat may have moved during the walk.
            d.LookAt(cat.Transform.Position + new Vector3(0f, 0.2f, 0f), 2f);
            // The condition given here is true at once, since using the item does not show that
            // the cat ate; the rise in CatMeals awaited next decides that.
            m.UseItem("Beef", () => true, "throw meat to the cat");
            if (!S.WaitFor(() => CatMeals > meals, 25))
                throw new WalkFailed($"the cat did not eat the thrown meat (meals {CatMeals}, cat at {World.F(cat.Transform.Position)}, target {(cat.Target is { } t ? World.F(t.Position) : "none")})");
            S.Say($"the cat ate (meals {CatMeals})");
        }
    }

    private void CatKey()
    {
        // From the second meal the cat's thanks appear in one of three places within half a minute.
        SceneObject? key = null;
        // Asking also stores the key found, so once either check below succeeds, key is not null.
        bool Shown() => (key = GameFlowKeys().FirstOrDefault(k => k.ActiveInHierarchy)) is not null;
        // Waits 40 s, ten more than the half minute in which the key is expected.
        if (!Shown() && !S.WaitFor(Shown, 40)) throw new WalkFailed("the cat's key did not appear");
        Take(key!.Name, "take the key the cat brought");
    }

    private static IEnumerable<SceneObject> GameFlowKeys()
        => new[] { "Item_Key_4_Porch", "Item_Key_4_Kitchen", "Item_Key_4_Rug" }.Select(World.Find).Where(o => o is not null)!;

    private void SafeDocument()
    {
        var door = World.Switch("Safe_Door");
        if (!door.IsOn)
        {
            // Kept for the route's lifetime, so a goal broken off at the safe does not need the
            // telephone again.
            _safeOrder ??= CallForOrder();
            var counter = World.Find("Safe_Counter");
            foreach (var button in _safeOrder)
            {
                var b = World.Require(button);
                // Taken before each press, because a press is proved by the number of lit lamps
                // going up. The door being open is accepted as well, for the press that completes
                // the order.
                int lit = LampsLit();
                d.Click(button, () => LampsLit() > lit || door.IsOn, $"press {button}");
            }
            if (!S.WaitFor(() => door.IsOn, 5)) throw new WalkFailed("the safe did not open to the telephone's order");
            S.WaitFor(() => door.m_Animation is not { IsPlaying: true }, 3);
            S.Say("the safe is open");
            _ = counter;
        }
        Take("Item_Document_Safe", "take the safe's document");
    }

    private static int LampsLit()
        => SceneObject.FindAll<ObjectCounter>(includeInactive: true).Sum(c => c.m_PoolObjects.Count(o => o is { ActiveSelf: true }));

    // Picks the telephone up until a call gets through, and reads the order from what the voice says.
    private string[] CallForOrder()
    {
        var phone = World.Require("Phone_Parlour").GetComponent<ObjectPhone>()!;
        var buttons = new[] { "Safe_Button_Moon", "Safe_Button_Key", "Safe_Button_Eye" };
        for (int call = 0; call < 8; call++)
        {
            // Busy: the tone, then the ring back; a ringing phone may be picked up.
            S.WaitFor(() => !phone.IsBusy, 12);
            // Noted before the click, so a call that connects and ends quickly is still seen by
            // the higher count even if the phone is no longer busy.
            int connections = phone.Connections;
            d.Click("Phone_Parlour", () => phone.IsBusy || phone.Connections > connections, "pick up the telephone");
            S.WaitFor(() => Moves.Line().Length > 0, 1);
            var line = Moves.Line();
            // Cuts the prefix off each button name and sorts by where the remaining word first
            // stands in the line, ignoring case. "Eye, then moon, then key" gives the buttons Eye,
            // Moon, Key.
            var order = buttons.Select(b => (b, i: line.IndexOf(b["Safe_Button_".Length..], StringComparison.OrdinalIgnoreCase)))
                .Where(x => x.i >= 0).OrderBy(x => x.i).Select(x => x.b).ToArray();
            // A line naming fewer than all three is a call that did not get through or was not
            // fully read, and the next of the eight calls is tried.
            if (order.Length == 3)
            {
                S.Say($"the telephone said \"{line.Replace('\n', ' ')}\": {string.Join(", ", order.Select(o => o["Safe_Button_".Length..]))}");
                return order;
            }
            S.Say($"the telephone: \"{line.Replace('\n', ' ')}\"");
        }
        throw new WalkFailed("the telephone never got through");
    }

    private void AtticDocument()
    {
        var sleeper = World.Find("Sleeper");
        // Skipped when both figures of the sleeper are out of the way, so a repeated goal goes
        // straight to the document.
        if (Has("Camera") && (sleeper is null || sleeper.ActiveSelf || World.Find("Sleeper_Wake") is { ActiveSelf: true }))
        {
            // The camera's flash at the top of the stair sends the sleeper away for good.
            var spot = SceneObject.FindAll<TriggerIcon>().FirstOrDefault(t => t.m_ActiveItemName == "Camera")
                ?? throw new WalkFailed("no place in the attic asks for the camera");
            var c = spot.SceneObject.GetComponent<Nightfall.Engine.Physics.Collider>()!;
            var (min, max) = c.Bounds;
            var middle = (min + max) / 2f;
            // The bounds' middle may hang in the air, so the ground is sought from just above the
            // bottom: for heights 3 to 5, from 3.2 and not 4.
            if (!Planner.Ground(middle with { Y = min.Y + 0.2f }, out var ground, 1.2f)) throw new WalkFailed("the camera's place is off the walkable floor");
            d.WalkTo(ground, "the top of the attic stair", 0.2f);
            // Being near is not enough; the trigger itself must report the player before the
            // camera is used.
            if (!S.WaitFor(() => spot.IsPlayerInTrigger, 1)) throw new WalkFailed("standing at the top of the stair did not enter its trigger");
            m.UseItem("Camera", () => World.Find("Sleeper") is not { ActiveSelf: true }, "flash the camera at the sleeper");
        }
        Take("Item_Document_Attic", "take the attic's document");
    }

    private void Talk(string what)
    {
        var caretaker = World.Require("Caretaker");
        // Either the answers on show or a current dialog node counts as the talk having begun, so
        // a talk left open would pass as a new one.
        d.Click("Caretaker", () => Moves.Answers("AnswerOptions").Count > 0 || DialogManager.Instance is { CurrentNode: not null }, what, seconds: 4);
        _ = caretaker;
    }

    private void Trade()
    {
        // The cat's two meals come earlier in the route, so at least one piece must be left over
        // from them.
        if (World.Held("Beef") == 0) throw new WalkFailed("no meat left for the caretaker");
        Talk("talk to the caretaker");
        m.Answer("AnswerOptions", "dialog_13002_13006", "answer: I brought you meat");
        // The trade must have happened and the pause must be over before the end of the talk is
        // awaited. That wait matters because the next goal opens a talk with the caretaker again.
        m.WaitForGift("the caretaker's trade", () => Traded && !World.Paused);
        // His thanks end the talk.
        if (!S.WaitFor(() => DialogManager.Instance is not { CurrentNode: not null }, 20)) throw new WalkFailed("the caretaker's talk did not end after the trade");
    }

    private void PlayForKey()
    {
        Talk("talk to the caretaker");
        m.Answer("AnswerOptions", "dialog_13002_13005", "answer: let's play");
        var tol = SceneObject.FindFirst<GameTOL>(includeInactive: true) ?? throw new WalkFailed("no truth-or-lie");
        // A game of chance (about three in ten are won, answering truth): played again until won.
        for (int game = 1; game <= 40; game++)
        {
            if (!S.WaitFor(() => Moves.NoteOpen || Moves.Answers("TOLAnswerOptions").Count > 0, 6)) throw new WalkFailed("truth-or-lie did not start");
            if (Moves.NoteOpen) { S.Say("the rules of truth-or-lie are shown"); m.CloseNote(); }
            while (tol.IsRunning)
            {
                m.Answer("TOLAnswerOptions", GameTOL.KEY_TRUTH, "answer truth", 10);
                // Waits for the next question or the end of the game, so the loop does not answer
                // before there is something to answer.
                S.WaitFor(() => !tol.IsRunning || Moves.Answers("TOLAnswerOptions").Count > 0, 6);
            }
            // The score must be above m_TotalSocre, not equal to it: with a total of 3, a score of
            // 3 is lost and 4 is won.
            bool won = tol.PlayerScore > tol.m_TotalSocre;
            S.Say($"truth-or-lie game {game}: {(won ? "won" : "lost")} {tol.PlayerScore}:{tol.NpcScore}");
            if (won) break;
            m.Answer("TOLAnswerOptions", GameTOL.KEY_REPLAY, "play again");
        }
        m.WaitForGift("the prize of truth-or-lie", () => Has("Key_6"));
        if (!Has("Key_6")) throw new WalkFailed("the prize of truth-or-lie was not the well's key");
    }

    private void UseKeyAt(string triggerName, string asset, Func<bool> done, string what)
    {
        var trigger = World.Require(triggerName);
        var icon = trigger.GetComponent<TriggerIcon>()!;
        // A player already inside, as after a broken-off attempt, uses the key without walking.
        if (!icon.IsPlayerInTrigger)
        {
            var (min, max) = trigger.GetComponent<Nightfall.Engine.Physics.Collider>()!.Bounds;
            var middle = (min + max) / 2f;
            // Starts at the floor of the trigger's box, below its middle: a box from (2, 0, 4) to
            // (4, 2, 8) gives (3, 0, 6).
            if (!Planner.Ground(middle with { Y = min.Y }, out var ground, 2f)) throw new WalkFailed($"no ground in {triggerName}");
            d.WalkTo(ground, triggerName, 0.4f);
            if (!S.WaitFor(() => icon.IsPlayerInTrigger, 1)) throw new WalkFailed($"standing in {triggerName} did not enter it");
        }
        m.UseItem(asset, done, what);
    }

    private void ShedDocument()
    {
        var lid = World.Switch("Shed_Chest_Lid");
        // An open lid means the key has done its work, so only the document is left to take.
        if (!lid.IsOn) UseKeyAt("Trigger_Shed_Chest", "Key_4", () => lid.IsOn, "open the shed's chest with the cat's key");
        S.WaitFor(() => lid.m_Animation is not { IsPlaying: true }, 3);
        Take("Item_Document_Shed", "take the document in the chest");
    }

    private void WellDocument()
        => UseKeyAt("Trigger_Well", "Key_6", () => Gone("Item_Document_Well"), "wind the well's bucket up with its key and take the document");
}
