namespace PondraEngine;

/// <summary>
/// Free and in-use bookkeeping of pooled items in two linked lists. Allocation takes the front free
/// item and appends it to the in-use list, so the front of the in-use list is the item in use longest;
/// freeing appends to the back of the free list, so free items are handed out first-in first-out.
/// </summary>
public class ObjectPool<T> where T : class
{
    public delegate T? DInternalAlloc();

    public delegate void DInternalFree(T? obj);

    protected readonly LinkedList<T?> _freeList = new();
    protected readonly LinkedList<T?> _activeList = new();
    private readonly DInternalAlloc _internalAlloc;
    private readonly DInternalFree _internalFree;

    public ObjectPool(int size, DInternalAlloc? internalAllocFn = null, DInternalFree? internalFreeFn = null)
    {
        _internalAlloc = internalAllocFn ?? (() => null);
        _internalFree = internalFreeFn ?? (_ => { });
        SetSize(size);
    }

    public int _size => _freeList.Count + _activeList.Count;

    public int Size
    {
        get => _size;
        set => SetSize(value);
    }

    public LinkedList<T?> ActiveList => _activeList;

    public int _numFree => _freeList.Count;

    public int FreeCount => _freeList.Count;

    public int _numActive => _activeList.Count;

    public int ActiveCount => _activeList.Count;

    /// <summary>In-use items, in use longest first. The caller may free the current item while walking.</summary>
    public IEnumerable<T?> ActiveObjects
    {
        get
        {
            LinkedListNode<T?>? node = _activeList.First;
            while (node != null)
            {
                LinkedListNode<T?>? next = node.Next;
                yield return node.Value;
                node = next;
            }
        }
    }

    /// <summary>Makes the list node that will carry <paramref name="obj"/>.</summary>
    protected virtual LinkedListNode<T?> InitListNode(T? obj) => new(obj);

    /// <summary>The node of <paramref name="obj"/> in the in-use list, or none.</summary>
    protected virtual LinkedListNode<T?>? GetActiveListNode(T obj)
    {
        for (LinkedListNode<T?>? n = _activeList.First; n != null; n = n.Next)
        {
            if (ReferenceEquals(n.Value, obj)) return n;
        }
        return null;
    }

    /// <summary>The front free item, now in use; none when nothing is free.</summary>
    public T? Allocate()
    {
        LinkedListNode<T?>? node = _freeList.First;
        if (node == null) return null;
        _freeList.Remove(node);
        _activeList.AddLast(node);
        return node.Value;
    }

    /// <summary>Puts an in-use item back at the end of the free list; anything else is ignored.</summary>
    /// <summary>Whether the item is handed out now (not free, and from this pool).</summary>
    public bool IsActive(T? obj) => obj != null && GetActiveListNode(obj) is { } node && node.List == _activeList;

    public void Free(T? obj)
    {
        if (obj == null) return;
        LinkedListNode<T?>? node = GetActiveListNode(obj);
        if (node == null || node.List != _activeList) return;
        _activeList.Remove(node);
        _freeList.AddLast(node);
    }

    public void FreeOldest(int count)
    {
        for (int i = 0; i < count && _activeList.First != null; i++)
        {
            FreeNode(_activeList.First);
        }
    }

    public void FreeSome(Func<T?, bool>? wantFreePred)
    {
        if (wantFreePred == null) return;
        LinkedListNode<T?>? node = _activeList.First;
        while (node != null)
        {
            LinkedListNode<T?>? next = node.Next;
            if (wantFreePred(node.Value)) FreeNode(node);
            node = next;
        }
    }

    public void FreeAll()
    {
        while (_activeList.First != null) FreeNode(_activeList.First);
    }

    public void SetSize(int newSize)
    {
        int current = _size;
        if (newSize == current) return;
        if (newSize > current)
        {
            for (int i = current; i < newSize; i++)
            {
                _freeList.AddLast(InitListNode(_internalAlloc()));
            }
            return;
        }
        InternalFreeObjects(current - newSize);
    }

    /// <summary>Disposes of surplus items: free ones from the back first, then in-use ones from the back.</summary>
    private void InternalFreeObjects(int surplus)
    {
        while (surplus > 0 && _freeList.Last != null)
        {
            LinkedListNode<T?> node = _freeList.Last;
            _internalFree(node.Value);
            _freeList.Remove(node);
            surplus--;
        }
        while (surplus > 0 && _activeList.Last != null)
        {
            LinkedListNode<T?> node = _activeList.Last;
            _internalFree(node.Value);
            _activeList.Remove(node);
            surplus--;
        }
    }

    private void FreeNode(LinkedListNode<T?> node)
    {
        _activeList.Remove(node);
        _freeList.AddLast(node);
    }
}

/// <summary>An item that carries its own list node, so freeing it needs no search.</summary>
public interface IObjectPoolFFItem<T> where T : class
{
    LinkedListNode<T?> _pObjectPoolListNode { get; }
}

/// <summary>A pool of items that carry their own list nodes.</summary>
public class ObjectPoolFF<T> : ObjectPool<T> where T : class, IObjectPoolFFItem<T>
{
    public ObjectPoolFF(int size, DInternalAlloc? internalAllocFn = null, DInternalFree? internalFreeFn = null)
        : base(size, internalAllocFn, internalFreeFn)
    {
    }

    protected override LinkedListNode<T?> InitListNode(T? obj) => obj?._pObjectPoolListNode ?? new LinkedListNode<T?>(obj);

    protected override LinkedListNode<T?>? GetActiveListNode(T obj)
    {
        LinkedListNode<T?> node = obj._pObjectPoolListNode;
        return node.List == _activeList ? node : null;
    }
}
