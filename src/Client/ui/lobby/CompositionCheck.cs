using System.Reflection;

/// <summary>The check the game's composition ends with: a set of parts is installed and holds every part.</summary>
public static class CompositionCheck
{
    /// <summary>"GameParts" when no set is installed, else the names of the parts the set holds as null.</summary>
    /// <remarks>The compiler refuses a set that leaves a part out; only a part given as <c>null!</c> reaches here.</remarks>
    public static IReadOnlyList<string> Unset()
    {
        if (!GameParts.IsInstalled) return ["GameParts"];
        var parts = GameParts.Current;
        return typeof(GameParts).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetValue(parts) is null).Select(p => "GameParts." + p.Name).ToList();
    }

    /// <summary>Throws naming every part missing.</summary>
    public static void Require()
    {
        var unset = Unset();
        if (unset.Count > 0) throw new InvalidOperationException("the game's composition left these parts unset: " + string.Join(", ", unset));
    }
}
