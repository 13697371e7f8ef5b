using Net.Api;
using Net.Impl;

public sealed partial class User
{
    /// <summary>The device computes the account, game and shop actions itself; every other domain goes to the server.</summary>
    partial void InstallHandlers(ApiMap map)
    {
        map.AccountImpl = AccountImpl.Inst;
        map.GameImpl = GameImpl.Inst;
        map.ShopImpl = ShopImpl.Inst;
    }
}
