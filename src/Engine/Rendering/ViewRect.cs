using System.Numerics;

namespace Nightfall.Engine.Rendering;

/// <summary>A part of the picture in normalised device coordinates (-1..1 both ways, y up); empty when a minimum passes its maximum.</summary>
public readonly record struct ViewRect(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>The whole picture.</summary>
    public static readonly ViewRect Full = new(-1f, -1f, 1f, 1f);

    /// <summary>No part of the picture.</summary>
    public static readonly ViewRect Empty = new(1f, 1f, -1f, -1f);

    /// <summary>Gets whether the rect covers nothing.</summary>
    public bool IsEmpty => MinX > MaxX || MinY > MaxY;

    /// <summary>Gets whether the rect covers the whole picture.</summary>
    public bool IsFull => MinX <= -1f && MinY <= -1f && MaxX >= 1f && MaxY >= 1f;

    public ViewRect Intersect(in ViewRect o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

    public ViewRect Union(in ViewRect o) => IsEmpty ? o : o.IsEmpty ? this : new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public bool Overlaps(in ViewRect o) => !IsEmpty && !o.IsEmpty && MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;

    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;
}
