/*
 * Checks the heap behind Game.PriorityQueue: pop order, tie order, removal from the middle and
 * misuse errors. Build fills a queue in the given order and Drain empties it, so small cases can
 * be compared as value lists. The random tests run the same operations on a plain list and compare
 * the results, while AssertHeapOrder inspects the stored layout after removals, where a wrong
 * repair would show before any pop.
 */
using Game;
using Queue = Game.PriorityQueue<int, string>;

namespace GameHall.Tests;

public class PriorityQueueTests
{
    private static Queue Build(params (int Priority, string Value)[] entries)
    {
        var q = new Queue();
        foreach (var (p, v) in entries) q.Push(p, v);
        return q;
    }

    private static List<string> Drain(Queue q)
    {
        var order = new List<string>();
        while (q.Count > 0) order.Add(q.Pop().Value);
        return order;
    }

    /// <summary>
    /// Enumerating the queue yields its storage order, so the parent of entry i sits at (i - 1) /
    /// 2; entries 3 and 4 both answer to entry 1. Equal keys are allowed, and the comparer decides
    /// the direction.
    /// </summary>
    private static void AssertHeapOrder(IEnumerable<KeyValuePair<int, int>> storage, IComparer<int> comparer)
    {
        var items = storage.ToList();
        for (int i = 1; i < items.Count; i++)
        {
            Assert.True(comparer.Compare(items[(i - 1) / 2].Key, items[i].Key) <= 0, $"entry {i} orders before its parent");
        }
    }

    [Fact]
    public void EqualPriorityRisesPastItsParentOnPush()
    {
        // After two pushes the storage is b, a. Then c lands in slot 2, ties with b at the root
        // and swaps with it, which gives c, a, b.
        var q = Build((5, "a"), (3, "b"), (3, "c"));
        Assert.Equal("c", q.Top.Value);
        Assert.Equal(new[] { "c", "a", "b" }, q.Values.ToArray());
    }

    [Theory]
    [InlineData(3, "c,a,b")]
    [InlineData(4, "d,b,c,a")]
    public void EqualPrioritiesPopInTheHeapsTieOrder(int count, string expected)
    {
        // Sift-down takes the right child on a tie, and a parent sinks below an equal child.
        var q = new Queue();
        // With four entries the storage ends as d, c, b, a. Popping d moves a to the root, where
        // it swaps with the right child b; popping b then lets a sink below c, so c leaves before
        // a.
        for (int i = 0; i < count; i++) q.Push(1, ((char)('a' + i)).ToString());
        Assert.Equal(expected.Split(','), Drain(q));
    }

    [Fact]
    public void RandomPushesAndRemovalsKeepPopOrderSorted()
    {
        // The fixed seed makes a failing round repeatable. Values are unique within a round, so
        // removing by value hits exactly one entry, while the 12 possible priorities make ties
        // common.
        var random = new Random(1234);
        for (int round = 0; round < 200; round++)
        {
            var q = new Game.PriorityQueue<int, int>();
            var expected = new List<(int Priority, int Value)>();
            int n = random.Next(1, 60);
            for (int v = 0; v < n; v++)
            {
                int p = random.Next(0, 12);
                q.Push(p, v);
                expected.Add((p, v));
            }
            // At most n - 1 entries are removed, so there is still a victim to pick on each pass.
            for (int k = random.Next(0, n); k > 0; k--)
            {
                var victim = expected[random.Next(expected.Count)];
                Assert.True(q.Remove(victim.Value));
                expected.Remove(victim);
                AssertHeapOrder(q, Comparer<int>.Default);
            }
            Assert.False(q.Remove(-1));
            var popped = new List<(int, int)>();
            while (q.Count > 0) popped.Add((q.Top.Key, q.Pop().Value));
            // Priorities must match in sequence, but values are sorted first because ties do not
            // pop in push order. Top is read before Pop, as tuple items are evaluated left to
            // right.
            Assert.Equal(expected.Select(e => e.Priority).OrderBy(p => p), popped.Select(e => e.Item1));
            Assert.Equal(expected.Select(e => e.Value).OrderBy(v => v), popped.Select(e => e.Item2).OrderBy(v => v));
        }
    }

    [Fact]
    public void RemovingAnInnerEntryWithALargeReplacementKeepsOrder()
    {
        // The storage equals the push order here, so removing slot 1 puts 9 above 4 and 5, and it
        // has to sink.
        var q = Build((1, "root"), (2, "inner"), (3, "x"), (4, "y"), (5, "z"), (9, "last"));
        Assert.True(q.Remove("inner"));
        Assert.Equal(new[] { "root", "x", "y", "z", "last" }, Drain(q));
    }

    [Fact]
    public void RemoveAtPriorityRemovesEveryMatchInAnyLayout()
    {
        // Includes layouts where the entry moved into a hole rises and brings a match down behind the scan.
        var random = new Random(99);
        var comparers = new IComparer<int>[] { Comparer<int>.Default, Comparer<int>.Create((a, b) => b.CompareTo(a)) };
        foreach (var comparer in comparers)
        {
            for (int round = 0; round < 400; round++)
            {
                var q = new Game.PriorityQueue<int, int>(comparer);
                int n = random.Next(1, 40);
                for (int v = 0; v < n; v++) q.Push(random.Next(0, 8), v);
                int target = random.Next(0, 8);
                // The expected survivors come from this snapshot. A null filter removes each entry
                // of the target priority, whereas the even filter must leave the odd values of
                // that priority in place.
                var before = q.ToList();
                bool evenOnly = round % 2 == 0;
                bool removed = q.RemoveAtPriority(target, evenOnly ? v => v % 2 == 0 : null);
                var expectedLeft = before.Where(e => e.Key != target || (evenOnly && e.Value % 2 != 0)).Select(e => e.Value).OrderBy(v => v);
                Assert.Equal(expectedLeft, q.Values.OrderBy(v => v));
                Assert.Equal(before.Count != q.Count, removed);
                AssertHeapOrder(q, comparer);
            }
        }
    }

    [Fact]
    public void RemoveAtPriorityWithoutMatchAnswersFalse()
    {
        var q = Build((1, "a"), (2, "b"));
        Assert.False(q.RemoveAtPriority(7, null));
        Assert.Equal(2, q.Count);
    }

    [Fact]
    public void MisuseFailsWithTheDocumentedErrors()
    {
        var q = new Queue();
        Assert.Throws<ArgumentOutOfRangeException>(() => q.Top);
        Assert.Throws<ArgumentOutOfRangeException>(() => q.Pop());
        Assert.Throws<ArgumentNullException>(() => new Queue(null!));
        q.Push(1, "a");
        Assert.Same(q.Values, q.Values);
        // The interface cast gives access to Reset, which the value view refuses.
        using var values = ((IEnumerable<string>)q.Values).GetEnumerator();
        Assert.Throws<NotSupportedException>(() => values.Reset());
        Assert.True(q.Contains("a"));
        q.Clear();
        Assert.Equal(0, q.Count);
        Assert.False(q.Contains("a"));
    }
}
