/*
 * Get pops the most recently returned item or builds one, and Recycle resets an item and stacks it
 * for reuse, while a shared counter tracks the items handed out.
 */
namespace Tarvo.Pool;

/// <summary>A bounded stack pool: items beyond the capacity are dropped when returned. Main thread only.</summary>
public sealed class SimpleObjPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Func<T>? m_ctor;
    private readonly Action<T>? m_OnRecycle;
    private readonly int m_Size;
    private int m_UsedCount;

    public SimpleObjPool(int max, Action<T>? reset = null, Func<T>? ctor = null)
    {
        m_Size = max;
        m_OnRecycle = reset;
        m_ctor = ctor;
    }

    public int UsedCount => m_UsedCount;
    public int StoredCount => m_Stack.Count;

    public T Get()
    {
        // With the stack empty, a missing m_ctor or one returning null falls back to T's public
        // parameterless constructor.
        var item = m_Stack.Count > 0 ? m_Stack.Pop() : m_ctor?.Invoke() ?? Activator.CreateInstance<T>();
        m_UsedCount++;
        return item;
    }

    public void Recycle(T item)
    {
        // Runs before the capacity test, so with a max of 2 and two stored, a third item is still
        // reset, then dropped.
        m_OnRecycle?.Invoke(item);
        if (m_Stack.Count < m_Size) m_Stack.Push(item);
        m_UsedCount--;
    }

    public void Purge()
    {
    }

    public override string ToString() =>
        string.Format("SimpleObjPool: item=[{0}], inUse=[{1}], restInPool=[{2}/{3}] ", typeof(T), m_UsedCount, m_Stack.Count, m_Size);
}
