namespace Nightfall.Game.Save;

/// <summary>
/// The one saved game: score and statistics counters, the player, the night flag, the tracked
/// scene objects and switches, and the inventory. Stored as one compact JSON text under
/// "GAME_SAVE"; field order is the order of the stored members, <see cref="isnew"/> comes last.
/// Arrays and <see cref="player"/> are null (left out of the text) until a game is saved.
/// </summary>
public sealed class SGameData
{
    /// <summary>Saves made into this record.</summary>
    public int index;
    /// <summary>Whole seconds of game time added by each save; never read back.</summary>
    public int time;
    /// <summary>Never changed; stays 0.</summary>
    public int music;
    /// <summary>Points of the items picked up.</summary>
    public int score;
    /// <summary>1 when the night cycle was running at the save.</summary>
    public int night;
    /// <summary>Traps removed.</summary>
    public int untrap;
    /// <summary>Truth-or-lie games played.</summary>
    public int toltotal;
    /// <summary>Truth-or-lie games won.</summary>
    public int tolwin;
    /// <summary>Times the cat was fed.</summary>
    public int cateat;
    /// <summary>Times the cat was petted.</summary>
    public int catpet;
    /// <summary>Quests completed.</summary>
    public int questwin;
    /// <summary>Chests opened.</summary>
    public int chestopen;
    /// <summary>Alarms set off.</summary>
    public int alarms;
    /// <summary>The player's health.</summary>
    public float health = 100f;
    /// <summary>Look angles in degrees: body yaw, then camera pitch; null when a read text had none.</summary>
    public float[]? axis = new float[2];
    /// <summary>The player's transform and active flag; a record without it holds no saved game.</summary>
    public STransform? player;
    /// <summary>One entry per slot of the tracked active objects, same order.</summary>
    public SRoot?[]? actives;
    /// <summary>One entry per slot of the tracked item objects, same order.</summary>
    public SRoot?[]? items;
    /// <summary>One entry per slot of the tracked components, same order.</summary>
    public SRoot?[]? enables;
    /// <summary>One entry per slot of the tracked transforms, same order.</summary>
    public STransform?[]? positions;
    /// <summary>One entry per slot of the tracked switches, same order.</summary>
    public SSwitch?[]? switches;
    /// <summary>The inventory in its enumeration order.</summary>
    public SItem?[]? inventory;

    /// <summary>Gets or sets whether no game has been saved into this record yet.</summary>
    public bool isnew { get; set; } = true;

    /// <summary>Gets whether the text this record was read from had a <see cref="health"/> member (a constructed record has one).</summary>
    public bool HasHealth { get; internal set; } = true;

    /// <summary>Gets whether the text this record was read from had a <see cref="player"/> member, usable or not.</summary>
    public bool HasPlayerMember { get; internal set; }

    /// <summary>Gets the stored form: compact JSON, members in field order, absent arrays left out.</summary>
    public string ToJson() => SaveJson.Write(this);

    /// <summary>
    /// Reads a stored text. False, with <paramref name="problem"/> set, when the text is not a JSON
    /// object; members of the wrong type or out of range are skipped or clamped, each with a log line.
    /// Never throws.
    /// </summary>
    public static bool TryParse(string text, out SGameData record, out string problem) => SaveJson.TryRead(text, out record, out problem);
}

/// <summary>A tracked scene object (or, for a component, its scene object): name and active flag.</summary>
public class SRoot
{
    /// <summary>Name of the scene object; "null" for a slot that was empty.</summary>
    public string n = "";
    /// <summary>1 when active (a component: enabled), else 0.</summary>
    public int a = 1;
}

/// <summary>A tracked object with its local transform.</summary>
public class STransform : SRoot
{
    /// <summary>Local position x, y, z; null when a read text had none.</summary>
    public float[]? p = new float[3];
    /// <summary>Local rotation w, x, y, z (w first); null when a read text had none.</summary>
    public float[]? r = new float[4];
}

/// <summary>A tracked switch: its transform and its on and lock states.</summary>
public sealed class SSwitch : STransform
{
    /// <summary>1 when on, else 0.</summary>
    public int on = 1;
    /// <summary>1 when locked, else 0.</summary>
    public int lk;
}

/// <summary>An inventory entry: the item definition's asset name and the units held.</summary>
public sealed class SItem
{
    /// <summary>Asset name of the item definition.</summary>
    public string n = "";
    /// <summary>Units held.</summary>
    public int c = 1;
}
