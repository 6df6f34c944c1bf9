namespace Nightfall.Game.Menu;

/// <summary>The state of the play-through as far as the menu's game buttons are concerned.</summary>
public enum EMenuMode
{
    /// <summary>No change of the buttons.</summary>
    None = 0,
    /// <summary>No game started yet: only the start button.</summary>
    New = 1,
    /// <summary>A game in progress: new game and continue.</summary>
    Play = 2,
    /// <summary>The game has ended, won or died: only new game.</summary>
    GameOver = 3,
}
