namespace Vordex.Server;

/// <summary>
/// How the local game server and content host run. The defaults are safe: loopback only, player tokens
/// checked, cheat uploads refused, uploads recomputed where a local handler exists.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>The folder that holds the database, the development certificate and the published notices.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The game server's WebSocket port on loopback; 0 picks a free one.</summary>
    public int GamePort { get; init; }

    /// <summary>The content host's HTTPS port on loopback; 0 picks a free one.</summary>
    public int ContentPort { get; init; }

    /// <summary>Serve the game socket over TLS ("wss://") with the content host's development certificate.</summary>
    public bool SecureGameSocket { get; init; }

    /// <summary>Lower-case application id: the socket path and the deploy file's "AppID".</summary>
    public string AppId { get; init; } = "vordex";

    public string Branch { get; init; } = "dev";

    public string BuildNo { get; init; } = "21";

    /// <summary>The table version the deploy file names ("TBL").</summary>
    public string TableVersion { get; init; } = "tbl-0001";

    /// <summary>The application key the deploy file carries and every login must present.</summary>
    public required string AppKey { get; init; }

    public required Libs.Utils.Aes128Info DeployKey { get; init; }

    public required Libs.Utils.Aes128Info NoticeKey { get; init; }

    /// <summary>The built table tree ("{Branch}/tbl/{version}/...") the content host serves; null serves none.</summary>
    public string? TableRoot { get; init; }

    /// <summary>The platform's token key; logins are checked against it.</summary>
    public byte[]? TokenKey { get; init; }

    /// <summary>The public key of the test store's receipt signatures (PEM).</summary>
    public string? ReceiptVerifyKeyPem { get; init; }

    /// <summary>The game's package identifier; a receipt of another package is refused.</summary>
    public string PackageName { get; init; } = "com.vordex.game";

    /// <summary>Development only: accept a login whose player token does not verify (or is absent).</summary>
    public bool AcceptUnverifiedPlayers { get; init; }

    /// <summary>Development mode: cheat uploads are applied instead of refused, and any stage may be started.</summary>
    public bool DevelopmentMode { get; init; }

    /// <summary>Development only: a start of any stage is taken (the debug stage picker), not only the one the game opens next.</summary>
    public bool AnyStageStart { get; init; }

    /// <summary>
    /// Development only: apply complete uploads as sent when they cannot be recomputed (no tables loaded).
    /// Without it a server whose tables or seed tables do not load refuses to start.
    /// </summary>
    public bool TrustUploads { get; init; }

    /// <summary>The key of the table and seed files; with <see cref="TableRoot"/> and <see cref="SeedFolder"/> the server loads its tables.</summary>
    public Libs.Utils.Aes128Info? TableKey { get; init; }

    /// <summary>The folder of the seed tables the client ships ("{id}.txt").</summary>
    public string? SeedFolder { get; init; }

    /// <summary>How long a player token stays valid after the platform issued it.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(7);

    /// <summary>Local message ids the server computes itself (the login's "SyncApi" list).</summary>
    public IReadOnlyList<int> ClaimedIds { get; init; } = [];

    /// <summary>How long a login session stays valid after its last request.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(1);

    /// <summary>The seed id a new account's "__next__" cursor starts on; it must be one the client ships.</summary>
    public int FirstSeedId { get; init; } = 1;

    /// <summary>How long a subscription bought through the shop runs.</summary>
    public TimeSpan SubscriptionPeriod { get; init; } = TimeSpan.FromDays(30);

    public IServerClock Clock { get; init; } = SystemServerClock.Instance;

    /// <summary>How long a socket may stay open without a successful login or reconnect; then it is closed.</summary>
    public TimeSpan LoginDeadline { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The timers of the login deadline; tests step a fake one.</summary>
    public TimeProvider Timers { get; init; } = TimeProvider.System;

    /// <summary>Fault hooks for tests; none by default.</summary>
    public FaultHooks? Faults { get; init; }
}

/// <summary>The server's time; tests step a manual one.</summary>
public interface IServerClock
{
    DateTimeOffset UtcNow { get; }
}

public sealed class SystemServerClock : IServerClock
{
    public static readonly SystemServerClock Instance = new();
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualServerClock(DateTimeOffset start) : IServerClock
{
    private long _ticks = start.UtcTicks;
    public DateTimeOffset UtcNow => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Server options from the development settings file and the data folder.</summary>
public static class ServerSetup
{
    public const string AppKeyName = "app.key";

    /// <summary>
    /// Options for a data folder: keys, branch and versions from the settings, the platform's token and
    /// receipt keys from the folder's key store, and the application key the folder keeps (made on first use).
    /// </summary>
    public static ServerOptions FromSettings(global::LocalSettings settings, string dataFolder, string? tableRoot,
        int gamePort = 0, int contentPort = 0, bool developmentMode = false, bool acceptUnverifiedPlayers = false, bool secureGameSocket = false,
        bool trustUploads = false, string? seedFolder = null, bool anyStageStart = false)
    {
        var deploy = settings.Deploy ?? throw new InvalidDataException("ServerSetup. the settings have no deploy key");
        var notice = settings.Notice ?? throw new InvalidDataException("ServerSetup. the settings have no notice key");
        var table = settings.Table;
        var keys = quor.PlatformKeyStore.OpenOrCreate(Path.Combine(dataFolder, new quor.PlatformSettings().KeyFolder));
        return new ServerOptions
        {
            DataFolder = dataFolder,
            GamePort = gamePort,
            ContentPort = contentPort,
            Branch = settings.Branch?.ToLowerInvariant() ?? "dev",
            BuildNo = settings.BuildNo ?? "21",
            TableVersion = settings.TableVersion ?? "tbl-0001",
            AppKey = AppKeyOf(dataFolder),
            DeployKey = new Libs.Utils.Aes128Info(deploy.Key, deploy.IV),
            NoticeKey = new Libs.Utils.Aes128Info(notice.Key, notice.IV),
            TableRoot = tableRoot,
            TokenKey = keys.TokenKey(),
            ReceiptVerifyKeyPem = keys.VerifyKeyPem(),
            DevelopmentMode = developmentMode,
            AnyStageStart = anyStageStart,
            AcceptUnverifiedPlayers = acceptUnverifiedPlayers,
            SecureGameSocket = secureGameSocket,
            TrustUploads = trustUploads,
            TableKey = table is null ? null : new Libs.Utils.Aes128Info(table.Key, table.IV),
            SeedFolder = seedFolder,
        };
    }

    private static string AppKeyOf(string dataFolder)
    {
        using var store = new Storage.GameStore(dataFolder);
        string? key = store.GetValue(AppKeyName);
        if (key != null) return key;
        key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        store.SetValue(AppKeyName, key);
        return key;
    }
}
