using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>
/// One resolved control of a binding path: how to read its value from the devices. Buttons and
/// axes read into X with <see cref="Dimensions"/> 1; sticks and positions are 2-vectors.
/// </summary>
internal sealed class InputControl(string path, int dimensions, Func<InputSystem, Vector2> read)
{
    public string Path { get; } = path;
    public int Dimensions { get; } = dimensions;
    public Vector2 Read(InputSystem s) => read(s);

    public static float Magnitude(Vector2 v, int dims) => dims == 1 ? MathF.Abs(v.X) : v.Length();
}
