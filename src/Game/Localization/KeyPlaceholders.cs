using System.Text;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Localization;

/// <summary>
/// Fills the placeholders "%key_&lt;action&gt;%" of a text with the name of the key or button bound
/// to that action on the device the player used last (keyboard and mouse, or a pad). The actions
/// are the bindable ones ("use", "cancel", "map", …) and the menu's fixed "submit", "back" and "clear".
/// Every text shown with such a placeholder goes through <see cref="Fill"/>, and is filled again
/// when <see cref="Stamp"/> changes: after a rebinding, a change of device or of language.
/// </summary>
public static class KeyPlaceholders
{
    private const string Open = "%key_";

    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    static KeyPlaceholders() => Statics.RegisterReset(static () => s_warned.Clear());

    /// <summary>Gets whether <paramref name="text"/> holds a placeholder.</summary>
    public static bool HasPlaceholder(string? text) => text is not null && text.Contains(Open, StringComparison.Ordinal);

    /// <summary>
    /// Gets what the names depend on: the controls' version, the device used last, the language.
    /// A text filled under one stamp is filled again once the stamp differs.
    /// </summary>
    public static (int Controls, InputDeviceKind Device, string Language) Stamp
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            var device = runtime?.TryGetSystem<InputSystem>()?.LastDevice ?? InputDeviceKind.KeyboardMouse;
            int controls = runtime is null || !PcOptions.IsLoaded ? 0 : PcOptions.Current.Controls.Version;
            return (controls, device, LocalizationManager.Instance?.Language ?? "");
        }
    }

    /// <summary>
    /// Gets <paramref name="text"/> with each "%key_&lt;action&gt;%" replaced by the name of its control
    /// on the device used last. A placeholder naming no action is left as written, with one warning.
    /// </summary>
    public static string Fill(string text)
    {
        if (!HasPlaceholder(text)) return text;
        var device = Runtime.CurrentOrNull?.TryGetSystem<InputSystem>()?.LastDevice ?? InputDeviceKind.KeyboardMouse;
        var sb = new StringBuilder(text.Length + 16);
        int at = 0;
        while (at < text.Length)
        {
            int start = text.IndexOf(Open, at, StringComparison.Ordinal);
            int end = start < 0 ? -1 : text.IndexOf('%', start + Open.Length);
            if (start < 0 || end < 0)
            {
                sb.Append(text, at, text.Length - at);
                break;
            }
            sb.Append(text, at, start - at);
            var action = text.Substring(start + Open.Length, end - start - Open.Length);
            if (NameOf(action, device) is { } name) sb.Append(name);
            else
            {
                if (s_warned.Add(action)) Log.Warning($"KeyPlaceholders.Fill(): no action \"{LogText.Escape(action, 40)}\" for the placeholder; left as written");
                sb.Append(text, start, end + 1 - start);
            }
            at = end + 1;
        }
        return sb.ToString();
    }

    /// <summary>Gets the name shown for an action's control on <paramref name="device"/>, or null for an unknown action.</summary>
    public static string? NameOf(string action, InputDeviceKind device)
    {
        bool pad = device == InputDeviceKind.Gamepad;
        switch (action)
        {
            case "submit": return BindingPath.DisplayName(pad ? BindingPath.ForPad(GamepadButton.South) : BindingPath.ForKey(Key.Enter));
            case "back": return BindingPath.DisplayName(pad ? BindingPath.ForPad(GamepadButton.East) : BindingPath.ForKey(Key.Escape));
            case "clear": return BindingPath.DisplayName(pad ? BindingPath.ForPad(GamepadButton.West) : BindingPath.ForKey(Key.Delete));
        }
        if (ControlBindings.IndexOf(action) < 0) return null;
        var controls = Runtime.CurrentOrNull is null ? new ControlBindings() : PcOptions.Current.Controls;
        return BindingPath.DisplayName(controls.ShownFor(action, device));
    }
}
