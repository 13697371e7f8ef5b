using Net;

namespace App.UI;

public static partial class Util
{
    /// <summary>The loaded game tables (<c>User::TBL</c>), or null before they load .</summary>
    public static Func<TBL.Reader?> Tables { get; set; } = () => User.Inst.TBL;

    /// <summary>The loaded language tables (<c>User::Langs</c>), or null before they load.</summary>
    public static Func<TBL.Lang.Reader?> Langs { get; set; } = () => User.Inst.Langs;

    /// <summary>The player document (<c>User::Doc</c>), or null while there is none.</summary>
    public static Func<Data.Account?> Document { get; set; } = () => User.Inst.Doc;

    /// <summary>The server clock's now (<c>TimeLib::Now</c>).</summary>
    public static Func<DateTime> Now { get; set; } = () => TimeLib.Now;

    /// <summary>The document's current stage index (<c>CurrentStage.Idx</c>), 0 without a document.</summary>
    public static int CurrentStageIdx() => Document()?.CurrentStage?.Idx ?? 0;

    /// <summary>The <c>NeedStage</c> of a <c>ContentUnlock</c> row, or null when the row is missing.</summary>
    public static int? ContentUnlockNeedStage(int index) =>
        Tables()?.ContentUnlock is { } sheet && sheet.TryGetValue(index, out var row) ? row.NeedStage : null;

    private static string AssetIcon(int idx) =>
        Tables()?.Assets is { } sheet && sheet.TryGetValue(idx, out var row) ? row.Icon ?? "" : "";

    private static string RewardTypeIcon(int idx) =>
        Tables()?.RewardType is { } sheet && sheet.TryGetValue(idx, out var row) ? row.Icon ?? "" : "";

    public static string SetAssetIconName(ASSETS asset) => AssetIcon((int)asset);

    public static bool SetAssetIcon(ASSETS asset, GameEngine.UI.Image? imageItem) =>
        SetImage(imageItem, App.Enum.AtlasName.UILobby, SetAssetIconName(asset));

    public static string SetRewardIconName(int rewardType)
    {
        var icon = AssetIcon(rewardType);
        return icon.Length > 0 ? icon : RewardTypeIcon(rewardType);
    }

    public static bool SetRewardIcon(int rewardType, GameEngine.UI.Image? imageItem) =>
        SetImage(imageItem, App.Enum.AtlasName.UILobby, SetRewardIconName(rewardType));
}
