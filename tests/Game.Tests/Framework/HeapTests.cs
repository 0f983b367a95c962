/*
 * Pins down the order and the empty-state answers of the min and max heaps, including how entries
 * of equal priority come out. The tests drain a heap through Pop and compare the joined result
 * with a fixed sequence, so a rewrite that sorts correctly by priority can still fail on ties.
 * Small starting sizes make the pushes run past the initial capacity along the way.
 */
using Game.Framework;

namespace Game.Tests.Framework;

public class HeapTests
{
    private static string PopAll<T>(MinHeap<T> heap)
    {
        var popped = new List<T>();
        while (heap.Count > 0)
            popped.Add(heap.Pop());
        return string.Join(",", popped);
    }

    [Fact]
    public void MinHeapPopsByPriorityWithItsTieRules()
    {
        var heap = new MinHeap<string>(2);
        heap.Push("A", 2);
        heap.Push("B", 1);
        heap.Push("C", 2);
        heap.Push("D", 0);
        heap.Push("E", 1);
        Assert.Equal(0f, heap.PeekSortValue());
        Assert.Equal("D,B,E,A,C", PopAll(heap));

        // Reuses the drained heap with four equal priorities. The expected A,B,D,C is neither
        // insertion order nor its reverse, so code relying on first-in, first-out ties would be
        // wrong.
        foreach (var name in new[] { "A", "B", "C", "D" })
            heap.Push(name, 5);
        Assert.Equal("A,B,D,C", PopAll(heap));
    }

    [Fact]
    public void EmptyHeapsAnswerDefaults()
    {
        var heap = new MinHeap<string>(4);
        Assert.Null(heap.Pop());
        Assert.Null(heap.Pop(out float value));
        Assert.Equal(0f, value);
        Assert.Equal(0, heap.Count);
        // Unlike Pop, which answers the default value, Peek on an empty heap throws.
        Assert.Throws<InvalidOperationException>(() => heap.Peek());

        var plain = new MinHeap(4);
        // The int heap signals empty with int.MinValue, so a caller that stores that number must
        // check Count instead.
        Assert.Equal(int.MinValue, plain.Pop());
        Assert.Equal(int.MinValue, plain.Peak());
        Assert.False(plain.Remove(3));
    }

    [Fact]
    public void HeapGrowsPastItsInitialSizeAndClearKeepsWorking()
    {
        var heap = new MinHeap<int>(2);
        // Pushing 100 down to 1 makes every new entry the smallest so far, which has to reach the
        // top while the storage grows.
        for (int i = 100; i > 0; i--)
            heap.Push(i, i);
        Assert.Equal(100, heap.Count);
        Assert.Equal(1, heap.Pop());
        heap.Clear();
        Assert.Equal(0, heap.Count);
        heap.Push(7, 7);
        Assert.Equal(7, heap.Peek());
    }

    [Fact]
    public void MaxHeapKeepsTheMirroredTieRules()
    {
        // The min-heap's case with every priority negated comes out in the same order.
        var heap = new MaxHeap<string>(2);
        heap.Push("A", -2);
        heap.Push("B", -1);
        heap.Push("C", -2);
        heap.Push("D", 0);
        heap.Push("E", -1);
        Assert.Equal(0f, heap.PeekSortValue());
        var popped = new List<string>();
        while (heap.Count > 0) popped.Add(heap.Pop(out _));
        Assert.Equal("D,B,E,A,C", string.Join(",", popped));

        foreach (var name in new[] { "A", "B", "C", "D" })
            heap.Push(name, 5);
        popped.Clear();
        while (heap.Count > 0) popped.Add(heap.Pop());
        Assert.Equal("A,B,D,C", string.Join(",", popped));
        Assert.Null(heap.Pop(out float none));
        Assert.Equal(0f, none);
    }

    [Fact]
    public void MaxHeapAndComparableHeapMirrorTheOrder()
    {
        var max = new MaxHeap<string>(1);
        // The largest priority leaves first here: 9, then 5.
        max.Push("low", 1);
        max.Push("high", 9);
        max.Push("mid", 5);
        Assert.Equal("high", max.Pop());
        Assert.Equal("mid", max.Pop());

        var byInt = new MinHeap<string, int>(1);
        byInt.Push("b", 2);
        byInt.Push("a", 1);
        byInt.Push("c", 3);
        Assert.Equal("a", byInt.Pop(out int prio));
        Assert.Equal(1, prio);
        Assert.Equal("b", byInt.Pop());
    }

    [Fact]
    public void PlainHeapRemovesAndRestoresOrder()
    {
        var heap = new MinHeap(2);
        // In a binary heap kept in an array these pushes give 9,18,10,21,22,26,14. Removing 21
        // puts the last entry, 14, below 18, so it has to move up; a removal that only sifts down
        // would break the order.
        foreach (var n in new[] { 21, 10, 26, 18, 22, 9, 14 })
            heap.Push(n);
        Assert.True(heap.Remove(21));
        var popped = new List<int>();
        while (heap.Count > 0)
            popped.Add(heap.Pop());
        Assert.Equal(new[] { 9, 10, 14, 18, 22, 26 }, popped);
    }

    [Fact]
    public void PlainHeapLeavesItselfUnchangedForAMissingValue()
    {
        var heap = new MinHeap(2);
        heap.Push(3);
        heap.Push(1);
        // Comparing the full contents catches a failed search that reorders or drops entries,
        // which Count would miss.
        var before = heap.ToArray();
        Assert.False(heap.Remove(42));
        Assert.Equal(before, heap.ToArray());
    }
}
