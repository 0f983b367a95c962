
/*
 * Keeps items in priority order in list-backed binary heaps: the entry at index i has its children
 * at 2i+1 and 2i+2 and its parent at (i-1)/2. Push opens a slot at the end and shifts parents down
 * until the new entry fits; Pop takes the root, then shifts children up until the former last
 * entry fits. The generic heaps store HeapObject pairs, while the integer heap stores bare numbers
 * and can also remove one by value. No heap takes a lock, so threads sharing one must synchronize
 * outside.
 */
namespace Game.Framework;

/// <summary>An item with its float priority; comparisons look at the priority alone.</summary>
public readonly struct HeapObject<T>
{
    private readonly float value;
    private readonly T target;

    public HeapObject(T target, float value)
    {
        this.value = value;
        this.target = target;
    }

    public float Value => value;
    public T Target => target;

    public static bool operator >(HeapObject<T> a, HeapObject<T> b) => a.value > b.value;
    public static bool operator <(HeapObject<T> a, HeapObject<T> b) => a.value < b.value;
    public static bool operator >=(HeapObject<T> a, HeapObject<T> b) => a.value >= b.value;
    public static bool operator <=(HeapObject<T> a, HeapObject<T> b) => a.value <= b.value;
}

/// <summary>An item with a priority of its own comparable type.</summary>
public readonly struct HeapObject<T, U> where U : IComparable<U>
{
    private readonly U value;
    private readonly T target;

    public HeapObject(T target, U value)
    {
        this.value = value;
        this.target = target;
    }

    public U Value => value;
    public T Target => target;

    /// <summary>
    /// Only the sign of CompareTo counts, and it is called on the left priority, so that one must
    /// not be null.
    /// </summary>
    public static bool operator >(HeapObject<T, U> a, HeapObject<T, U> b) => a.value.CompareTo(b.value) > 0;
    public static bool operator <(HeapObject<T, U> a, HeapObject<T, U> b) => a.value.CompareTo(b.value) < 0;
}

/// <summary>
/// Binary min-heap with float priorities. Entries are moved by assignment, never swapped,
/// and pushing allocates nothing while the list has room. Equal priorities do not keep
/// their insertion order (A, B, C, D of one priority pop as A, B, D, C), and the board's
/// search order depends on exactly these tie rules.
/// </summary>
public sealed class MinHeap<T>
{
    private readonly List<HeapObject<T>> _list;

    /// <summary>
    /// The size is only a starting capacity; a negative one becomes 0 because List rejects it.
    /// </summary>
    public MinHeap(int size) => _list = new List<HeapObject<T>>(Math.Max(0, size));

    public int Count => _list.Count;

    public T Peek() => _list.Count > 0 ? _list[0].Target : throw new InvalidOperationException("The heap is empty.");

    public float PeekSortValue() => _list.Count > 0 ? _list[0].Value : throw new InvalidOperationException("The heap is empty.");

    /// <summary>
    /// Pushing 1 onto priorities [2, 5, 3] starts at index 3, moves 5 down from index 1, then 2
    /// down from index 0, and gives [1, 2, 3, 5].
    /// </summary>
    public void Push(T target, float value)
    {
        var item = new HeapObject<T>(target, value);
        _list.Add(item);
        int index = _list.Count - 1;
        while (index > 0)
        {
            int parent = (index - 1) / 2;
            if (_list[parent].Value > value)
            {
                _list[index] = _list[parent];
                index = parent;
            }
            else
            {
                break;
            }
        }
        // The loop only copies parents downward, so once one has moved, the new item would be lost
        // without this write.
        _list[index] = item;
    }

    public T Pop() => Pop(out _);

    /// <summary>
    /// An empty heap gives the default item and 0, where Peek throws. Popping [1, 2, 3, 5] holds
    /// back 5, lifts 2 to the root and writes 5 at index 1, leaving [2, 5, 3].
    /// </summary>
    public T Pop(out float value)
    {
        if (_list.Count == 0)
        {
            value = 0f;
            return default!;
        }
        var top = _list[0];
        int lastIndex = _list.Count - 1;
        var last = _list[lastIndex];
        _list.RemoveAt(lastIndex);
        int count = _list.Count;
        if (count > 0)
        {
            int index = 0;
            // Indexes below count / 2 have at least a left child: with 5 entries, 0 and 1 do, and
            // 2 is already a leaf.
            while (index < count / 2)
            {
                int child = 2 * index + 1;
                // The right child may not exist, so its index is checked first; on a tie the left
                // child is taken.
                if (2 * index + 2 < count && _list[child].Value > _list[2 * index + 2].Value)
                    child = 2 * index + 2;
                // The test is strict, so a child equal to the last entry moves up. With >=
                // instead, four equal entries A, B, C, D would pop D straight after A.
                if (_list[child].Value > last.Value)
                    break;
                _list[index] = _list[child];
                index = child;
            }
            _list[index] = last;
        }
        value = top.Value;
        return top.Target;
    }

    public void Clear() => _list.Clear();

    /// <summary>
    /// Empties the heap: entries are popped as they are logged, lowest priority first.
    /// </summary>
    public void DebugValues()
    {
        while (_list.Count > 0)
            Engine.Log.Info(Pop()?.ToString() ?? "null");
    }
}

/// <summary>Binary max-heap with float priorities: the mirror image of <see cref="MinHeap{T}"/>.</summary>
public sealed class MaxHeap<T>
{
    private readonly List<HeapObject<T>> _list;

    public MaxHeap(int size) => _list = new List<HeapObject<T>>(Math.Max(0, size));

    public int Count => _list.Count;

    public T Peek() => _list.Count > 0 ? _list[0].Target : throw new InvalidOperationException("The heap is empty.");

    public float PeekSortValue() => _list.Count > 0 ? _list[0].Value : throw new InvalidOperationException("The heap is empty.");

    public void Push(T target, float value)
    {
        var item = new HeapObject<T>(target, value);
        _list.Add(item);
        int index = _list.Count - 1;
        while (index > 0)
        {
            int parent = (index - 1) / 2;
            if (_list[parent].Value < value)
            {
                _list[index] = _list[parent];
                index = parent;
            }
            else
            {
                break;
            }
        }
        _list[index] = item;
    }

    public T Pop() => Pop(out _);

    /// <summary>
    /// Popping [9, 7, 8, 3] holds back 3, lifts 8 as the larger child and writes 3 at index 2,
    /// leaving [8, 7, 3].
    /// </summary>
    public T Pop(out float value)
    {
        if (_list.Count == 0)
        {
            value = 0f;
            return default!;
        }
        var top = _list[0];
        int lastIndex = _list.Count - 1;
        var last = _list[lastIndex];
        _list.RemoveAt(lastIndex);
        int count = _list.Count;
        if (count > 0)
        {
            int index = 0;
            while (index < count / 2)
            {
                int child = 2 * index + 1;
                if (2 * index + 2 < count && _list[child].Value < _list[2 * index + 2].Value)
                    child = 2 * index + 2;
                if (_list[child].Value < last.Value)
                    break;
                _list[index] = _list[child];
                index = child;
            }
            _list[index] = last;
        }
        value = top.Value;
        return top.Target;
    }

    public void Clear() => _list.Clear();

    public void DebugValues()
    {
        while (_list.Count > 0)
            Engine.Log.Info(Pop()?.ToString() ?? "null");
    }
}

/// <summary>Binary min-heap whose priority is any self-comparable type.</summary>
public sealed class MinHeap<T, U> where U : IComparable<U>
{
    private readonly List<HeapObject<T, U>> _list;

    public MinHeap(int size) => _list = new List<HeapObject<T, U>>(Math.Max(0, size));

    public int Count => _list.Count;

    public T Peek() => _list.Count > 0 ? _list[0].Target : throw new InvalidOperationException("The heap is empty.");

    public void Push(T target, U value)
    {
        var item = new HeapObject<T, U>(target, value);
        _list.Add(item);
        int index = _list.Count - 1;
        while (index > 0)
        {
            int parent = (index - 1) / 2;
            // Equal priorities stop the climb, so the entry already in the heap stays above the
            // new one.
            if (_list[parent] > item)
            {
                _list[index] = _list[parent];
                index = parent;
            }
            else
            {
                break;
            }
        }
        _list[index] = item;
    }

    public T Pop() => Pop(out _);

    public T Pop(out U value)
    {
        if (_list.Count == 0)
        {
            value = default!;
            return default!;
        }
        var top = _list[0];
        int lastIndex = _list.Count - 1;
        var last = _list[lastIndex];
        _list.RemoveAt(lastIndex);
        int count = _list.Count;
        if (count > 0)
        {
            int index = 0;
            while (index < count / 2)
            {
                int child = 2 * index + 1;
                if (2 * index + 2 < count && _list[child] > _list[2 * index + 2])
                    child = 2 * index + 2;
                // An equal child moves up here too, which gives the same tie order as the float
                // min-heap.
                if (_list[child] > last)
                    break;
                _list[index] = _list[child];
                index = child;
            }
            _list[index] = last;
        }
        value = top.Value;
        return top.Target;
    }

    public void Clear() => _list.Clear();

    public void DebugValues()
    {
        while (_list.Count > 0)
            Engine.Log.Info(Pop()?.ToString() ?? "null");
    }
}

/// <summary>Binary min-heap of integers, each its own priority. An empty heap answers int.MinValue.</summary>
public sealed class MinHeap
{
    private readonly List<int> list;

    public MinHeap(int size) => list = new List<int>(Math.Max(0, size));

    public int Count => list.Count;

    public void Push(int newItem)
    {
        list.Add(newItem);
        SiftUp(list.Count - 1, newItem);
    }

    /// <summary>
    /// A stored int.MinValue looks the same as the empty answer, so only Count tells them apart.
    /// </summary>
    public int Pop()
    {
        if (list.Count == 0)
            return int.MinValue;
        int top = list[0];
        int last = list[^1];
        list.RemoveAt(list.Count - 1);
        if (list.Count > 0)
            SiftDown(0, last);
        return top;
    }

    public int Peak() => list.Count == 0 ? int.MinValue : list[0];

    /// <summary>
    /// Removes one occurrence, the first in list order found by a linear scan, and returns false
    /// when there is none.
    /// </summary>
    public bool Remove(int item)
    {
        if (list.Count == 0)
            return false;
        int hole = list.IndexOf(item);
        if (hole < 0)
            return false;
        int lastIndex = list.Count - 1;
        int last = list[lastIndex];
        list.RemoveAt(lastIndex);
        // When the hole was the last slot, RemoveAt has already dropped the item and nothing needs
        // refilling.
        if (hole != lastIndex)
        {
            // The last entry may come from another branch and be smaller than the hole's parent.
            // Removing 11 from [1, 10, 2, 11, 12, 3, 4] would put 4 under 10, so 4 climbs and the
            // heap becomes [1, 4, 2, 10, 12, 3].
            if (hole > 0 && last < list[(hole - 1) / 2])
                SiftUp(hole, last);
            else
                SiftDown(hole, last);
        }
        return true;
    }

    /// <summary>
    /// A copy in heap order, not sorted order: only the first element is sure to be the smallest.
    /// </summary>
    public int[] ToArray() => list.ToArray();

    public void Clear() => list.Clear();

    /// <summary>
    /// Treats the slot at index as free and overwrites it, so its old value must already be saved
    /// or unwanted.
    /// </summary>
    private void SiftUp(int index, int item)
    {
        while (index > 0)
        {
            int parent = (index - 1) / 2;
            if (list[parent] <= item)
                break;
            list[index] = list[parent];
            index = parent;
        }
        list[index] = item;
    }

    /// <summary>
    /// Call it after the last entry has been removed, since the list's count decides where the
    /// leaves begin.
    /// </summary>
    private void SiftDown(int index, int item)
    {
        int count = list.Count;
        while (index < count / 2)
        {
            int child = 2 * index + 1;
            if (2 * index + 2 < count && list[2 * index + 2] < list[child])
                child = 2 * index + 2;
            if (list[child] >= item)
                break;
            list[index] = list[child];
            index = child;
        }
        list[index] = item;
    }
}
