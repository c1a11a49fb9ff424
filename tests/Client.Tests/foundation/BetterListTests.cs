/*
 * Pins down how BetterList grows, inserts, removes, sorts and enumerates, including what its
 * public buffer and size look like afterwards. Callers can reach both members, so the tests check
 * the storage as well as the listed items.
 */
using Game;

namespace GameHall.Tests;

public class BetterListTests
{
    private static BetterList<int> Of(params int[] items)
    {
        var list = new BetterList<int>();
        foreach (int i in items) list.Add(i);
        return list;
    }

    [Fact]
    public void GrowsTo32ThenDoubles()
    {
        var list = new BetterList<int>();
        // Nothing is allocated until the first Add, so code that reads buffer must expect null.
        Assert.Null(list.buffer);
        list.Add(0);
        Assert.Equal(32, list.buffer!.Length);
        for (int i = 1; i < 32; i++) list.Add(i);
        Assert.Equal(32, list.buffer.Length);
        // The 32nd item just fills the buffer; the 33rd doubles it to 64.
        list.Add(32);
        Assert.Equal(64, list.buffer.Length);
        Assert.Equal(Enumerable.Range(0, 33), list);
    }

    /// <summary>
    /// Index 3 equals the size and appends, and so do -1 and 7 instead of throwing. Index 2 is
    /// inside the list, so 3 moves up and the result is 1,2,9,3.
    /// </summary>
    [Theory]
    [InlineData(3, "1,2,3,9")]
    [InlineData(-1, "1,2,3,9")]
    [InlineData(7, "1,2,3,9")]
    [InlineData(0, "9,1,2,3")]
    [InlineData(2, "1,2,9,3")]
    public void InsertShiftsInsideAndAppendsOutside(int index, string expected)
    {
        var list = Of(1, 2, 3);
        list.Insert(index, 9);
        Assert.Equal(expected, string.Join(",", list));
        Assert.Equal(4, list.size);
    }

    [Fact]
    public void RemovalsShiftDownAndClearTheFreedSlot()
    {
        var list = Of(1, 2, 3, 2);
        // Only the first match goes: 1,2,3,2 becomes 1,3,2.
        Assert.True(list.Remove(2));
        Assert.Equal(new[] { 1, 3, 2 }, list);
        // The slot beyond the new end is reset to the default, so a list of references would not
        // keep a removed object alive.
        Assert.Equal(0, list.buffer![3]);
        // Positions 5 and -1 are ignored; only RemoveAt(0) changes the list.
        list.RemoveAt(5);
        list.RemoveAt(-1);
        list.RemoveAt(0);
        Assert.Equal(new[] { 3, 2 }, list);
        Assert.Equal(2, list.Pop());
        Assert.Equal(0, list.buffer[1]);
        Assert.False(list.Remove(42));
        // A list that was never filled has a null buffer, which searching and removing must cope
        // with.
        Assert.Equal(-1, new BetterList<int>().IndexOf(1));
        Assert.False(new BetterList<int>().Remove(1));
    }

    [Fact]
    public void PopOnEmptyGivesDefault()
    {
        var list = new BetterList<string>();
        Assert.Null(list.Pop());
        Assert.Equal(0, list.size);
        list.Add("a");
        list.Clear();
        Assert.Null(list.Pop());
        Assert.Equal(0, list.size);
        // Clear keeps the allocated buffer, unlike ToArray on an empty list.
        Assert.NotNull(list.buffer);
    }

    [Fact]
    public void ToArrayTrimsTheBufferItself()
    {
        var empty = Of(1);
        empty.Clear();
        // An empty list gives null, not an empty array, and loses its buffer, so callers have to
        // check the result.
        Assert.Null(empty.ToArray());
        Assert.Null(empty.buffer);

        var list = Of(4, 5, 6);
        var array = list.ToArray();
        Assert.Equal(new[] { 4, 5, 6 }, array);
        // The result is the list's own storage and not a copy: writing to the array changes the
        // list.
        Assert.Same(list.buffer, array);
    }

    [Fact]
    public void SortIsStableAndSorts()
    {
        var random = new Random(7);
        for (int round = 0; round < 100; round++)
        {
            // The fixed seed repeats the same rounds on each run. Up to 79 items share six keys,
            // so ties are common, and Order records where each item began.
            var items = Enumerable.Range(0, random.Next(0, 80)).Select(i => (Key: random.Next(0, 6), Order: i)).ToArray();
            var list = new BetterList<(int Key, int Order)>();
            foreach (var item in items) list.Add(item);
            list.Sort((l, r) => l.Key.CompareTo(r.Key));
            // OrderBy is a stable sort, so comparing whole tuples also fails when items with equal
            // keys have swapped places.
            Assert.Equal(items.OrderBy(i => i.Key), list);
        }
    }

    [Fact]
    public void EnumerationReadsTheSizeAtEachStep()
    {
        var list = Of(1, 2, 3, 4);
        var seen = new List<int>();
        foreach (int item in list)
        {
            seen.Add(item);
            // Shrinking the size to 3 during the second step still lets item 3 through but ends
            // the loop before 4.
            if (item == 2) list.size = 3;
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Empty(new BetterList<int>());
    }
}
