namespace Nightfall.Engine.Input;

/// <summary>A malformed input configuration or binding path, found while building the actions.</summary>
public sealed class InputConfigException(string message) : Exception(message);
