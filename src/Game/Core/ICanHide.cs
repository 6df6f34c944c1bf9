namespace Nightfall.Game.Core;

/// <summary>An on-screen control shown only in touch mode; the game manager calls it whenever settings are applied.</summary>
public interface ICanHide
{
    /// <summary>Shows the control when <paramref name="b"/> is true, hides it when false.</summary>
    void SetVisible(bool b);
}
