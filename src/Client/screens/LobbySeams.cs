using App.Enum;
using App.UI;
using GameEngine;
using Net;

/// <summary>The stage's redraws after the deck or the flag changed (<c>LevelManager</c>).</summary>
public interface ILobbyStage
{
    void ReloadHeroSkill();
    void ReloadHeroSkin();
    void RefreshStartFlag();
}

/// <summary>The running stage controller behind <see cref="ILobbyStage"/>.</summary>
public sealed class LevelManagerLobbyStage(LevelManager stage) : ILobbyStage
{
    public void ReloadHeroSkill() => stage.ReloadHeroSkill();
    public void ReloadHeroSkin() => stage.ReloadHeroSkin();
    public void RefreshStartFlag() => stage.RefreshStartFlag();
}

/// <summary>The lobby screens' view of the open menu.</summary>
public static class LobbyServices
{
    /// <summary>The open menu, when it is open.</summary>
    public static MenuPanel? ActiveMenu() => GlobalManager.Instance?.ui?.GetActivePanle(UIPanel.MenuPanel) as MenuPanel;
}

/// <summary>The price of the next draw of a hero or flag group and the asset record written after a draw.</summary>
public static class DrawPrice
{
    /// <summary>
    /// The price in the <c>PurchasePrice</c> row <paramref name="row"/> for the group (its column entry group − 1),
    /// or null when the sheet has no such row or entry.
    /// </summary>
    public static (ASSETS Type, int Value)? Of(int row, int group, bool hero)
    {
        if (Util.Tables()?.PurchasePrice is not { } sheet || !sheet.TryGetValue(row, out var price)) return null;
        var types = hero ? price.HeroPriceType : price.FlagPriceType;
        var values = hero ? price.HeroPrice : price.FlagPrice;
        int at = group - 1;
        if (at < 0 || at >= types.Count || at >= values.Count) return null;
        return (Util.GetAssetEnum(types[at]), values[at]);
    }

    /// <summary>The asset record of a paid draw: what the currency held before, the change and what it holds now.</summary>
    public static void LogSpend(string origin, ASSETS type, int price, int actionId, string actionName)
    {
        try
        {
            (int id, string name, ASSETS total) = Currency(type);
            long now = id == 0 ? 0 : Util.GetAssetValue(total, true);
            long change = id == 0 ? 0 : -price;
            long before = id == 0 ? 0 : now + price;
            GameParts.Current.Analytics().AssetVarLog(Util.CurrentStageIdx(), id, name, actionId, actionName, 0, "", before, change, now, true);
        }
        catch (Exception e)
        {
            Log.Error(origin + ". " + e);
        }
    }

    /// <summary>The analytics currency of an asset: 2 "골드" for gold, 1 "스타" for stars, else 0 and no name.</summary>
    public static (int Id, string Name, ASSETS Total) Currency(ASSETS type) => type switch
    {
        ASSETS.ASSET_GOLD or ASSETS.ASSET_FREE_GOLD => (2, "골드", ASSETS.ASSET_FREE_GOLD),
        ASSETS.ASSET_STAR or ASSETS.ASSET_FREE_STAR => (1, "스타", ASSETS.ASSET_FREE_STAR),
        _ => (0, "", type),
    };

    /// <summary>The price as shown on a buy button ("n0").</summary>
    public static string Format(int price) => UIManager.FormatCount(price);
}

/// <summary>A button that can be switched off, and looks so: a switched-off button is drawn faded.</summary>
public static class ButtonState
{
    public const float OffAlpha = 0.45f;

    public static void Set(GameEngine.UI.Button? button, bool on)
    {
        if (button == null) return;
        button.Interactable = on;
        var group = button.GameObject!.GetComponent<GameEngine.UI.CanvasGroup>() ?? button.GameObject.AddComponent<GameEngine.UI.CanvasGroup>();
        group.Alpha = on ? 1f : OffAlpha;
    }
}
