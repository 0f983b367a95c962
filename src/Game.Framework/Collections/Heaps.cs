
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

    public static bool operator >(HeapObject<T, U> a, HeapObject<T, U> b) => a.value.CompareTo(b.value) > 0;
    public static bool operator <(HeapObject<T, U> a, HeapObject<T, U> b) => a.value.CompareTo(b.value) < 0;
}

/// <summary>Which of two priorities belongs nearer the top of a heap.</summary>
internal interface IHeapOrder
{
    /// <summary>True when <paramref name="a"/> goes strictly above <paramref name="b"/>; equal priorities never do.</summary>
    static abstract bool Outranks(float a, float b);
}

internal readonly struct SmallestFirst : IHeapOrder
{
    public static bool Outranks(float a, float b) => a < b;
}

internal readonly struct LargestFirst : IHeapOrder
{
    public static bool Outranks(float a, float b) => a > b;
}

/// <summary>
/// The one binary heap with float priorities behind <see cref="MinHeap{T}"/> and
/// <see cref="MaxHeap{T}"/>; the order is a type argument, so each comparison is inlined.
/// Entries are moved by assignment, never swapped, and pushing allocates nothing while the list
/// has room. Ties: a new entry stays below a parent of equal priority, the left child is taken
/// between equal children, and a sinking entry passes children of equal priority.
/// </summary>
internal struct FloatHeap<T, TOrder> where TOrder : struct, IHeapOrder
{
    private readonly List<HeapObject<T>> _list;

    public FloatHeap(int size) => _list = new List<HeapObject<T>>(Math.Max(0, size));

    public readonly int Count => _list.Count;

    public readonly T Peek() => _list.Count > 0 ? _list[0].Target : throw new InvalidOperationException("The heap is empty.");

    public readonly float PeekSortValue() => _list.Count > 0 ? _list[0].Value : throw new InvalidOperationException("The heap is empty.");

    public readonly void Push(T target, float value)
    {
        var item = new HeapObject<T>(target, value);
        _list.Add(item);
        int index = _list.Count - 1;
        while (index > 0)
        {
            int parent = (index - 1) / 2;
            if (!TOrder.Outranks(value, _list[parent].Value))
                break;
            _list[index] = _list[parent];
            index = parent;
        }
        _list[index] = item;
    }

    public readonly T Pop(out float value)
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
                if (2 * index + 2 < count && TOrder.Outranks(_list[2 * index + 2].Value, _list[child].Value))
                    child = 2 * index + 2;
                if (TOrder.Outranks(last.Value, _list[child].Value))
                    break;
                _list[index] = _list[child];
                index = child;
            }
            _list[index] = last;
        }
        value = top.Value;
        return top.Target;
    }

    public readonly void Clear() => _list.Clear();

    public readonly void DebugValues()
    {
        while (_list.Count > 0)
            Engine.Log.Info(Pop(out _)?.ToString() ?? "null");
    }
}

/// <summary>
/// Binary min-heap with float priorities. Equal priorities do not keep their insertion order
/// (A, B, C, D of one priority pop as A, B, D, C), and the board's search order depends on
/// exactly these tie rules.
/// </summary>
public sealed class MinHeap<T>
{
    private readonly FloatHeap<T, SmallestFirst> _heap;

    public MinHeap(int size) => _heap = new FloatHeap<T, SmallestFirst>(size);

    public int Count => _heap.Count;

    public T Peek() => _heap.Peek();

    public float PeekSortValue() => _heap.PeekSortValue();

    public void Push(T target, float value) => _heap.Push(target, value);

    public T Pop() => _heap.Pop(out _);

    public T Pop(out float value) => _heap.Pop(out value);

    public void Clear() => _heap.Clear();

    public void DebugValues() => _heap.DebugValues();
}

/// <summary>Binary max-heap with float priorities: <see cref="MinHeap{T}"/> with the order reversed.</summary>
public sealed class MaxHeap<T>
{
    private readonly FloatHeap<T, LargestFirst> _heap;

    public MaxHeap(int size) => _heap = new FloatHeap<T, LargestFirst>(size);

    public int Count => _heap.Count;

    public T Peek() => _heap.Peek();

    public float PeekSortValue() => _heap.PeekSortValue();

    public void Push(T target, float value) => _heap.Push(target, value);

    public T Pop() => _heap.Pop(out _);

    public T Pop(out float value) => _heap.Pop(out value);

    public void Clear() => _heap.Clear();

    public void DebugValues() => _heap.DebugValues();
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
        if (hole != lastIndex)
        {
            if (hole > 0 && last < list[(hole - 1) / 2])
                SiftUp(hole, last);
            else
                SiftDown(hole, last);
        }
        return true;
    }

    public int[] ToArray() => list.ToArray();

    public void Clear() => list.Clear();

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
