namespace Nightfall.Game.Core;

/// <summary>Names the game shows about itself.</summary>
public static class GameInfo
{
    public const string Title = "Nightfall House";

    /// <summary>Folder name under the user's data home.</summary>
    public const string DataFolderName = "nightfall-house";
}
