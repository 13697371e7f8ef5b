using Net;

namespace App.UI;

public static partial class Util
{
    /// <summary>The document's current stage index (<c>CurrentStage.Idx</c>), 0 without a document.</summary>
    public static Func<int> CurrentStageIdx { get; set; } = () => 0;

    /// <summary>The <c>NeedStage</c> of a <c>ContentUnlock</c> row, or null when the row is missing.</summary>
    public static Func<int, int?> ContentUnlockNeedStage { get; set; } = _ => null;

    /// <summary>The <c>Icon</c> of an <c>Assets</c> row, "" when there is none.</summary>
    public static Func<int, string> AssetIcon { get; set; } = _ => "";

    /// <summary>The <c>Icon</c> of a <c>RewardType</c> row, "" when there is none.</summary>
    public static Func<int, string> RewardTypeIcon { get; set; } = _ => "";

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
