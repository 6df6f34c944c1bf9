using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Dialog;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;
using Nightfall.Game.Menu;
using Nightfall.Game.Minigames;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Walkthrough;

/// <summary>The game's panels as a player uses them: the menu, the inventory, the dialog's answers, the notes and the gift panel.</summary>
internal sealed class Moves(Driver d)
{
    private Session S => d.S;
    private Hands H => d.H;

    // ------------------------------------------------------------------ the menu

    /// <summary>Waits until the menu stands ready over the game.</summary>
    public void WaitForMenu(double seconds = 60)
    {
        if (!S.WaitFor(() => S.Runtime.ActiveScene?.Name == "game" && MenuManager.IsReady && MenuManager.Instance is { IsOpen: true }
                && S.Runtime.Scenes.Pending is null, seconds))
            throw new WalkFailed("the menu did not come up");
        // Its buttons take clicks once the panel is laid out and its escape guard has passed.
        S.Wait(0.6);
    }

    /// <summary>Presses a button of the menu by its object's name ("ButtonStart", "ButtonContinue", "ButtonQuit").</summary>
    public void Menu(string buttonName, string what)
    {
        var button = World.Find(buttonName) is { ActiveInHierarchy: true } b ? b : throw new WalkFailed($"the menu shows no {buttonName}");
        d.PressButton(button, what);
    }

    // ------------------------------------------------------------------ notes and the gift panel

    public static bool NoteOpen => World.Shown("NotePanel");

    /// <summary>Puts a note down the way the device does: a click on the paper's close button, or the pad's east button.</summary>
    public void CloseNote()
    {
        if (!NoteOpen) return;
        // The panel hears no Escape for its first half second; a click on its close button works at once.
        if (H.Points) d.PressButton(World.Require("NotePanel").Transform.Find("Sheet/ButtonClose")!.SceneObject, "put the note down");
        else
        {
            S.Wait(0.6);
            H.Tap(Press.Cancel);
            S.Frame();
        }
        if (!S.WaitFor(() => !NoteOpen, 2)) throw new WalkFailed("the note did not go down");
    }

    public static CanvasGift? Gift => SceneObject.FindFirst<CanvasGift>(includeInactive: true);

    /// <summary>Waits for the gift panel to give what it shows and close.</summary>
    public void WaitForGift(string what, Func<bool>? given = null)
    {
        if (!S.WaitFor(() => Gift is { IsOpen: true } || given?.Invoke() == true, 8)) throw new WalkFailed($"the gift panel did not come up ({what})");
        if (given?.Invoke() == true && Gift is not { IsOpen: true }) return;
        if (!S.WaitFor(() => Gift is not { IsOpen: true }, 20)) throw new WalkFailed($"the gift panel did not close ({what})");
        S.Say($"the gift panel gave {Gift?.LastGiven?.Name ?? "nothing"} ({what})");
    }

    // ------------------------------------------------------------------ the inventory

    public static bool InventoryOpen => World.Shown("InventoryPanel");

    public void OpenInventory()
    {
        if (InventoryOpen) return;
        H.Tap(Press.Inventory);
        S.Frame();
        if (!S.WaitFor(() => InventoryOpen, 2)) throw new WalkFailed("the inventory did not open");
        S.Frame();
    }

    public void CloseInventory()
    {
        if (!InventoryOpen) return;
        var close = World.Require("InventoryPanel").GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "ButtonClose");
        if (H.Points && close is not null) d.PressButton(close.SceneObject, "close the inventory");
        else
        {
            // Escape and the east button close it once its first half second is over.
            S.Wait(0.6);
            H.Tap(Press.Cancel);
            S.Frame();
        }
        if (!S.WaitFor(() => !InventoryOpen, 2)) throw new WalkFailed("the inventory did not close");
    }

    /// <summary>Uses one item from the inventory: opens it, picks the item's entry, presses Use; <paramref name="done"/> tells it worked.</summary>
    public void UseItem(string asset, Func<bool> done, string what)
    {
        var item = PlayerItemData.Load(asset) ?? throw new WalkFailed($"no item {asset}");
        if (World.Held(asset) == 0) throw new WalkFailed($"{what}: no {asset} is held");
        OpenInventory();
        var group = World.Require("InventoryPanel").GetComponentsInChildren<GridLayoutGroup>().First().SceneObject;
        var entry = group.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.Name == "Item_" + item.ItemName && o.ActiveSelf)
            ?? throw new WalkFailed($"the inventory shows no entry for {asset}");
        d.PressButton(entry, $"choose {asset}");
        var use = World.Require("InventoryPanel").GetComponentsInChildren<Button>(includeInactive: true).First(b => b.SceneObject.Name == "ButtonUseItem").SceneObject;
        if (!S.WaitFor(() => use.ActiveInHierarchy, 1)) throw new WalkFailed($"{what}: the inventory offers no Use for {asset}");
        d.PressButton(use, $"use {asset}");
        CloseInventory();
        if (!S.WaitFor(done, 6)) throw new WalkFailed($"using {asset} did not {what}");
        S.Say(what);
    }

    // ------------------------------------------------------------------ dialogs

    /// <summary>The answer buttons shown now: the conversation's, else the game's.</summary>
    public static List<SceneObject> Answers(string column)
        => World.Find(column) is { ActiveInHierarchy: true } c
            ? c.Transform.Children.Select(t => t.SceneObject).Where(o => o.ActiveSelf && !o.IsDestroyed && o.GetComponent<Button>() is { Interactable: true }).ToList()
            : new List<SceneObject>();

    /// <summary>Waits for an answer whose caption is the localized text of <paramref name="key"/> and presses it.</summary>
    public void Answer(string column, string key, string what, double seconds = 15)
    {
        string caption = LocalizationManager.GetLocalizedValue(key);
        SceneObject? button = null;
        if (!S.WaitFor(() => (button = Answers(column).FirstOrDefault(b => World.UiText(b) == caption)) is not null, seconds))
        {
            var shown = string.Join(" | ", Answers(column).Select(World.UiText));
            throw new WalkFailed($"{what}: no answer \"{caption}\" (shown: {shown})");
        }
        d.PressButton(button!, what);
    }

    /// <summary>Ends a conversation that is running: its lines moved on, "Goodbye" answered.</summary>
    public void LeaveConversation()
    {
        var manager = DialogManager.Instance;
        LeaveGame();
        if (manager?.CurrentNode is null) return;
        string bye = LocalizationManager.GetLocalizedValue("dialog_13002_13008");
        for (int i = 0; i < 40 && manager.CurrentNode is not null; i++)
        {
            if (Answers("AnswerOptions").FirstOrDefault(b => World.UiText(b) == bye) is { } button) d.PressButton(button, "answer: goodbye");
            else if (Answers("AnswerOptions").Count == 0)
            {
                // A line of his: on to the next (the key that moves a line on).
                H.Tap(Press.Submit);
                S.Frame();
                S.Wait(0.3);
            }
            else S.Frame();
        }
        if (!S.WaitFor(() => manager.CurrentNode is null, 15)) throw new WalkFailed("the conversation could not be left");
        S.Say("left the conversation");
    }

    // A game of truth-or-lie holds the player while its answers are up: one in play is played out,
    // one just lost is left by its exit (its replay and exit come a second after the result), and a
    // game just (re)started shows its answers a moment later.
    private void LeaveGame()
    {
        var tol = SceneObject.FindFirst<GameTOL>(includeInactive: true);
        if (tol is null) return;
        string title = LocalizationManager.GetLocalizedValue(GameTOL.KEY_TITLE);
        bool Coming() => tol.IsRunning || DialogManager.Instance is { IsVisible: true } m && m.ShownAuthor == title;
        if (Coming()) S.WaitFor(() => Answers("TOLAnswerOptions").Count > 0, 1.5);
        for (int i = 0; i < 60 && Answers("TOLAnswerOptions").Count > 0; i++)
        {
            if (tol.IsRunning) Answer("TOLAnswerOptions", GameTOL.KEY_TRUTH, "answer truth", 5);
            else Answer("TOLAnswerOptions", GameTOL.KEY_EXIT, "leave the game", 5);
            S.Frame();
            if (Coming()) S.WaitFor(() => Answers("TOLAnswerOptions").Count > 0, 1.5);
        }
    }

    /// <summary>The line the dialog panel shows, or "" when it is down.</summary>
    public static string Line()
    {
        var m = DialogManager.Instance;
        return m?.m_TextDialog is { } t && t.SceneObject.ActiveInHierarchy ? t.Content : "";
    }
}
