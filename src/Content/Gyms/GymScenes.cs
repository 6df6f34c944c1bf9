using System.Collections;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;

namespace Nightfall.Content.Gyms;

/// <summary>
/// Exercises replacing a drawn scene: the parlour of the render gym, which after half a second
/// loads the anim gym in the background and hands over to it. In the window the parlour's GPU
/// copies are freed after the change (the log says how many).
/// </summary>
[GameScene("gym-scenes")]
public sealed class GymScenes : SceneDefinition
{
    public const string Next = "gym-anim";

    private readonly GymRender _parlour = new();

    public override int EstimatedSteps => _parlour.EstimatedSteps + 1;

    public override IEnumerable Build(Scene scene)
    {
        foreach (var step in _parlour.Build(scene)) yield return step;
        new SceneObject("Next scene").AddComponent<LoadSceneAfter>(l => { l.SceneName = Next; l.Seconds = 0.5f; });
    }
}

/// <summary>Loads <see cref="SceneName"/> once <see cref="Seconds"/> of game time have passed.</summary>
public sealed class LoadSceneAfter : Behaviour
{
    public string SceneName = "";
    public float Seconds;
    [NotCopied] private bool _started;

    protected override void OnFrame()
    {
        if (_started || Runtime.Time.GameTime < Seconds) return;
        _started = true;
        Runtime.Scenes.LoadAsync(SceneName);
    }
}
