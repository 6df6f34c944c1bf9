using System.Collections;
using System.Reflection;

namespace Nightfall.Engine.Scenes;

/// <summary>Marks a <see cref="SceneDefinition"/> with the name it is loaded by.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class GameSceneAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// Code that builds a scene. <see cref="Build"/> creates the objects step by step: every
/// <c>yield return</c> ends one step, so loading reports real progress and can spread over frames.
/// </summary>
public abstract class SceneDefinition
{
    /// <summary>Gets about how many steps <see cref="Build"/> yields, for the progress figure.</summary>
    public virtual int EstimatedSteps => 1;

    /// <summary>Creates the scene's objects; new objects land in the scene being built.</summary>
    public abstract IEnumerable Build(Scene.Scene scene);
}

/// <summary>Scene names and how to make their definitions.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Func<SceneDefinition>> _scenes = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _scenes.Keys.OrderBy(n => n, StringComparer.Ordinal);

    public bool Contains(string name) => _scenes.ContainsKey(name);

    public void Register(string name, Func<SceneDefinition> factory) => _scenes[name] = factory;

    /// <summary>Registers every <see cref="SceneDefinition"/> in <paramref name="assembly"/> that carries <see cref="GameSceneAttribute"/>.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            var attr = type.GetCustomAttribute<GameSceneAttribute>();
            if (attr is null || type.IsAbstract || !typeof(SceneDefinition).IsAssignableFrom(type)) continue;
            var t = type;
            Register(attr.Name, () => (SceneDefinition)Activator.CreateInstance(t)!);
        }
    }

    public SceneDefinition? Create(string name) => _scenes.TryGetValue(name, out var f) ? f() : null;
}
