/*
 * Pins down two small inventory helpers. The pool tests call GetItem repeatedly and follow both
 * the entry handed out and the index the pool keeps between calls. The array tests call AddItem
 * and RemoveItem as extension methods, which return new arrays and leave the source as it was.
 * Only the pool carries state, so the order of calls matters there.
 */
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;

namespace Nightfall.Game.Tests.Inventory;

public class SObjectsStackTests : GameTest
{
    [Theory]
    [InlineData(3, 7, "0 1 2 0 1 2 0")]
    [InlineData(1, 3, "0 0 0")]
    [InlineData(2, 5, "0 1 0 1 0")]
    public void The_pool_hands_out_its_entries_in_turn_from_the_first(int size, int calls, string order)
    {
        var objects = Enumerable.Range(0, size).Select(i => new SceneObject(i.ToString())).ToArray();
        var pool = new SObjectsStack { objects = objects };
        // The query is lazy: GetItem runs while string.Join enumerates it, so a second enumeration
        // would move the pool on. With size 3, the fourth call wraps round to entry 0.
        var handed = Enumerable.Range(0, calls).Select(_ => pool.GetItem()!.Name);
        Assert.Equal(order, string.Join(' ', handed));
    }

    [Fact]
    public void An_empty_pool_gives_nothing_and_keeps_its_place()
    {
        // A start of 4 rather than 0 makes an unwanted reset of index visible.
        var pool = new SObjectsStack { index = 4, objects = Array.Empty<SceneObject?>() };
        Assert.Null(pool.GetItem());
        Assert.Equal(4, pool.index);
        pool.objects = null!;
        Assert.Null(pool.GetItem());
        Assert.Equal(4, pool.index);
    }

    [Fact]
    public void A_pool_that_shrank_starts_again_at_the_first_entry()
    {
        var pool = new SObjectsStack { index = 5, objects = [new SceneObject("a"), new SceneObject("b")] };
        Assert.Equal("a", pool.GetItem()!.Name);
        // After "a" is handed out index is 0, the place of the entry just given.
        Assert.Equal(0, pool.index);
    }
}

public class ExtensionMethodsArrayTests
{
    // Array, item → result of AddItem and of RemoveItem (first equal element only).
    [Theory]
    [InlineData(new int[0], 5, new[] { 5 }, new int[0])]
    [InlineData(new[] { 1, 2, 3 }, 2, new[] { 1, 2, 3, 2 }, new[] { 1, 3 })]
    [InlineData(new[] { 2, 1, 2 }, 2, new[] { 2, 1, 2, 2 }, new[] { 1, 2 })]
    [InlineData(new[] { 1, 3 }, 9, new[] { 1, 3, 9 }, new[] { 1, 3 })]
    public void Add_appends_and_remove_drops_the_first_equal_element(int[] array, int item, int[] added, int[] removed)
    {
        var before = (int[])array.Clone();
        Assert.Equal(added, array.AddItem(item));
        Assert.Equal(removed, array.RemoveItem(item));
        // Compared with the clone taken first, this fails if either call wrote into its source
        // array.
        Assert.Equal(before, array);
    }

    [Fact]
    public void Remove_returns_a_copy_even_when_nothing_matched()
    {
        var array = new[] { "a", "b" };
        var copy = array.RemoveItem("z");
        Assert.Equal(array, copy);
        Assert.NotSame(array, copy);
        // The string built at run time is a different object from the literal "a", so the match
        // has to be by value.
        Assert.Equal(new[] { "b" }, array.RemoveItem(new string('a', 1)));
    }

    private sealed record Entry(int ID);

    [Fact]
    public void Records_are_removed_only_as_the_same_object()
    {
        var first = new Entry(1);
        var twin = new Entry(1);
        var array = new[] { first, new Entry(2) };
        // The twin equals first by record equality, yet both entries stay.
        Assert.Equal(2, array.RemoveItem(twin).Length);
        Assert.Equal(new[] { 2 }, array.RemoveItem(first).Select(e => e.ID));
    }

    [Fact]
    public void A_missing_array_counts_as_empty()
    {
        int[]? none = null;
        // Extension methods can be called on a null reference, so the null reaches AddItem as its
        // argument.
        Assert.Equal(new[] { 7 }, none.AddItem(7));
        Assert.Empty(none.RemoveItem(7));
    }
}
