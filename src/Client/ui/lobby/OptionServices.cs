using GameEngine;
using Net.Api;
using quor;
using static quor.AuthV4;

/// <summary>What the options popup asks of the platform, the server client, the tables and the stage.</summary>
public interface IOptionServices
{
    /// <summary>The providers linked to the signed-in player's account; none while nobody is signed in.</summary>
    IReadOnlyCollection<ProviderType> LinkedProviders { get; }

    Task<bool> ConnectAsync(AUTH_TYPE provider);
    Task<bool> DisconnectAsync(AUTH_TYPE provider);
    Task<bool> SignOutAsync();

    /// <summary>The remote-push agreement as the push facade holds it.</summary>
    bool IsAgreeNotice { get; set; }

    /// <summary>Sends the push facade's remote-push setting to the platform; the callback gets the success flag.</summary>
    void ApplyRemoteSetting(Action<bool> callback);

    void ShowProfile(long playerId, Action<ResultAPI> callback);
    void ShowTerms(Action<ResultAPI> callback);
    void ShowInquiry(Action<ResultAPI> callback);

    /// <summary>The language the server client chose for this device.</summary>
    string ClientLanguage { get; }

    /// <summary>The signed-in player's id as text.</summary>
    string? UserId { get; }

    /// <summary>Drops the loaded tables, so the next start-up loads them again.</summary>
    void ResetTables();

    void LoadScene(string name);

    /// <summary>Applies the automatic double speed to the running stage.</summary>
    void ApplyAutoSpeedToStage();
}

/// <summary>The game's own platform facades, server client, table manager and stage.</summary>
public sealed class GameOptionServices : IOptionServices
{
    public IReadOnlyCollection<ProviderType> LinkedProviders =>
        Platform.Auth.Inst.PlayerInfo?.providerInfoData.Keys.ToList() ?? (IReadOnlyCollection<ProviderType>)Array.Empty<ProviderType>();

    public Task<bool> ConnectAsync(AUTH_TYPE provider) => Platform.Auth.Inst.ConnectAsync(provider);
    public Task<bool> DisconnectAsync(AUTH_TYPE provider) => Platform.Auth.Inst.DisconnectAsync(provider);
    public Task<bool> SignOutAsync() => Platform.Auth.Inst.SignOutAsync();

    public bool IsAgreeNotice
    {
        get => Platform.Push.Inst.RemotePush.isAgreeNotice;
        set => Platform.Push.Inst.RemotePush.isAgreeNotice = value;
    }

    public void ApplyRemoteSetting(Action<bool> callback) => Platform.Push.Inst.ApplyRemoteSetting(callback);

    public void ShowProfile(long playerId, Action<ResultAPI> callback) => showProfile(playerId, r => callback(r));
    public void ShowTerms(Action<ResultAPI> callback) => showTerms(r => callback(r));
    public void ShowInquiry(Action<ResultAPI> callback) => showInquiry(r => callback(r));

    public string ClientLanguage => Net.AppClient.Inst.Language;
    public string? UserId => User.Inst.UserID;
    public void ResetTables() => TBL.Manager.Inst.Reset();
    public void LoadScene(string name) => Scenes.Load(name);
    public void ApplyAutoSpeedToStage() => LevelManager.Current?.SetAutoSpeed();
}

/// <summary>Where the options popup reaches the rest of the game; tests replace it.</summary>
public static class OptionServices
{
    public static IOptionServices Current { get; set; } = new GameOptionServices();

    static OptionServices() => EngineHost.AddResetCallback(() => Current = new GameOptionServices());
}
