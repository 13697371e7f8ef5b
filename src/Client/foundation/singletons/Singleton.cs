using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Libs.Utils;

/// <summary>
/// Process-wide singleton of a plain object, made on first use by T's parameterless constructor
/// (public or not) under a double-checked lock. A failed construction stores nothing, so the next
/// read tries again.
/// </summary>
public abstract class Singleton<T> where T : class
{
    private static volatile T? instance;
    private static readonly object syncRoot = new();
    // Set while T's constructor runs; the lock is re-entrant, so without it a constructor that
    // reads its own Inst would recurse until the stack overflows.
    private static bool constructing;

    public static T Inst
    {
        get
        {
            var existing = instance;
            if (existing is not null) return existing;
            lock (syncRoot)
            {
                if (instance is not null) return instance;
                if (constructing)
                    throw new InvalidOperationException(
                        $"Singleton. Type:{typeof(T)}, its constructor reads its own instance before it is made");
                constructing = true;
                try
                {
                    var made = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                    instance = made;
                    return made;
                }
                catch (TargetInvocationException wrapped) when (wrapped.InnerException is not null)
                {
                    var cause = wrapped.InnerException;
                    LibLog.Error(string.Format("Singleton. Type:{0}, Ex:{1}", typeof(T), cause.GetType()));
                    ExceptionDispatchInfo.Capture(cause).Throw();
                    throw; // not reached
                }
                catch (Exception ex)
                {
                    LibLog.Error(string.Format("Singleton. Type:{0}, Ex({1}):{2}", typeof(T), ex.GetType(), ex.Message));
                    throw;
                }
                finally
                {
                    constructing = false;
                }
            }
        }
    }
}
