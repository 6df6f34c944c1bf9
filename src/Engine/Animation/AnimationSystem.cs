using System.Text.Json.Nodes;

namespace Nightfall.Engine.Animation;

/// <summary>
/// Runs the animation phase of each frame: every running clip player and animation controller
/// advances, writes its pose, sends its events, and controllers run their look-at pass.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<ClipPlayer> _players = new();
    private readonly List<AnimationController> _controllers = new();
    private ClipPlayer[] _playerRun = [];
    private AnimationController[] _controllerRun = [];
    private bool _dirty;

    internal void Add(ClipPlayer p) { _players.Add(p); _dirty = true; }
    internal void Remove(ClipPlayer p) { _players.Remove(p); _dirty = true; }
    internal void Add(AnimationController c) { _controllers.Add(c); _dirty = true; }
    internal void Remove(AnimationController c) { _controllers.Remove(c); _dirty = true; }

    /// <summary>Gets the number of running clip players.</summary>
    public int ClipPlayerCount => _players.Count;

    /// <summary>Gets the number of running animation controllers.</summary>
    public int ControllerCount => _controllers.Count;

    protected internal override void OnAnimate()
    {
        if (_dirty)
        {
            _playerRun = _players.ToArray();
            _controllerRun = _controllers.ToArray();
            _dirty = false;
        }
        foreach (var c in _controllerRun)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.Animate(); }
            catch (Exception e) { Log.Error($"ANIMATION: controller on '{c.SceneObject.Name}' failed: {e}"); }
        }
        foreach (var p in _playerRun)
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Animate(); }
            catch (Exception e) { Log.Error($"ANIMATION: clip player on '{p.SceneObject.Name}' failed: {e}"); }
        }
    }

    protected internal override void WriteState(JsonObject state)
    {
        int playing = 0;
        foreach (var p in _players) if (p.IsPlaying) playing++;
        state["animation"] = new JsonObject
        {
            ["clipPlayers"] = _players.Count,
            ["playingClipPlayers"] = playing,
            ["controllers"] = _controllers.Count,
        };
    }
}
