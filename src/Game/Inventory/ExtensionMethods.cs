namespace Nightfall.Game;

/// <summary>Small helpers shared by several parts of the game (other files add their own).</summary>
public static partial class ExtensionMethods
{
    /// <summary>Returns a new array: the elements of <paramref name="array"/> in order, then <paramref name="item"/>.</summary>
    public static T[] AddItem<T>(this T[]? array, T item)
    {
        var source = array ?? Array.Empty<T>();
        var result = new T[source.Length + 1];
        Array.Copy(source, result, source.Length);
        result[^1] = item;
        return result;
    }

    /// <summary>
    /// Returns a new array without the first element equal to <paramref name="item"/>: values and
    /// texts compare by value, other objects only as the same object. With none equal the copy is unchanged.
    /// </summary>
    public static T[] RemoveItem<T>(this T[]? array, T item)
    {
        var source = array ?? Array.Empty<T>();
        int found = -1;
        for (int i = 0; i < source.Length; i++)
        {
            if (Same(source[i], item)) { found = i; break; }
        }
        if (found < 0) return (T[])source.Clone();
        var result = new T[source.Length - 1];
        Array.Copy(source, 0, result, 0, found);
        Array.Copy(source, found + 1, result, found, source.Length - found - 1);
        return result;
    }

    private static bool Same<T>(T a, T b)
    {
        if (typeof(T).IsValueType || a is string || b is string) return EqualityComparer<T>.Default.Equals(a, b);
        return ReferenceEquals(a, b);
    }
}
