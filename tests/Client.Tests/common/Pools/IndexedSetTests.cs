/*
 * Checks IndexedSet, a list of unique items that also knows the index of each. Removal fills the
 * gap with the last item, so order is not kept, and the list and its index lookup must change
 * together. The tests build a set with Set and read it back through Items, which compares the two
 * on the way.
 */
using Common.Util.Pools;

namespace Client.Tests.common.Pools;

public class IndexedSetTests
{
    private static IndexedSet<string> Set(params string[] items)
    {
        var s = new IndexedSet<string>();
        foreach (var i in items) s.Add(i);
        return s;
    }

    /// <summary>
    /// Returns the content in list order and checks that IndexOf finds each item at its real place,
    /// so a stale index fails here even when the list looks right.
    /// </summary>
    private static string[] Items(IndexedSet<string> s)
    {
        var a = new string[s.Count];
        s.CopyTo(a, 0);
        for (int i = 0; i < s.Count; i++)
        {
            Assert.Equal(i, s.IndexOf(s[i]));
        }
        return a;
    }

    [Theory]
    [InlineData("A", new[] { "C", "B" })]
    [InlineData("B", new[] { "A", "C" })]
    [InlineData("C", new[] { "A", "B" })]
    public void Remove_moves_the_last_item_into_the_gap(string removed, string[] left)
    {
        var s = Set("A", "B", "C");
        // Removing A from A, B, C moves C to index 0 and gives C, B. Removing the last item moves
        // nothing.
        Assert.True(s.Remove(removed));
        Assert.Equal(left, Items(s));
        bool present = s.Contains(removed);
        Assert.False(present);
        Assert.Equal(-1, s.IndexOf(removed));
    }

    [Fact]
    public void Unique_add_and_absent_remove_change_nothing()
    {
        var s = Set("A", "B");
        Assert.False(s.AddUnique("A"));
        Assert.True(s.AddUnique("C"));
        Assert.False(s.Remove("Z"));
        Assert.Equal(new[] { "A", "B", "C" }, Items(s));
        // Add throws on a duplicate where AddUnique returns false; both leave the set unchanged.
        Assert.Throws<ArgumentException>(() => s.Add("B"));
        Assert.Equal(new[] { "A", "B", "C" }, Items(s));
    }

    [Fact]
    public void Indexer_write_replaces_and_keeps_items_unique()
    {
        var s = Set("A", "B", "C");
        s[1] = "D";
        bool hasB = s.Contains("B");
        Assert.False(hasB);
        Assert.Equal(1, s.IndexOf("D"));
        // Writing an item back to its own index is allowed; only an item held at another index is
        // refused, as with C below.
        s[1] = "D";
        Assert.Throws<InvalidOperationException>(() => s[0] = "C");
        Assert.Equal(new[] { "A", "D", "C" }, Items(s));
        Assert.Throws<ArgumentOutOfRangeException>(() => s[3]);
    }

    [Fact]
    public void RemoveAll_Sort_and_Clear()
    {
        var s = Set("e", "b", "d", "a", "c");
        s.Sort(string.CompareOrdinal);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, Items(s));
        // After a removal the same index is tested again, because a new item has moved in. From a,
        // b, c, d, e: a goes and e takes its place, e goes and d moves in, d goes and c moves in,
        // which leaves c, b.
        s.RemoveAll(x => x == "a" || x == "e" || x == "d");
        Assert.Equal(new[] { "c", "b" }, Items(s));
        s.RemoveAll(_ => true);
        int count = s.Count;
        Assert.Equal(0, count);
        s.Add("x");
        s.Clear();
        bool hasX = s.Contains("x");
        Assert.False(hasX);
        Assert.False(s.IsReadOnly);
    }

    [Fact]
    public void Insert_and_enumeration_are_not_supported()
    {
        var s = Set("A");
        var ex = Assert.Throws<NotSupportedException>(() => s.Insert(0, "B"));
        Assert.Equal("Random Insertion is semantically invalid, since this structure does not guarantee ordering.", ex.Message);
        // The exception comes from the call itself, so a foreach over the set fails before its
        // first step.
        Assert.Throws<NotSupportedException>(() => s.GetEnumerator());
    }
}
