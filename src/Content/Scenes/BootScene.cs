using System.Collections;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Timing;

namespace Nightfall.Content.Scenes;

/// <summary>The first scene: it loads the game's first scene in the background and switches to it.</summary>
[GameScene(ContentCatalog.BootScene)]
public sealed class BootScene : SceneDefinition
{
    public override IEnumerable Build(Scene scene)
    {
        var boot = new SceneObject("Boot");
        boot.AddComponent<BootLoader>(b => b.SceneName = ContentCatalog.FirstScene);
        yield break;
    }
}

/// <summary>Starts the background load of <see cref="SceneName"/> one frame after start.</summary>
public sealed class BootLoader : Behaviour
{
    public string SceneName = "";
    [NotCopied] private SceneLoadOperation? _op;

    protected override void OnEnable()
    {
        Runtime.State.Add("boot", () => new JsonObject { ["loading"] = SceneName, ["progress"] = _op?.Progress ?? 0f });
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        yield return null;
        _op = Runtime.Scenes.LoadAsync(SceneName);
    }
}
