using System.Diagnostics;
using System.Reflection;

namespace Nightfall.Engine.Device;

/// <summary>
/// What the game asks of the device: language, date, version, vibration, screen and cursor
/// behaviour, links and quitting. The window backend applies the cursor and screen flags.
/// </summary>
public sealed class DeviceServices
{
    /// <summary>Gets or sets the system language as an English name ("English", "Japanese", "ChineseSimplified").</summary>
    public string SystemLanguage { get; set; } = SystemLanguages.FromEnvironment();

    /// <summary>Supplies the local date; tests replace it.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Gets the local date and time.</summary>
    public DateTime LocalNow => Clock();

    /// <summary>Gets or sets the application version shown in the version label.</summary>
    public string Version { get; set; } = DefaultVersion();

    /// <summary>Gets or sets whether this is a development build.</summary>
    public bool IsDevelopmentBuild { get; set; }
#if DEBUG
        = true;
#endif

    /// <summary>Gets how many times the device was asked to vibrate.</summary>
    public int VibrationCount { get; private set; }

    /// <summary>Raised on each vibration request (the window backend rumbles a gamepad).</summary>
    public event Action? Vibrated;

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    /// <summary>Gets or sets whether the screen must never dim or sleep while the game runs.</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>Gets or sets whether the game keeps running when its window is in the background.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Gets whether the game's window has the input focus (always true headless).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// Gets whether the game stands still: its window lost the focus and it may not run in the
    /// background. The window backend runs no frames then.
    /// </summary>
    public bool IsSuspended => !HasFocus && !RunInBackground;

    /// <summary>Raised when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Called by the window backend when the window gains or loses the focus.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        Log.Info(focused
            ? "DEVICE: the window has the focus again"
            : RunInBackground ? "DEVICE: the window lost the focus; the game runs on in the background" : "DEVICE: the window lost the focus; the game stands still until it comes back");
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Gets or sets whether the mouse cursor is visible.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Gets or sets whether the cursor is locked to the window centre.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Gets whether <see cref="Quit"/> was called.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Gets the last address that was opened, for tests and logs.</summary>
    public string? LastOpenedUrl { get; private set; }

    /// <summary>Gets or sets whether links are handed to the system (false when headless).</summary>
    public bool CanOpenUrls { get; set; }

    /// <summary>Asks to quit at the end of the frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Log.Info("DEVICE: quit requested");
    }

    /// <summary>
    /// Opens an http or https address in the user's browser, without a shell. Anything else is
    /// refused with a log line. Returns whether the address was accepted.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"DEVICE: refused to open {LogText.Quote(url)}: only http and https addresses are opened.");
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        Log.Info($"DEVICE: open {uri.AbsoluteUri}");
        if (!CanOpenUrls) return true;
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"DEVICE: could not open {uri.AbsoluteUri}: {e.Message}");
        }
        return true;
    }

    private static string DefaultVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DeviceServices).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
