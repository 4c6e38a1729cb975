/*
 * Keeps idle component copies in a list, so that spawning reuses one before it instantiates
 * another. Cache fills the list ahead of need, Spawn takes from the front, and Despawn appends at
 * the back. Copies in use are not tracked, so callers must hand them back.
 */
using System.Numerics;
using Engine;

/// <summary>A first-in, first-out pool of copies of a template; the longest idle copy is reused first.</summary>
public sealed class EasyPool<T> where T : Component
{
    public Template<T> objectPool = null!;
    public readonly List<T> listObject = new();
    public GameObject poolParent = null!;

    public static EasyPool<T> CreateNewPool(Template<T> clone) => new()
    {
        objectPool = clone,
        poolParent = new GameObject(clone.ToString()),
    };

    public void Cache(float amount)
    {
        // A fractional amount rounds up: 2.5 makes 3 copies. Zero or less makes none.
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
            // The pose is set first and kept through reparenting, so pos and quaternion are world
            // values, not relative to parent.
            obj.Transform.SetParent(parent, worldPositionStays: true);
            return obj;
        }
        obj = listObject[0];
        listObject.RemoveAt(0);
        obj.GameObject.SetActive(true);
        obj.Transform.SetPositionAndRotation(pos, quaternion);
        obj.Transform.SetParent(parent, worldPositionStays: true);
        return obj;
    }

    public void Despawn(T objectClone)
    {
        // A second return of an idle copy is ignored; listed twice, it would be handed to two
        // callers.
        if (listObject.Contains(objectClone)) return;
        objectClone.GameObject.SetActive(false);
        objectClone.Transform.SetParent(poolParent.Transform, worldPositionStays: true);
        listObject.Add(objectClone);
    }
}
