using Nightfall.Game.Menu;

namespace Nightfall.Game.Save;

/// <summary>What the save manager needs of the menu: its buttons follow the state of the play-through.</summary>
public interface IMenuMode
{
    /// <summary>Shows the game buttons that fit <paramref name="mode"/>; <see cref="EMenuMode.None"/> leaves them.</summary>
    void SetMode(EMenuMode mode);
}
