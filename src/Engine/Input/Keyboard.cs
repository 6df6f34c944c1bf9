namespace Nightfall.Engine.Input;

/// <summary>The keyboard: one button state per <see cref="Key"/>.</summary>
public sealed class Keyboard
{
    private readonly ButtonState[] _keys = new ButtonState[Enum.GetValues<Key>().Length];

    /// <summary>Gets the state of one key.</summary>
    public ButtonState this[Key key] => _keys[(int)key];

    /// <summary>Gets whether any key is held.</summary>
    public bool AnyKeyPressed => _keys.Any(k => k.IsPressed);

    /// <summary>Gets whether any key went down in this frame.</summary>
    public bool AnyKeyWentDown
    {
        get
        {
            for (int i = 0; i < _keys.Length; i++) if (_keys[i].WasPressedThisFrame) return true;
            return false;
        }
    }

    /// <summary>Sets a key down or up for the next frame (backends and the replay call this).</summary>
    public void SetKey(Key key, bool down) => _keys[(int)key].Set(down);

    internal void Commit()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i].Commit();
    }
}
