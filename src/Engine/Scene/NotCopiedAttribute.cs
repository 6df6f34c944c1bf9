namespace Nightfall.Engine.Scene;

/// <summary>
/// Marks a component field as run-time state rather than a setting, so that
/// <see cref="SceneObject.Instantiate(SceneObject)"/> leaves it at its initial value in the copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
