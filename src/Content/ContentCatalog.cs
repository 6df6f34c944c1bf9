using Nightfall.Engine.Scenes;

namespace Nightfall.Content;

/// <summary>The scenes this game ships with.</summary>
public static class ContentCatalog
{
    /// <summary>The scene the executable starts in.</summary>
    public const string BootScene = "boot";

    /// <summary>The scene the boot scene hands over to.</summary>
    public static string FirstScene { get; set; } = House.GameScene.Name;

    /// <summary>Registers every scene of the content assembly.</summary>
    public static void RegisterScenes(SceneRegistry registry) => registry.RegisterAssembly(typeof(ContentCatalog).Assembly);
}
