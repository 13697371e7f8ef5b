/*
 * Plays the platform's sign-in service with players kept in accounts.json. Handle maps a class and
 * method to an answer, and the configuration is read anew on each call to choose outcomes such as
 * a cancelled dialog or a link conflict. The signed-in player is just an id in the state, so
 * signing in, signing out and switching change that id and save. A conflict takes two calls:
 * Connect reports the other player and remembers it, then ShowConflict either switches to it or
 * keeps the current one.
 */
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using quor;
using EC = quor.ResultAPI.ErrorCode;
using RC = quor.ResultAPI.Code;

namespace Vordex.Device.Platform;

/// <summary>A player the stand-in platform knows.</summary>
public sealed class StandInPlayer
{
    public long PlayerId { get; set; }
    public string PlayerName { get; set; } = "";
    /// <summary>
    /// Creation time in Unix seconds, from the plug-in's clock.
    /// </summary>
    public long Issued { get; set; }
    /// <summary>Linked providers: provider name → provider user id.</summary>
    public Dictionary<string, string> Providers { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>
/// The whole content of accounts.json. Both counters only rise, so names and provider ids built
/// from them do not repeat after a sign-out or an unlink.
/// </summary>
public sealed class AccountsState
{
    public string Did { get; set; } = "";
    /// <summary>
    /// Key into Players of the signed-in player; 0 means nobody is signed in.
    /// </summary>
    public long SavedPlayerId { get; set; }
    public int GuestCount { get; set; }
    public int LinkCount { get; set; }
    public Dictionary<long, StandInPlayer> Players { get; set; } = new();
}

/// <summary>Sign-in ("AuthV4" and "AuthV4Helper") of the stand-in platform: guests, links, conflicts, notices.</summary>
public sealed class AuthStandIn : IStandInModule
{
    public const string FileName = "accounts.json";

    private static readonly string[] ProviderNames = ["GUEST", "QUOR", "GOOGLE", "FACEBOOK", "SIGNIN_APPLE"];

    private readonly DesktopPlugin _plugin;
    private readonly byte[] _tokenKey;
    /// <summary>
    /// The other player of the latest conflict, set by Connect and read by ShowConflict. It lives
    /// in memory only and is 0 again after a restart.
    /// </summary>
    private long _pendingConflictPlayer;

    public AuthStandIn(DesktopPlugin plugin, PlatformKeyStore keys)
    {
        _plugin = plugin;
        _tokenKey = keys.TokenKey();
        State = plugin.Files.Load<AccountsState>(FileName);
        // The device id is made on the first run and saved at once, so later runs and the tokens
        // issued in them carry the same one.
        if (string.IsNullOrEmpty(State.Did))
        {
            State.Did = Guid.NewGuid().ToString("N");
            Save();
        }
    }

    public AccountsState State { get; }

    /// <summary>The game data shown in each conflict dialog, for assertions.</summary>
    public List<JObject> ConflictViews { get; } = new();

    public IEnumerable<string> Classes => ["AuthV4", "AuthV4Helper"];

    /// <summary>
    /// Null when signed out: SignOut stores 0, and CreateGuest never hands out 0 as an id.
    /// </summary>
    public StandInPlayer? SavedPlayer => State.Players.GetValueOrDefault(State.SavedPlayerId);

    public void Save() => _plugin.Files.Save(FileName, State);

    /// <summary>
    /// "setup" and "signOut" accept either class name; the other arms need the exact pair.
    /// "showSignIn" makes a new guest even when a player is saved, unlike the helper's "signIn".
    /// The final null tells DesktopPlugin that the method is unknown, which it answers as
    /// NOT_SUPPORTED.
    /// </summary>
    public PluginAnswer? Handle(string className, string method, JObject request) => (className, method) switch
    {
        (_, "setup") => PluginAnswer.Ok(new JObject
        {
            ["isAutoSignIn"] = SavedPlayer != null,
            ["did"] = State.Did,
            ["providerTypeList"] = new JArray(ProviderNames),
        }),
        ("AuthV4Helper", "signIn") => ImplicitSignIn(),
        ("AuthV4", "showSignIn") => _plugin.Config.Screen == "cancel"
            ? PluginAnswer.Fail(EC.CANCELED, RC.AuthV4CancelDialog)
            : SignedIn(CreateGuest()),
        (_, "signOut") => SignOut(),
        ("AuthV4Helper", "connect") => Connect(request.Value<string>("providerType") ?? ""),
        ("AuthV4Helper", "disconnect") => Disconnect(request.Value<string>("providerType") ?? ""),
        ("AuthV4Helper", "showConflict") => ShowConflict(request),
        ("AuthV4", "checkMaintenance") => Notices(_plugin.Config.Maintenance),
        ("AuthV4", "checkBlacklist") => Notices(_plugin.Config.Blocked ? [BlockNotice()] : []),
        ("AuthV4", "showProfile" or "showTerms" or "showInquiry" or "showCafe" or "showChatbotInquiry") => PluginAnswer.Ok(),
        ("AuthV4", "isAutoSignIn") => PluginAnswer.Sync(new JObject { ["isAutoSignIn"] = SavedPlayer != null }),
        ("AuthV4", "getPlayerInfo") => PluginAnswer.Sync(new JObject { ["getPlayerInfo"] = SavedPlayer is { } p ? PlayerJson(p) : new JObject() }),
        _ => null,
    };

    private PluginAnswer ImplicitSignIn()
    {
        // A saved player is signed in again before the configuration is looked at, so "fail" takes
        // effect only when nobody is saved.
        if (SavedPlayer is { } saved) return SignedIn(saved);
        return _plugin.Config.Implicit == "fail"
            ? PluginAnswer.Fail(EC.NEED_INITIALIZE, RC.AuthV4HelperImplifiedLoginFail)
            : SignedIn(CreateGuest());
    }

    private PluginAnswer SignedIn(StandInPlayer player)
    {
        State.SavedPlayerId = player.PlayerId;
        Save();
        return PluginAnswer.Ok(new JObject { ["playerInfo"] = PlayerJson(player) });
    }

    private PluginAnswer SignOut()
    {
        // Only the sign-in is dropped. The player stays in Players with its links, so a conflict
        // can still lead back to it.
        State.SavedPlayerId = 0;
        Save();
        return PluginAnswer.Ok(new JObject { ["playerInfo"] = new JObject() });
    }

    private PluginAnswer Connect(string provider)
    {
        // The order of the checks decides the error: no session first, then a provider that is
        // already linked, then a configured conflict. A new guest already has "GUEST" linked, so
        // connecting that one fails at the second check.
        if (SavedPlayer is not { } player) return PluginAnswer.Fail(EC.INVALID_SESSION, RC.AuthV4SigninFirst);
        if (player.Providers.ContainsKey(provider)) return PluginAnswer.Fail(EC.INVALID_PARAM, RC.AuthV4ProviderAlreadyConnected);
        if (_plugin.Config.Conflicts.TryGetValue(provider, out var otherId))
        {
            // The configured id need not exist yet; PlayerOrNew creates and saves that player, so
            // a later switch can find it. The current player gets no link in this branch.
            var other = PlayerOrNew(otherId, provider);
            _pendingConflictPlayer = other.PlayerId;
            return PluginAnswer.Fail(EC.CONFLICT_PLAYER, RC.AuthV4ConflictPlayer, new JObject { ["playerInfo"] = PlayerJson(other) });
        }
        // The running number makes each user id new: linking GOOGLE first gives "GOOGLE-1", then
        // FACEBOOK gives "FACEBOOK-2". Unlinking and linking GOOGLE again gives "GOOGLE-3".
        player.Providers[provider] = provider + "-" + (++State.LinkCount);
        Save();
        return PluginAnswer.Ok(new JObject { ["playerInfo"] = PlayerJson(player) });
    }

    private PluginAnswer Disconnect(string provider)
    {
        if (SavedPlayer is not { } player) return PluginAnswer.Fail(EC.INVALID_SESSION, RC.AuthV4SigninFirst);
        // Remove does the check and the unlinking in one step; false means the provider was not
        // linked and nothing has changed.
        if (!player.Providers.Remove(provider)) return PluginAnswer.Fail(EC.INVALID_PARAM, RC.AuthV4ProviderAlreadyDisconnected);
        Save();
        return PluginAnswer.Ok(new JObject { ["playerInfo"] = PlayerJson(player) });
    }

    /// <summary>The dialog never answers plain success: either the platform switched players, or the current one stays.</summary>
    private PluginAnswer ShowConflict(JObject request)
    {
        // Missing or malformed game data is recorded as an empty object, so the list has one entry
        // per dialog.
        ConflictViews.Add(request["playerData"] as JObject ?? new JObject());
        // A switch needs both the configured choice and a known pending player; otherwise the
        // current player is kept.
        if (_plugin.Config.ConflictChoice == "switch" && State.Players.TryGetValue(_pendingConflictPlayer, out var other))
        {
            State.SavedPlayerId = other.PlayerId;
            Save();
            return PluginAnswer.Fail(EC.PLAYER_CHANGE, RC.AuthV4PlayerChange, new JObject { ["playerInfo"] = PlayerJson(other) });
        }
        // CANCELED is also the error of a dismissed sign-in dialog. The code AuthV4PlayerResolved
        // is what marks a conflict settled in favour of the current player.
        return PluginAnswer.Fail(EC.CANCELED, RC.AuthV4PlayerResolved,
            new JObject { ["playerInfo"] = SavedPlayer is { } current ? PlayerJson(current) : new JObject() });
    }

    /// <summary>
    /// Serves maintenance and block checks alike, under the same key; no notices means success with
    /// an empty list. The clones leave the configuration's own objects untouched by the answer.
    /// </summary>
    private static PluginAnswer Notices(IEnumerable<JObject> notices) =>
        PluginAnswer.Ok(new JObject { ["AuthV4MaintenanceInfoList"] = new JArray(notices.Select(n => n.DeepClone())) });

    private static JObject BlockNotice() => new()
    {
        ["title"] = "Blocked",
        ["message"] = "This account is blocked.",
        ["button"] = "OK",
        ["action"] = (int)AuthV4.AuthV4MaintenanceActionType.EXIT,
        ["url"] = "",
        ["remainingTime"] = 0,
        ["startDate"] = "",
        ["endDate"] = "",
    };

    /// <summary>Makes and stores a new guest with a fresh positive 63-bit id.</summary>
    public StandInPlayer CreateGuest()
    {
        long id;
        // The mask clears the sign bit: -1 becomes 9223372036854775807, while long.MinValue
        // becomes 0. Zero is drawn again because it stands for "signed out", and a known id
        // because storing it would replace that player.
        do id = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue;
        while (id == 0 || State.Players.ContainsKey(id));
        var player = new StandInPlayer
        {
            PlayerId = id,
            PlayerName = "Guest" + (++State.GuestCount),
            Issued = _plugin.Clock().ToUnixTimeSeconds(),
            Providers = { ["GUEST"] = "" },
        };
        // Stored but not yet signed in; the callers pass the result to SignedIn for that.
        State.Players[id] = player;
        Save();
        return player;
    }

    /// <summary>
    /// Finds the other side of a conflict. A known player is returned unchanged, even if it lacks
    /// this provider; an unknown id such as 42 becomes "Player42" with the provider linked.
    /// </summary>
    private StandInPlayer PlayerOrNew(long id, string provider)
    {
        if (State.Players.TryGetValue(id, out var existing)) return existing;
        var player = new StandInPlayer
        {
            PlayerId = id,
            PlayerName = "Player" + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Issued = _plugin.Clock().ToUnixTimeSeconds(),
            Providers = { [provider] = provider + "-" + (++State.LinkCount) },
        };
        State.Players[id] = player;
        Save();
        return player;
    }

    /// <summary>
    /// Issued afresh on each call with the clock's present time, not the player's Issued time, so
    /// the token is never stored with the player.
    /// </summary>
    public string TokenOf(StandInPlayer player) => PlatformCredentials.IssueToken(_tokenKey, player.PlayerId, State.Did, _plugin.Clock().ToUnixTimeSeconds());

    public JObject PlayerJson(StandInPlayer player)
    {
        var providers = new JObject();
        foreach (var (name, userId) in player.Providers)
        {
            // Providers are keyed by name, while the type inside each entry is the number of the
            // AuthV4 enum value.
            providers[name] = new JObject { ["providerType"] = (int)AuthV4.getProviderType(name), ["providerUserId"] = userId };
        }
        return new JObject
        {
            ["playerId"] = player.PlayerId,
            ["playerName"] = player.PlayerName,
            ["playerImageUrl"] = "",
            ["playerToken"] = TokenOf(player),
            ["did"] = State.Did,
            ["providerInfoData"] = providers,
        };
    }
}
