using System.Reflection;

namespace GameEngine;

/// <summary>
/// Which behaviour types override OnTriggerEnter2D or OnTriggerExit2D. The base methods do nothing, so a
/// behaviour that keeps them is not called at all (most behaviours on a unit are colliders and helpers).
/// </summary>
internal static class TriggerMessages
{
    private static readonly Dictionary<Type, (bool enter, bool exit)> Known = new();

    public static bool Hears(Behaviour b, bool enter)
    {
        var type = b.GetType();
        if (!Known.TryGetValue(type, out var hears))
            Known[type] = hears = (Overrides(type, "OnTriggerEnter2D"), Overrides(type, "OnTriggerExit2D"));
        return enter ? hears.enter : hears.exit;
    }

    private static bool Overrides(Type type, string name)
    {
        try
        {
            return type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Collider2D)])?.DeclaringType != typeof(Behaviour);
        }
        catch (AmbiguousMatchException)
        {
            return true; // a type that hides the method: call it as before
        }
    }
}
