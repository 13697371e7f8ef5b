namespace Platform;

/// <summary>The platform facades behind the store, the platform checks and the signed-in player of
/// <see cref="GameParts"/>.</summary>
public static class PlatformParts
{
    public static Net.Api.INAPP_TYPE Market() => IAP.Inst.Market;

    public static void CheckMaintenance() => Auth.Inst.CheckMaintenanceAsync();

    public static void CheckBlockList() => Auth.Inst.CheckBlockListAsync();

    public static quor.AuthV4.PlayerInfo? PlayerInfo() => Auth.Inst.PlayerInfo;
}
