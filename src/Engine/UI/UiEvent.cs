namespace GameEngine.UI;

/// <summary>A multicast event with listeners added and removed at run time; a failing listener does not stop the others.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { UiErrors.Report(e); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { UiErrors.Report(e); }
        }
    }
}

/// <summary>Where exceptions of interface handlers go; the host points it at the engine log.</summary>
public static class UiErrors
{
    public static Action<Exception> Sink { get; set; } = e => Console.Error.WriteLine(e);
    public static void Report(Exception e) => Sink(e);
}
