namespace Libs.Pool;

/// <summary>An object that resets itself when a pool hands it out: new, or again.</summary>
public interface IPoolableObject
{
    void New();
    void Respawn();
}

/// <summary>
/// A pool of self-resetting objects handed out in order and taken back all at once by <see cref="Reset"/>.
/// Main thread only. (Kept in its own namespace so it never hides <see cref="Libs.Utils.ObjectPool{T}"/>.)
/// </summary>
public sealed class ObjectPool<T> where T : IPoolableObject, new()
{
    private readonly List<T> _pool = [];
    private int _currentIndex;

    public ObjectPool(int initialCapacity = 0)
    {
        for (var i = 0; i < initialCapacity; i++) Spawn();
        _currentIndex = 0;
    }

    public int Count => _pool.Count;
    public int NumActive => _currentIndex;

    public T Spawn()
    {
        T item;
        if (_currentIndex < _pool.Count)
        {
            item = _pool[_currentIndex];
            item.Respawn();
        }
        else
        {
            item = new T();
            _pool.Add(item);
            item.New();
        }
        _currentIndex++;
        return item;
    }

    public void Reset() => _currentIndex = 0;
}
