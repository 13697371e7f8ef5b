/// <summary>The start-up's view of the platform facades (<c>Platform::AdMob</c>, <c>Auth</c>, <c>IAP</c>, <c>Push</c>).</summary>
public sealed class FacadeStartupPlatform : IStartupPlatform
{
    /// <summary>
    /// Gives the caller nothing to await, unlike the other ready calls.
    /// </summary>
    public void AdReady() => Platform.AdMob.Inst.Ready();
    public Task AuthReady() => Platform.Auth.Inst.Ready();
    /// <summary>
    /// A missing nation becomes an empty text, so callers need no null test.
    /// </summary>
    public string Nation => Platform.Auth.Inst.Nation ?? "";
    /// <summary>
    /// Null while there is no player info, which keeps "no player" apart from any real id.
    /// </summary>
    public long? PlayerId => Platform.Auth.Inst.PlayerInfo?.playerId;
    public Task<quor.ResultAPI.Code> SignInAsync() => Platform.Auth.Inst.SignInAsync();
    public Task<quor.ResultAPI.Code> ShowSignInAsync() => Platform.Auth.Inst.ShowSignInAsync();
    public Task CheckBlockList() => Platform.Auth.Inst.CheckBlockList();
    public Task IapReady() => Platform.IAP.Inst.Ready();
    public bool IapIsReady => Platform.IAP.Inst.IsReady;
    public Task RestoreAsync() => Platform.IAP.Inst.RestoreAsync();
    /// <summary>
    /// Typed as a plain object: callers can test it for null but must cast it to read the products.
    /// </summary>
    public object? ProductList => Platform.IAP.Inst.ProductList;
    public object? SubscriptionList => Platform.IAP.Inst.SubscriptionList;
    public Task PushReady() => Platform.Push.Inst.Ready();
}
