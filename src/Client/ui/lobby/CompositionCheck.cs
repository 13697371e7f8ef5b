/// <summary>The check the game's composition ends with: every seam that has no part of its own must be set.</summary>
public static class CompositionCheck
{
    /// <summary>The names of the seams left unset.</summary>
    public static IReadOnlyList<string> Unset()
    {
        var unset = new List<string>();
        if (!StartupScenes.HasStageServices) unset.Add("StartupScenes.StageServices");
        unset.AddRange(Startup.Unset());
        unset.AddRange(UnsetParts());
        unset.AddRange(GlobalManagerParts.Unset());
        unset.AddRange(App.UI.Util.UnsetSeams());
        return unset;
    }

    // A set built with a null! member slips past the compiler's check of required members.
    private static IEnumerable<string> UnsetParts()
    {
        if (!GameParts.IsInstalled) return ["GameParts"];
        var parts = GameParts.Current;
        return typeof(GameParts).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(p => p.GetValue(parts) is null).Select(p => "GameParts." + p.Name).ToList();
    }

    /// <summary>Throws naming every seam left unset.</summary>
    public static void Require()
    {
        var unset = Unset();
        if (unset.Count > 0) throw new InvalidOperationException("the game's composition left these seams unset: " + string.Join(", ", unset));
    }
}
