namespace Nightfall.Game.Core;

/// <summary>Names the game shows about itself.</summary>
public static class GameInfo
{
    public const string Title = "Nightfall House";

    /// <summary>Folder name under the user's data home.</summary>
    public const string DataFolderName = "nightfall-house";

    /// <summary>The smallest window the game can be shrunk to, in pixels: below it the panels' texts would go under their floors.</summary>
    public const int MinWindowWidth = 800, MinWindowHeight = 600;
}
