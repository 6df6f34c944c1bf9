using System.Diagnostics;
using System.Globalization;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Storage;
using Nightfall.Game.Player;

namespace Nightfall.Walkthrough;

/// <summary>
/// One run of the real game, headless and in this process, as the executable runs it: a runtime
/// over a data folder, the boot scene, frames of 1/60 s. Each frame the hands are written into the
/// device model first; nothing else of the game is touched.
/// </summary>
public sealed class Session : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly TextWriter? _out;

    public Session(string dataDir, int seed, bool gamepad, TextWriter? output, string? logFile = null)
    {
        _out = output;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDir = dataDir,
            Seed = seed,
            Headless = true,
            LogFile = logFile ?? Path.Combine(dataDir, "logs", "game.log"),
        });
        Runtime.Log.ConsoleLevel = LogLevel.Error;
        ContentCatalog.RegisterScenes(Runtime.Scenes.Registry);
        Input = Runtime.System<InputSystem>();
        Hands = gamepad ? new GamepadHands(Input) : new KeyboardMouseHands(Input);
        Runtime.Scenes.Load(ContentCatalog.BootScene);
    }

    public Runtime Runtime { get; }
    public InputSystem Input { get; }
    public Hands Hands { get; }

    /// <summary>Called before each frame (the driver's watch for danger).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Game time, in seconds of the game's own clock, at which play began; null before.</summary>
    public double? PlayStartedAt { get; set; }

    /// <summary>Seconds of game time since play began (paused time does not count).</summary>
    public double PlayTime => PlayStartedAt is { } t ? Runtime.Time.GameTimeExact - t : 0;

    /// <summary>Seconds of play at which the last document was held.</summary>
    public double? WinAt { get; set; }

    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    public int Frames { get; private set; }

    /// <summary>Everything the driver said, in order.</summary>
    public List<string> Steps { get; } = new();

    /// <summary>Runs one frame with the hands as they are set.</summary>
    public void Frame()
    {
        BeforeFrame?.Invoke();
        Hands.Apply();
        Runtime.RunFrame(FrameTime);
        Frames++;
        if (Runtime.Device.QuitRequested) throw new QuitRequested();
    }

    /// <summary>Runs frames with idle hands for <paramref name="seconds"/> of frame time.</summary>
    public void Wait(double seconds)
    {
        int n = (int)Math.Ceiling(seconds / FrameTime);
        for (int i = 0; i < n; i++) { Hands.Idle(); Frame(); }
    }

    /// <summary>Runs idle frames until <paramref name="until"/> holds; false when <paramref name="seconds"/> of frame time passed first.</summary>
    public bool WaitFor(Func<bool> until, double seconds)
    {
        int n = (int)Math.Ceiling(seconds / FrameTime);
        for (int i = 0; i < n; i++)
        {
            if (until()) return true;
            Hands.Idle();
            Frame();
        }
        return until();
    }

    /// <summary>Prints one step: the game time since play began, then what was done.</summary>
    public void Say(string what)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "[{0,7:F1} s] {1}", PlayTime, what);
        Steps.Add(line);
        _out?.WriteLine(line);
    }

    public bool PlayerDead => PlayerController.Health <= 0f && !PlayerController.IsActive;

    public void Dispose() => Runtime.Dispose();
}

/// <summary>The game asked to quit (the menu's Quit).</summary>
public sealed class QuitRequested() : Exception("the game quit");
