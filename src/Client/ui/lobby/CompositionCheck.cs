/// <summary>The check the game's composition ends with: every seam that has no part of its own must be set.</summary>
public static class CompositionCheck
{
    /// <summary>The names of the seams left unset.</summary>
    public static IReadOnlyList<string> Unset()
    {
        var unset = new List<string>();
        if (!StartupScenes.HasStageServices) unset.Add("StartupScenes.StageServices");
        unset.AddRange(Startup.Unset());
        unset.AddRange(ScreenServices.Unset());
        unset.AddRange(LobbyServices.Unset());
        unset.AddRange(ShopServices.Unset());
        unset.AddRange(PopupServices.Unset());
        unset.AddRange(DebugServices.Unset());
        unset.AddRange(GlobalManagerParts.Unset());
        unset.AddRange(App.UI.Util.UnsetSeams());
        return unset;
    }

    /// <summary>Throws naming every seam left unset.</summary>
    public static void Require()
    {
        var unset = Unset();
        if (unset.Count > 0) throw new InvalidOperationException("the game's composition left these seams unset: " + string.Join(", ", unset));
    }
}
