using System.Collections;
using System.Numerics;
using Engine;

/// <summary>A first-in, first-out pool of copies of a template; the longest idle copy is reused first.</summary>
/// <remarks>An idle copy stays where its last life left it in the scene tree, switched off: a note
/// that went back to a parent holding thousands of others would cost a search of its siblings on
/// every removal, and it would move straight back on its next spawn.</remarks>
public sealed class EasyPool<T> where T : Component
{
    public Template<T> objectPool = null!;
    public readonly IdleQueue<T> listObject = new();
    public GameObject poolParent = null!;

    public static EasyPool<T> CreateNewPool(Template<T> clone) => new()
    {
        objectPool = clone,
        poolParent = new GameObject(clone.ToString()),
    };

    public void Cache(float amount)
    {
        for (var i = 0; i < amount; i++)
        {
            var obj = objectPool.Instantiate(poolParent.Transform);
            listObject.Add(obj);
            obj.GameObject.SetActive(false);
        }
    }

    public T Spawn(Vector3 pos, Quaternion quaternion, Transform parent)
    {
        T obj;
        if (listObject.Count == 0)
        {
            obj = objectPool.Instantiate();
            obj.Transform.SetPositionAndRotation(pos, quaternion);
            obj.Transform.SetParent(parent, worldPositionStays: true);
            return obj;
        }
        obj = listObject.RemoveFirst();
        obj.GameObject.SetActive(true);
        obj.Transform.SetPositionAndRotation(pos, quaternion);
        obj.Transform.SetParent(parent, worldPositionStays: true);
        return obj;
    }

    public void Despawn(T objectClone)
    {
        if (listObject.Contains(objectClone)) return;
        objectClone.GameObject.SetActive(false);
        listObject.Add(objectClone);
    }
}

/// <summary>The idle copies of a pool, longest idle first: adding, taking the first and asking
/// whether one is idle are all O(1).</summary>
public sealed class IdleQueue<T> : IReadOnlyList<T> where T : class
{
    private T[] _items = new T[16];
    private int _head;
    private int _count;
    private readonly HashSet<T> _members = new(ReferenceEqualityComparer.Instance);

    public int Count => _count;

    public T this[int index] =>
        (uint)index < (uint)_count ? _items[(_head + index) % _items.Length] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool Contains(T item) => _members.Contains(item);

    public void Add(T item)
    {
        if (!_members.Add(item)) return;
        if (_count == _items.Length)
        {
            var grown = new T[_items.Length * 2];
            for (var i = 0; i < _count; i++) grown[i] = this[i];
            _items = grown;
            _head = 0;
        }
        _items[(_head + _count) % _items.Length] = item;
        _count++;
    }

    public T RemoveFirst()
    {
        if (_count == 0) throw new InvalidOperationException("No idle copy");
        var item = _items[_head];
        _items[_head] = null!;
        _head = (_head + 1) % _items.Length;
        _count--;
        _members.Remove(item);
        return item;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _head = _count = 0;
        _members.Clear();
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
