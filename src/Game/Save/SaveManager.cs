using System.Collections;
using System.Globalization;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Storage;
using Nightfall.Engine.Timing;
using Nightfall.Game.Core;
using Nightfall.Game.Inventory;
using Nightfall.Game.Menu;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Save;

/// <summary>
/// Owns the saved game: counts the statistics into it, snapshots the player, the night flag, the
/// inventory and the five tracked lists into it, writes it a moment later, and restores it at
/// start-up. Also tells the menu whether there is a game to continue.
/// </summary>
public sealed class SaveManager : Behaviour
{
    /// <summary>The preferences key of the saved game.</summary>
    public const string DATA_SAVE_NAME = "GAME_SAVE";

    /// <summary>Where a stored save that cannot be read is kept (a number is added when taken).</summary>
    public const string DATA_SAVE_CORRUPT = "GAME_SAVE_CORRUPT";

    /// <summary>The text a save replaced: what a corrupt save is recovered from.</summary>
    public const string DATA_SAVE_PREVIOUS = "GAME_SAVE_PREVIOUS";

    /// <summary>Seconds of game time from the snapshot to the write.</summary>
    public const float SAVE_DELAY = 0.05f;

    /// <summary>Seconds of game time after a save during which no other save or load starts.</summary>
    public const float BUSY_SECONDS = 0.5f;

    /// <summary>A save in the first second of the application is dropped.</summary>
    public const float MIN_GAME_TIME = 1f;

    /// <summary>Seconds of play after which a new game is first saved, and tried again while the player cannot be saved.</summary>
    public const float FIRST_SAVE_SECONDS = 2f;

    /// <summary>Most units of one item a restored inventory holds: as many as the inventory holds at all.</summary>
    public const int MAX_ITEM_COUNT = PlayerInventory.MAX_COUNT;

    /// <summary>The name written for an empty list slot.</summary>
    public const string EMPTY_SLOT = "null";

    public SceneObject?[] m_Active = Array.Empty<SceneObject?>();
    public SceneObject?[] m_Items = Array.Empty<SceneObject?>();
    public SceneObject?[] m_Position = Array.Empty<SceneObject?>();
    public Behaviour?[] m_Enable = Array.Empty<Behaviour?>();
    public ObjectSwitch?[] m_Switch = Array.Empty<ObjectSwitch?>();
    public IMenuMode? m_MenuManager;
    public float m_AutoSaveSec = 60f;
    public float m_MinPlayerHealth = 10f;
    public SceneObject? m_Icon_Save;

    /// <summary>
    /// Where, in world space, the player and the tracked objects can be: a saved position outside
    /// puts the player at its start spot and leaves an object where the scene built it. Null when
    /// the scene sets none; then every position a save holds is taken.
    /// </summary>
    public Bounds? m_WorldBounds;

    /// <summary>
    /// Where a tracked object may be saved when that reaches further than the player can go (the
    /// well's bucket, down its shaft); null to take <see cref="m_WorldBounds"/> for objects too.
    /// </summary>
    public Bounds? m_ObjectBounds;

    [NotCopied] private SGameData gameData = new();
    [NotCopied] private bool m_PendingWrite;
    // The text last seen under the save key, and whether it holds a game to go back to.
    [NotCopied] private string? m_KnownText;
    [NotCopied] private bool m_KnownHoldsGame;
    // Where the scene put the player, before any saved game moved it.
    [NotCopied] private Vector3? m_StartSpot;
    [NotCopied] private Routine? m_SaveRoutine, m_UnBusyRoutine, m_AutoSave;

    static SaveManager() => Statics.RegisterReset(static () =>
    {
        Instance = null;
        IsBusy = false;
        NightIsActive = null;
        NightSetActive = null;
    });

    /// <summary>Gets the registered single instance.</summary>
    public static SaveManager? Instance { get; private set; }

    /// <summary>Gets whether a save is in progress: from a save until half a second of game time later.</summary>
    public static bool IsBusy { get; private set; }

    /// <summary>
    /// Gets or sets how the night cycle reports whether it runs; the night controller sets it when
    /// it is created. Without one the saved night flag is 0.
    /// </summary>
    public static Func<bool>? NightIsActive { get; set; }

    /// <summary>Gets or sets how a loaded game switches the night cycle on or off; null when there is no night controller.</summary>
    public static Action<bool>? NightSetActive { get; set; }

    /// <summary>Gets the current record; counting and saves change it, nothing else should.</summary>
    public SGameData GameData => gameData;

    /// <summary>Gets the mode last given to the menu.</summary>
    public EMenuMode MenuMode { get; private set; }

    /// <summary>Gets whether a snapshot waits to be written.</summary>
    public bool HasPendingWrite => m_PendingWrite;

    public bool IsNewGame => gameData.isnew;
    public int UnTrap => gameData.untrap;
    public int TOLTotal => gameData.toltotal;
    public int TOLWin => gameData.tolwin;
    public int QuestWin => gameData.questwin;
    public int CatEat => gameData.cateat;
    public int CatPet => gameData.catpet;
    public int ChestOpen => gameData.chestopen;
    public int Alarms => gameData.alarms;

    /// <summary>Gets or sets the score of the current game.</summary>
    public int Score
    {
        get => gameData.score;
        set => gameData.score = value;
    }

    /// <summary>True when the single instance holds a game that was saved.</summary>
    public static bool IsHasSavedGame() => EngineObject.IsAlive(Instance) && !Instance.gameData.isnew;

    protected override void OnCreate()
    {
        if (EngineObject.IsAlive(Instance) && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        PlayerInventory.AddScore = AddScore;
        GameManager.SetGameOver = SetGameOver;
        Runtime.System<SaveFlush>();
        SaveStateSnapshot.Register();
    }

    protected override void OnEnable()
    {
        // Started with the component; again when its object comes back after being inactive,
        // which ends every routine of it.
        if (!ReferenceEquals(Instance, this) || m_AutoSave is { IsRunning: true }) return;
        m_AutoSave = StartRoutine(CAutoSave());
    }

    protected override void OnFirstFrame()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Runtime.Time.TimeScale = 1f;
        m_Icon_Save?.SetActive(false);
        if (LoadGame()) SetMode(EMenuMode.Play);
        else
        {
            SetMode(EMenuMode.New);
            PlayerController.Instance?.WakeUp();
        }
    }

    protected override void OnDisable()
    {
        // The routines that write the text and end the busy window stop with this component: do
        // their work now, so a scene change or a quit inside the delay loses nothing.
        if (!ReferenceEquals(Instance, this)) return;
        WritePendingNow();
        EndBusy();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        WritePendingNow();
        EndBusy();
        Instance = null;
        if (PlayerInventory.AddScore == (Action<int>)AddScore) PlayerInventory.AddScore = null;
    }

    private void AddScore(int points) => gameData.score += points;

    // ------------------------------------------------------------------ counting

    public void IncRemoveTrap() => gameData.untrap++;
    public void IncQuest() => gameData.questwin++;
    public void IncCatEat() => gameData.cateat++;
    public void IncCatPet() => gameData.catpet++;
    public void IncChest() => gameData.chestopen++;
    public void IncAlarm() => gameData.alarms++;

    /// <summary>Counts a finished truth-or-lie game, and a win when <paramref name="win"/>.</summary>
    public void IncTOLGame(bool win)
    {
        gameData.toltotal++;
        if (win) gameData.tolwin++;
    }

    // ------------------------------------------------------------------ menu

    /// <summary>Switches the menu to its game-over mode.</summary>
    public void SetGameOver() => SetMode(EMenuMode.GameOver);

    private void SetMode(EMenuMode mode)
    {
        MenuMode = mode;
        var menu = m_MenuManager;
        if (menu is null || (menu is EngineObject eo && !EngineObject.IsAlive(eo))) return;
        menu.SetMode(mode);
    }

    // ------------------------------------------------------------------ autosave

    private IEnumerator CAutoSave()
    {
        if (m_AutoSaveSec <= 0f) yield break;
        while (true)
        {
            float period = m_AutoSaveSec;
            if (period <= 0f) yield break;
            yield return Wait.Seconds(period);
            if (PlayerController.IsActive && PlayerController.Health > m_MinPlayerHealth) SaveGame();
        }
    }

    /// <summary>
    /// Saves a new game a moment after its play begins, and again every moment while the player
    /// cannot be saved (waking up), so that from then on its pause menu offers to continue it.
    /// A game already saved waits for its autosave.
    /// </summary>
    public void SaveSoonAfterStart()
    {
        if (!IsActiveAndEnabled || !gameData.isnew) return;
        StartRoutine(CFirstSave());
    }

    private IEnumerator CFirstSave()
    {
        while (gameData.isnew)
        {
            yield return Wait.Seconds(FIRST_SAVE_SECONDS);
            // Saved meanwhile (by hand, or by the autosave): nothing more to do.
            if (!gameData.isnew) yield break;
            if (PlayerController.IsActive && PlayerController.Health > m_MinPlayerHealth) SaveGame();
        }
    }

    // ------------------------------------------------------------------ saving

    /// <summary>Snapshots the game into the record and writes it shortly after; dropped silently when not allowed now.</summary>
    public void SaveGame()
    {
        if (!IsActiveAndEnabled || IsBusy) return;
        if (Runtime.Time.GameTime < MIN_GAME_TIME) return;
        if (!PlayerController.IsActive && PlayerController.IsTeleport && PlayerController.IsTrap) return;

        Log.Info("SaveManager.SaveGame()");
        TakeSnapshot();
        gameData.isnew = false;
        if (gameData.index < int.MaxValue) gameData.index++;
        SetMode(EMenuMode.Play);

        IsBusy = true;
        m_Icon_Save?.SetActive(true);
        m_PendingWrite = true;
        m_SaveRoutine = StartRoutine(CSaveData());
        m_UnBusyRoutine = StartRoutine(CUnBusy());
    }

    private IEnumerator CSaveData()
    {
        yield return Wait.Seconds(SAVE_DELAY);
        m_SaveRoutine = null;
        WritePendingNow();
    }

    private IEnumerator CUnBusy()
    {
        yield return Wait.Seconds(BUSY_SECONDS);
        m_UnBusyRoutine = null;
        IsBusy = false;
        m_Icon_Save?.SetActive(false);
    }

    private void EndBusy()
    {
        if (m_SaveRoutine is not null) { m_SaveRoutine.Stop(); m_SaveRoutine = null; }
        if (m_UnBusyRoutine is not null) { m_UnBusyRoutine.Stop(); m_UnBusyRoutine = null; }
        IsBusy = false;
        if (m_Icon_Save != null) m_Icon_Save.SetActive(false);
    }

    /// <summary>Writes a snapshot that waits for its delay at once; nothing when none waits.</summary>
    public void WritePendingNow()
    {
        if (!m_PendingWrite) return;
        m_PendingWrite = false;
        WriteRecord("SaveManager.SaveGame()");
    }

    /// <summary>Fills the record with the current state of the player, the night, the inventory and the tracked lists.</summary>
    public void TakeSnapshot()
    {
        var d = gameData;
        float now = Runtime.Time.GameTime;
        long time = (long)d.time + (long)MathF.Floor(now);
        d.time = time > int.MaxValue ? int.MaxValue : (int)time;

        d.health = Finite(PlayerController.Health, 0f);
        var axis = PlayerController.Axis;
        d.axis = new[] { Finite(axis.X, 0f), Finite(axis.Y, 0f) };
        var player = PlayerController.Instance;
        d.player = EngineObject.IsAlive(player) ? GetTransformData(player.Transform) : d.player ?? new STransform { n = "Player", r = new[] { 1f, 0f, 0f, 0f } };

        d.night = NightIsActive is { } night && night() ? 1 : 0;

        var inventory = PlayerInventory.Instance;
        if (EngineObject.IsAlive(inventory) && inventory.Storage is { } storage)
        {
            var items = new SItem?[storage.Count];
            int k = 0;
            foreach (var (item, count) in storage) items[k++] = new SItem { n = item.Name, c = count };
            d.inventory = items;
        }
        else d.inventory = Array.Empty<SItem?>();

        d.actives = Roots(m_Active);
        d.items = Roots(m_Items);

        var enables = new SRoot?[m_Enable?.Length ?? 0];
        for (int i = 0; i < enables.Length; i++)
        {
            var c = m_Enable![i];
            enables[i] = EngineObject.IsAlive(c) ? new SRoot { n = c.Name, a = c.Enabled ? 1 : 0 } : new SRoot { n = EMPTY_SLOT, a = 0 };
        }
        d.enables = enables;

        var positions = new STransform?[m_Position?.Length ?? 0];
        for (int i = 0; i < positions.Length; i++)
        {
            var o = m_Position![i];
            positions[i] = EngineObject.IsAlive(o) ? GetTransformData(o.Transform) : new STransform { n = EMPTY_SLOT, a = 0 };
        }
        d.positions = positions;

        var switches = new SSwitch?[m_Switch?.Length ?? 0];
        for (int i = 0; i < switches.Length; i++)
        {
            var s = m_Switch![i];
            if (!EngineObject.IsAlive(s)) { switches[i] = new SSwitch { n = EMPTY_SLOT, a = 0, on = 0, lk = 0 }; continue; }
            var sw = new SSwitch { on = s.IsOn ? 1 : 0, lk = s.IsLock ? 1 : 0 };
            FillTransform(sw, s.Transform);
            switches[i] = sw;
        }
        d.switches = switches;
    }

    private static SRoot?[] Roots(SceneObject?[]? list)
    {
        var roots = new SRoot?[list?.Length ?? 0];
        for (int i = 0; i < roots.Length; i++)
        {
            var o = list![i];
            roots[i] = EngineObject.IsAlive(o) ? new SRoot { n = o.Name, a = o.ActiveSelf ? 1 : 0 } : new SRoot { n = EMPTY_SLOT, a = 0 };
        }
        return roots;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    /// <summary>Gets the local transform, own active flag and name of <paramref name="transform"/>'s scene object.</summary>
    public STransform GetTransformData(Transform transform)
    {
        var st = new STransform();
        FillTransform(st, transform);
        return st;
    }

    private static void FillTransform(STransform st, Transform t)
    {
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        st.n = t.SceneObject.Name;
        st.a = t.SceneObject.ActiveSelf ? 1 : 0;
        st.p = new[] { Finite(p.X, 0f), Finite(p.Y, 0f), Finite(p.Z, 0f) };
        st.r = new[] { Finite(r.W, 1f), Finite(r.X, 0f), Finite(r.Y, 0f), Finite(r.Z, 0f) };
    }

    /// <summary>
    /// Sets the local position and rotation from <paramref name="st"/> and the scene object's active
    /// flag from its <c>a</c>; a position outside <see cref="m_WorldBounds"/> is not taken.
    /// </summary>
    public void SetTransformData(Transform transform, STransform st)
    {
        if (transform is null || st is null) return;
        if (SavedPosition(transform, st, m_ObjectBounds ?? m_WorldBounds, out var why) is { } position) transform.LocalPosition = position;
        else Log.Warning($"SaveManager.SetTransformData(): \"{st.n}\" {why}; its position is kept");
        SetRotation(transform, st);
        transform.SceneObject.SetActive(st.a == 1);
    }

    // The player is never put back switched off (nothing would switch it on again, and the next save
    // would keep it so), nor outside the world, where it would fall for ever: then it starts where the
    // scene put it.
    private void PlacePlayer(Transform transform, STransform st)
    {
        if (SavedPosition(transform, st, m_WorldBounds, out var why) is { } position) transform.LocalPosition = position;
        else
        {
            var start = m_StartSpot ?? transform.LocalPosition;
            transform.LocalPosition = start;
            Log.Warning($"SaveManager.LoadGame(): the player {why}; the player starts at the start spot ({Format(start)})");
        }
        SetRotation(transform, st);
        if (st.a != 1)
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"SaveManager.LoadGame(): the save has the player's \"a\" at {st.a}, not 1; the player is restored switched on"));
        transform.SceneObject.SetActive(true);
    }

    // The saved local position when it has its three values and lies inside the world; else null and why not.
    private static Vector3? SavedPosition(Transform transform, STransform st, Bounds? bounds, out string why)
    {
        var p = st.p;
        if (p is not { Length: >= 3 })
        {
            why = $"has {p?.Length ?? 0} of 3 position values";
            return null;
        }
        var local = new Vector3(p[0], p[1], p[2]);
        if (bounds is { } world)
        {
            var at = transform.Parent is { } parent ? parent.TransformPoint(local) : local;
            if (!world.Contains(at))
            {
                why = $"was saved at ({Format(at)}), outside the world ({Format(world.Min)} to {Format(world.Max)})";
                return null;
            }
        }
        why = "";
        return local;
    }

    private static string Format(Vector3 v)
        => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}");

    private static void SetRotation(Transform transform, STransform st)
    {
        var r = st.r;
        if (r is { Length: >= 4 })
        {
            var q = new Quaternion(r[1], r[2], r[3], r[0]);
            float len = q.Length();
            if (float.IsFinite(len) && len > 1e-4f) transform.LocalRotation = len is > 0.999f and < 1.001f ? q : Quaternion.Normalize(q);
            else Log.Warning($"SaveManager.SetTransformData(): \"{st.n}\" has no usable rotation; its rotation is kept");
        }
        else Log.Warning($"SaveManager.SetTransformData(): \"{st.n}\" has {r?.Length ?? 0} of 4 rotation values; its rotation is kept");
    }

    // ------------------------------------------------------------------ writing

    // Writes the current record under the save key, keeping the text it replaces as the previous
    // copy when that text holds a game that loads (the previous copy is what a damaged save is
    // recovered from: a text that cannot be loaded, or a new game's record with nothing in it, must
    // never take the place of one that can), then flushes the store on a worker, since the disk
    // takes longer than a frame. The log line once the write has ended is the promise that the save
    // is on disk.
    private void WriteRecord(string tag)
    {
        var prefs = Runtime.Preferences;
        string text = gameData.ToJson();
        try
        {
            var old = prefs.GetString(DATA_SAVE_NAME, "");
            if (old.Length > 0 && old != text && (old == m_KnownText ? m_KnownHoldsGame : HoldsGame(old)))
                prefs.SetString(DATA_SAVE_PREVIOUS, old);
            prefs.SetString(DATA_SAVE_NAME, text);
            // Ours, whether or not this write reaches the disk.
            Know(text, gameData.player is not null);
            int index = gameData.index;
            var log = Runtime.Log;
            prefs.FlushInBackground(ok =>
            {
                if (ok) log.Info(string.Create(CultureInfo.InvariantCulture, $"{tag}: save {index} written ({text.Length} characters)"));
                else log.Error($"{tag}: the save could not be written to disk; it stays in memory and goes with the next write");
            });
        }
        catch (Exception e)
        {
            Log.Error($"{tag}: the save could not be stored ({e.GetType().Name}: {e.Message})");
        }
    }

    private static bool HoldsGame(string text) => SGameData.TryParse(text, out var record, out _) && record.player is not null;

    private void Know(string text, bool holdsGame)
    {
        m_KnownText = text;
        m_KnownHoldsGame = holdsGame;
    }

    // What a new game writes: no player, and "isnew" true. Any other record without a usable player
    // was damaged: a save always holds the player.
    private static bool IsNewGameRecord(SGameData d) => d.player is null && d.isnew && !d.HasPlayerMember;

    // ------------------------------------------------------------------ new game

    /// <summary>Starts a fresh record (score 0, the player's start health) and writes it at once.</summary>
    public void NewGame()
    {
        if (!IsActiveAndEnabled) return;
        Log.Info("SaveManager.NewGame()");
        m_PendingWrite = false;
        gameData = new SGameData { score = 0, health = PlayerController.InitHealth() };
        WriteRecord("SaveManager.NewGame()");
    }

    // ------------------------------------------------------------------ loading

    /// <summary>Reads the stored game and applies it; true when a saved game was applied.</summary>
    public bool LoadGame()
    {
        if (!IsActiveAndEnabled || IsBusy) return false;
        Log.Info("SaveManager.LoadGame()");
        // The first load comes at start-up, before anything has moved the player.
        if (m_StartSpot is null && EngineObject.IsAlive(PlayerController.Instance)) m_StartSpot = PlayerController.Instance.Transform.LocalPosition;
        var prefs = Runtime.Preferences;
        string text;
        try { text = prefs.GetString(DATA_SAVE_NAME, ""); }
        catch (Exception e)
        {
            Log.Error($"SaveManager.LoadGame(): the stored game could not be read ({e.GetType().Name}: {e.Message}); starting as if none were saved");
            gameData = new SGameData();
            return false;
        }

        SGameData? record = null;
        if (text.Length > 0)
        {
            if (!SGameData.TryParse(text, out var parsed, out var problem))
                record = SetAside(prefs, ref text, $"the stored game is unreadable ({problem})");
            else if (parsed.player is null && !IsNewGameRecord(parsed))
                record = SetAside(prefs, ref text, "the stored game holds no player to put back");
            else record = parsed;
        }

        if (record?.player is null)
        {
            // The stored text (a new game's record, or one that was kept aside and not replaced) holds no game.
            if (text.Length > 0) Know(text, false);
            gameData = new SGameData();
            return false;
        }

        Log.Info(text);
        Know(text, true);
        gameData = record;
        Apply(record);
        return true;
    }

    // A stored text that cannot be used is kept aside, and the previous copy tried in its place.
    private static SGameData? SetAside(PreferencesStore prefs, ref string text, string problem)
    {
        var key = KeepAside(prefs, text);
        Log.Error(key is null
            ? $"SaveManager.LoadGame(): {problem} and could not be kept aside"
            : $"SaveManager.LoadGame(): {problem}; kept under \"{key}\"");
        var record = Recover(prefs, out var recovered);
        if (record is not null) text = recovered;
        return record;
    }

    // The previous copy stands in for a save that cannot be read; it becomes the save again.
    private static SGameData? Recover(PreferencesStore prefs, out string text)
    {
        text = prefs.GetString(DATA_SAVE_PREVIOUS, "");
        if (text.Length == 0)
        {
            Log.Warning("SaveManager.LoadGame(): no previous save to recover from; starting as if none were saved");
            return null;
        }
        if (!SGameData.TryParse(text, out var record, out var problem) || record.player is null)
        {
            Log.Error($"SaveManager.LoadGame(): the previous save cannot be used either ({(problem.Length > 0 ? problem : "no game in it")}); starting as if none were saved");
            return null;
        }
        prefs.SetString(DATA_SAVE_NAME, text);
        prefs.Flush();
        Log.Warning($"SaveManager.LoadGame(): recovered the game from \"{DATA_SAVE_PREVIOUS}\" (save {record.index})");
        return record;
    }

    // Never overwrites an earlier kept text: a second bad text goes under the next free key.
    private static string? KeepAside(PreferencesStore prefs, string text)
    {
        try
        {
            var key = DATA_SAVE_CORRUPT;
            for (int i = 2; prefs.HasKey(key) && prefs.GetString(key) != text; i++) key = $"{DATA_SAVE_CORRUPT}_{i}";
            prefs.SetString(key, text);
            prefs.Flush();
            return key;
        }
        catch (Exception e)
        {
            Log.Error($"SaveManager.LoadGame(): could not keep the unreadable game aside ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    private void Apply(SGameData d)
    {
        var controller = PlayerController.Instance;
        if (EngineObject.IsAlive(controller))
        {
            controller.Teleport();
            PlayerHeadBob.Instance?.ResetPosition();
            if (d.HasHealth) controller.SetHealth(d.health);
            else Log.Warning("SaveManager.LoadGame(): the save has no \"health\"; the player's health is kept");
            var axis = d.axis;
            if (axis is not { Length: >= 2 })
                Log.Warning($"SaveManager.LoadGame(): \"axis\" holds {axis?.Length ?? 0} of 2 angles; the missing ones are 0");
            controller.SetAxis(new Vector2(axis is { Length: > 0 } ? axis[0] : 0f, axis is { Length: > 1 } ? axis[1] : 0f));
            if (d.player is not null) PlacePlayer(controller.Transform, d.player);
        }

        var setNight = NightSetActive;
        if (setNight is not null) setNight(d.night == 1);
        else if (d.night == 1) Log.Info("SaveManager.LoadGame(): the save was made at night, but this scene has no night cycle");

        RestoreInventory(d.inventory);

        ApplyActive("actives", m_Active, d.actives);
        ApplyActive("items", m_Items, d.items);

        int n = Matched("enables", m_Enable, d.enables);
        for (int i = 0; i < n; i++)
        {
            var c = m_Enable[i];
            var e = d.enables![i];
            if (!EngineObject.IsAlive(c) || e is null) continue;
            c.Enabled = e.a == 1;
        }

        n = Matched("positions", m_Position, d.positions);
        for (int i = 0; i < n; i++)
        {
            var o = m_Position[i];
            var e = d.positions![i];
            if (!EngineObject.IsAlive(o) || e is null) continue;
            SetTransformData(o.Transform, e);
        }

        n = Matched("switches", m_Switch, d.switches);
        for (int i = 0; i < n; i++)
        {
            var s = m_Switch[i];
            var e = d.switches![i];
            if (!EngineObject.IsAlive(s) || e is null) continue;
            SetTransformData(s.Transform, e);
            // Only the two flags: no sound, clip or linked object runs for a restored switch.
            s.IsOn = e.on == 1;
            s.IsLock = e.lk == 1;
        }
    }

    private void ApplyActive(string name, SceneObject?[] list, SRoot?[]? saved)
    {
        int n = Matched(name, list, saved);
        for (int i = 0; i < n; i++)
        {
            var o = list[i];
            var e = saved![i];
            if (!EngineObject.IsAlive(o) || e is null) continue;
            o.SetActive(e.a == 1);
        }
    }

    // How many slots a saved array covers. A save made before the list grew (or after it shrank)
    // applies as far as it goes; the rest of the scene stays as built.
    private static int Matched<T>(string name, T[]? list, object?[]? saved)
    {
        int slots = list?.Length ?? 0;
        int entries = saved?.Length ?? 0;
        if (saved is null && slots > 0)
            Log.Warning($"SaveManager.LoadGame(): the save has no \"{name}\" for the scene's {slots} objects; they stay as the scene has them");
        else if (entries != slots)
            Log.Warning($"SaveManager.LoadGame(): \"{name}\" holds {entries} entries for the scene's {slots} objects; " +
                        (entries < slots ? "the others stay as the scene has them" : "the extra entries are ignored"));
        return Math.Min(slots, entries);
    }

    private static void RestoreInventory(SItem?[]? saved)
    {
        var inventory = PlayerInventory.Instance;
        if (!EngineObject.IsAlive(inventory)) return;
        inventory.ClearItems();
        if (saved is not null)
        {
            var all = PlayerItemData.LoadAll();
            foreach (var entry in saved)
            {
                if (entry is null) continue;
                PlayerItemData? item = null;
                foreach (var def in all)
                {
                    if (def.Name != entry.n) continue;
                    item = def;
                    break;
                }
                if (item is null)
                {
                    Log.Warning($"SaveManager.LoadGame(): no item definition \"{entry.n}\"; that inventory entry is dropped");
                    continue;
                }
                int count = entry.c;
                if (count <= 0)
                {
                    Log.Warning(string.Create(CultureInfo.InvariantCulture, $"SaveManager.LoadGame(): \"{entry.n}\" has count {count}; that inventory entry is dropped"));
                    continue;
                }
                if (count > MAX_ITEM_COUNT)
                {
                    Log.Warning(string.Create(CultureInfo.InvariantCulture, $"SaveManager.LoadGame(): \"{entry.n}\" has count {count}; set to {MAX_ITEM_COUNT}"));
                    count = MAX_ITEM_COUNT;
                }
                if (inventory.HasItem(item))
                    Log.Warning($"SaveManager.LoadGame(): the save names \"{entry.n}\" twice; the counts are added into one entry");
                // The inventory caps what it holds after adding, so a name given twice stays within the cap.
                inventory.AddItemToStorage(item, count);
            }
        }
        inventory.UpdateTextCountItems();
    }

    // ------------------------------------------------------------------ scene checks

    /// <summary>Warns about the first empty slot of <paramref name="objects"/>, or a later repeat of slot <paramref name="i"/>.</summary>
    public void DebugCheckArray(SceneObject?[] objects, int i)
    {
        if (objects is null) return;
        for (int j = 0; j < objects.Length; j++)
        {
            if (objects[j] != null) continue;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "OBJECT IS NULL NUMER: {0}", j));
            return;
        }
        if (i < 0 || i >= objects.Length) return;
        for (int k = i + 1; k < objects.Length; k++)
        {
            if (!ReferenceEquals(objects[k], objects[i])) continue;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "REPEAT OBJECT NUMER: {0} = {1} ({2})", i, k, objects[i]!.Name));
            return;
        }
    }

    /// <summary>The same check over the scene objects of <paramref name="components"/>.</summary>
    public void DebugCheckArray(Behaviour?[] components, int i)
    {
        if (components is null) return;
        var objects = new SceneObject?[components.Length];
        for (int j = 0; j < components.Length; j++)
            objects[j] = EngineObject.IsAlive(components[j]) ? components[j]!.SceneObject : null;
        DebugCheckArray(objects, i);
    }

    /// <summary>Writes a waiting snapshot when the game shuts down, since no scene unload comes first.</summary>
    private sealed class SaveFlush : EngineSystem
    {
        protected override void OnShutdown()
        {
            var manager = Instance;
            if (EngineObject.IsAlive(manager)) manager.WritePendingNow();
        }
    }
}
