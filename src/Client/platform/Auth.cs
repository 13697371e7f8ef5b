/*
 * Turns the platform's callback-style sign-in calls into tasks: an operation makes a PendingCall,
 * its callback stores the result code there, and the method awaits the call and judges by that
 * code. Ready configures the platform and fills Setup; the sign-in methods then fill PlayerInfo,
 * which linking, unlinking and the server update share. A conflict met while signing in or linking
 * goes through conflictPlayer to showConfilctAsync, which may replace the player, raise Generation
 * and load the start scene again. The maintenance check and one form of the block check are
 * started without waiting, so their effects can come after the caller has moved on.
 */
using GameEngine;
using Libs.Utils;
using Net.Api;
using quor;
using static quor.AuthV4;

namespace Platform;

/// <summary>
/// The game's door to the platform's sign-in: readies the platform, signs the player in silently or through
/// the platform's screen, links and unlinks providers, resolves account conflicts, checks the block and
/// maintenance lists and holds the signed-in player.
/// </summary>
public sealed partial class Auth : Singleton<Auth>
{
    /// <summary>Longest wait for a platform answer, in seconds of real time.</summary>
    public static double CallTimeoutSeconds { get; set; } = 30;

    /// <summary>Longest wait for a call that opens a platform dialog the player answers.</summary>
    public static double DialogTimeoutSeconds { get; set; } = 600;

    /// <summary>Ends the application; a headless run reports it as its exit.</summary>
    public static Action QuitApplication { get; set; } = Application.Quit;

    /// <summary>The scene the start-up begins in; loaded again after an account switch.</summary>
    public const string StartSceneName = "LogoScene";

    /// <summary>
    /// Null until Ready has come to its last step.
    /// </summary>
    public string? Nation;
    /// <summary>
    /// Null means the platform is not set up; only a successful setup answer fills it.
    /// </summary>
    public CSetup? Setup;
    /// <summary>
    /// Replaced only by a successful answer; a failed check leaves the former list in place.
    /// </summary>
    public List<AuthV4MaintenanceInfo>? MaintenanceInfo;
    /// <summary>
    /// Null means nobody is signed in. The sign-in callbacks and an account switch set it, and a
    /// successful sign-out clears it.
    /// </summary>
    public PlayerInfo? PlayerInfo;
    public readonly string SingularKey = "SingularKey";
    /// <summary>
    /// Null means not loaded yet: the first once-only event reads it from the preference, so
    /// clearing it loses nothing already stored.
    /// </summary>
    public Dictionary<string, bool>? SingularMap;

    /// <summary>
    /// Bumped on every account switch; a start-up chain that began under an older value stops after its await,
    /// so a switch never leaves two start-ups running.
    /// </summary>
    public int Generation { get; private set; }

    private Auth()
    {
        // The singleton can outlive an engine reset, so the state of the last run is dropped here.
        // A new field that holds per-run state must be added to this list; Generation is not in it
        // and keeps counting.
        EngineHost.AddResetCallback(() =>
        {
            Nation = null;
            Setup = null;
            MaintenanceInfo = null;
            PlayerInfo = null;
            SingularMap = null;
        });
    }

    public sealed class CSetup
    {
        public bool IsAutoSignIn;
        public string DID = "";
        public List<ProviderType> ProviderTypeList = new();
    }

    public bool IsReady => Setup != null;

    /// <summary>
    /// Entries whose time has run out do not count: remaining times of 0 and 120 give true, a
    /// single 0 gives false. A missing or empty list also means no maintenance.
    /// </summary>
    public bool IsMaintenance => MaintenanceInfo != null && MaintenanceInfo.Any(m => m.remainingTime > 0);

    /// <summary>Ends once the source is cancelled, or after the time-out; the source is disposed at the end.</summary>
    public static async Task Wait(CancellationTokenSource source, double timeoutSeconds)
    {
        // The end is fixed once on the real-time clock, so the slices below cannot add up to a
        // longer wait.
        double end = Time.RealtimeSinceStartup + timeoutSeconds;
        try
        {
            while (!source.IsCancellationRequested)
            {
                double left = end - Time.RealtimeSinceStartup;
                if (left <= 0) break;
                try
                {
                    // Sleeps at most one second at a time and then looks at the clock again: a
                    // time-out of 2.5 seconds gives slices of about 1, 1 and 0.5.
                    await RealDelay.Delay(Math.Min(1.0, left), source.Token);
                }
                catch (Exception)
                {
                    // A cancelled delay is the normal end of the wait. Any other failure of the
                    // delay ends it too, without reaching the caller, who must look at its own
                    // result to tell an answer from a time-out.
                    break;
                }
            }
        }
        finally
        {
            // The source belongs to this method once passed in: the caller must not wait on it
            // again, and cancelling it after this point throws ObjectDisposedException.
            source.Dispose();
        }
    }

    public static Task Wait(CancellationTokenSource source) => Wait(source, CallTimeoutSeconds);

    /// <summary>
    /// The match is exact and in capitals, so "ko" throws as well. Within Ready the exception makes
    /// the whole start fail with false, so a new game language needs its case here first.
    /// </summary>
    public static string ToQuorLang(string lang) => lang switch
    {
        "KO" => "ko",
        "EN" => "en",
        _ => throw new NotSupportedException("QUOR_NOT_SUPPORT_LANG : " + lang),
    };

    /// <summary>
    /// The server id and language are set before the setup call. Any exception on the way is logged
    /// and becomes false, so the caller never has to catch.
    /// </summary>
    public async Task<bool> Ready()
    {
        try
        {
            QUOREnginePlugin.InitPlugin();
            var road = ServerRoad.Current;
            // Only the exact branch "live" selects GLOBAL; a null branch or any other name selects
            // DEV.
            Configuration.setServerId(road.Branch == "live" ? "GLOBAL" : "DEV");
            Configuration.setGameLanguage(ToQuorLang(road.Language));
            await setupAsync();
            // A failed or unanswered setup does not throw by itself; the missing Setup is what
            // shows it.
            if (Setup == null) throw new InvalidOperationException("Auth is not ready..");
            // Not awaited, so Ready can return true before MaintenanceInfo has been filled.
            CheckMaintenanceAsync();
            Nation = Configuration.getQuorCountry();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    private async Task setupAsync()
    {
        // The starting code is a failure, so a call that runs out of time is not taken for a
        // success. The other operations here rely on the same start value.
        var call = new PendingCall(ResultAPI.Code.CommonUnknown, CallTimeoutSeconds);
        onAuthV4Setup callback = (result, isAutoSignIn, did, list) => call.Answer(() =>
        {
            call.code = result.code;
            Log.Info(string.Format("Auth.setupAsync. result:{0}, isAutoSignIn:{1}, did:{2}, providerTypeList:{3}", result.code, isAutoSignIn, did, LogJson.List(list)));
            // A null provider list becomes an empty one, so readers of Setup need no null check
            // for it.
            if (result.isSuccess()) Setup = new CSetup { IsAutoSignIn = isAutoSignIn, DID = did, ProviderTypeList = list ?? new() };
        });
        call.Callback = callback;
        setup(callback);
        await call.WaitAsync();
    }

    /// <summary>Signs in silently; 0 only when a player record is held afterwards.</summary>
    public async Task<ResultAPI.Code> SignInAsync()
    {
        // The long dialog limit applies although the sign-in is silent, because the answer may
        // lead on to the sign-in screen or the conflict dialog inside the same call.
        var call = new PendingCall(ResultAPI.Code.CommonUnknown, DialogTimeoutSeconds);
        Helper.onAuthV4Helper callback = (result, info) => call.AnswerAsync(async () =>
        {
            Log.Info(string.Format("Auth.SignInAsync. result:{0}, info:{1}", result.code, LogJson.Player(info)));
            call.code = result.code;
            switch (result.code)
            {
                case ResultAPI.Code.AuthV4HelperImplifiedLoginFail:
                    // Silent sign-in was not possible, so the player is shown the sign-in screen
                    // and its code replaces this one.
                    call.code = await ShowSignInAsync();
                    break;
                case ResultAPI.Code.AuthV4ConflictPlayer:
                    // After an account switch this is AuthV4PlayerChange and not Success, so the
                    // caller does not carry on as signed in while the start scene loads again.
                    call.code = await conflictPlayer(info);
                    break;
                case ResultAPI.Code.Success:
                    // A success without player data keeps the player already held; SignedInOr then
                    // decides whether that is enough.
                    if (info != null) PlayerInfo = info;
                    break;
            }
        }, "Auth.SignInAsync");
        call.Callback = callback;
        Helper.signIn(callback);
        await call.WaitAsync();
        return SignedInOr(call.code);
    }

    public async Task<ResultAPI.Code> ShowSignInAsync()
    {
        var call = new PendingCall(ResultAPI.Code.CommonUnknown, DialogTimeoutSeconds);
        onAuthV4SignIn callback = (result, info) => call.Answer(() =>
        {
            Log.Info(string.Format("Auth.showSignInAsync. result:{0}, info:{1}", result.code, LogJson.Player(info)));
            call.code = result.code;
            if (result.isSuccess() && info != null) PlayerInfo = info;
        });
        call.Callback = callback;
        showSignIn(callback);
        await call.WaitAsync();
        return SignedInOr(call.code);
    }

    /// <summary>
    /// 0 only with a held player: a success without one (a conflict resolved without a switch at the first
    /// sign-in) is a failure, so the start-up shows the sign-in screen again.
    /// </summary>
    private ResultAPI.Code SignedInOr(ResultAPI.Code code) =>
        code == ResultAPI.Code.Success && PlayerInfo == null ? ResultAPI.Code.CommonUnknown : code;

    /// <summary>
    /// Only a confirmed sign-out clears the player and resets the server client; after a failure or
    /// a time-out both stay, and the result is false.
    /// </summary>
    public async Task<bool> SignOutAsync()
    {
        var call = new PendingCall(ResultAPI.Code.CommonUnknown, CallTimeoutSeconds);
        Helper.onAuthV4Helper callback = (result, info) => call.Answer(() =>
        {
            call.code = result.code;
            Log.Info(string.Format("Auth.SignOutAsync. result:{0}, info:{1}", result.code, LogJson.Player(info)));
            if (result.code == ResultAPI.Code.Success)
            {
                PlayerInfo = null;
                ServerRoad.Current.Reset();
            }
        });
        call.Callback = callback;
        Helper.signOut(callback);
        await call.WaitAsync();
        return call.code == ResultAPI.Code.Success;
    }

    public async Task<bool> ConnectAsync(AUTH_TYPE authType)
    {
        // Converted by number, so the two enums must keep equal values for the same provider; a
        // mismatch would link the wrong one without an error.
        var provider = (ProviderType)(int)authType;
        var call = new PendingCall(ResultAPI.Code.CommonUnknown, DialogTimeoutSeconds);
        Helper.onAuthV4Helper callback = (result, info) => call.AnswerAsync(async () =>
        {
            call.code = result.code;
            Log.Info(string.Format("Auth.ConnectAsync. result:{0}, info:{1}", result.code, LogJson.Player(info)));
            if (result.code == ResultAPI.Code.AuthV4ConflictPlayer)
            {
                // The conflict's outcome replaces the code, and the link copy below is skipped. A
                // switch gives AuthV4PlayerChange, so the method returns false and sends no update
                // for the new player.
                call.code = await conflictPlayer(info);
                return;
            }
            if (!result.isSuccess()) return;
            // A success must carry the link; without it the link did not happen.
            if (info == null || PlayerInfo == null || !info.providerInfoData.TryGetValue(provider, out var link))
            {
                // The code already holds Success at this point, so it must be overwritten before
                // the throw; the check after the wait reads only the code.
                call.code = ResultAPI.Code.CommonUnknown;
                throw new InvalidDataException("the answer holds no " + provider + " link");
            }
            // Copies just the new link into the held player, leaving its other data untouched.
            PlayerInfo.providerInfoData[provider] = link;
        }, "Auth.ConnectAsync");
        call.Callback = callback;
        Helper.connect(provider, callback);
        await call.WaitAsync();
        if (call.code != ResultAPI.Code.Success) return false;
        UpdatePlayerInfo();
        return true;
    }

    public async Task<bool> DisconnectAsync(AUTH_TYPE authType)
    {
        var provider = (ProviderType)(int)authType;
        var call = new PendingCall(ResultAPI.Code.CommonUnknown, CallTimeoutSeconds);
        Helper.onAuthV4Helper callback = (result, info) => call.Answer(() =>
        {
            call.code = result.code;
            Log.Info(string.Format("Auth.DisconnectAsync. result:{0}, info:{1}", result.code, LogJson.Player(info)));
            // The link is removed here first, so the update sent after the wait carries the list
            // without it.
            if (result.isSuccess()) PlayerInfo?.providerInfoData.Remove(provider);
        });
        call.Callback = callback;
        Helper.disconnect(provider, callback);
        await call.WaitAsync();
        if (call.code != ResultAPI.Code.Success) return false;
        UpdatePlayerInfo();
        return true;
    }

    /// <summary>
    /// The level lookup is only an extra for the dialog: without player data or a usable summary
    /// the plain dialog opens, so a failing server cannot keep the player from resolving the
    /// conflict.
    /// </summary>
    private async Task<ResultAPI.Code> conflictPlayer(PlayerInfo? info)
    {
        if (info == null) return await showConfilctAsync(null);
        var summary = await getSummaryAsync(info.playerId);
        if (summary == null) return await showConfilctAsync(null);
        var view = new Helper.ConflictSingleViewInfo(info.playerId);
        view.setValue("Level", summary.AccountLv);
        return await showConfilctAsync(view);
    }

    /// <summary>The summary address: the socket address with its scheme made the matching HTTP one.</summary>
    public static string SummaryAddress(string? socketUrl, long playerId)
    {
        // A null address counts as empty. The scheme test is case-sensitive, and an address with
        // any other scheme is kept as it is.
        var url = socketUrl ?? "";
        if (url.StartsWith("wss://", StringComparison.Ordinal)) url = "https://" + url["wss://".Length..];
        else if (url.StartsWith("ws://", StringComparison.Ordinal)) url = "http://" + url["ws://".Length..];
        // For player 42 the result ends in "/summary?quor=42". The address must come without a
        // closing slash, since none is trimmed.
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/summary?quor={1}", url, playerId);
    }

    /// <summary>
    /// Null stands for every kind of miss: a failed request, an unreadable body or a level below 1.
    /// </summary>
    private async Task<AuthSummary?> getSummaryAsync(long playerId)
    {
        var address = SummaryAddress(ServerRoad.Current.URL, playerId);
        using var request = WebRequest.Get(address);
        // The conflict dialog opens only after this request ends, so the limit also bounds how
        // long the player waits for it.
        request.TimeoutSeconds = 10;
        await request.Send();
        if (request.Result != WebResult.Success)
        {
            Log.Warning(string.Format("URI:{0}, Ex:{1}", address, request.Error));
            return null;
        }
        var summary = ReadSummary(request.Text);
        if (summary == null) return null;
        Log.Info(string.Format("getSummaryAsync. quor:{0}, json:{1}", playerId, request.Text));
        // A missing level was read as 0, so this test also turns away a body that is valid JSON
        // but holds no account level.
        return summary.AccountLv >= 1 ? summary : null;
    }

    /// <summary>
    /// The summary's level and name; the emblem is left alone, since only the level is shown and the emblem's
    /// document form does not decode from plain JSON.
    /// </summary>
    private static AuthSummary? ReadSummary(string body)
    {
        try
        {
            var json = Newtonsoft.Json.Linq.JObject.Parse(body);
            // A missing or null level becomes 0 without an exception, while a level such as "abc"
            // fails to convert and is caught below.
            return new AuthSummary { AccountLv = json.Value<int?>("AccountLv") ?? 0, UserName = json.Value<string>("UserName") };
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or InvalidCastException or OverflowException)
        {
            Log.Warning("Auth.getSummaryAsync. unreadable summary, ex:" + ex.Message);
            return null;
        }
    }

    private async Task<ResultAPI.Code> showConfilctAsync(Helper.ConflictSingleViewInfo? view)
    {
        var call = new PendingCall(ResultAPI.Code.CommonUnknown, DialogTimeoutSeconds);
        // Filled by the callback but acted on only after the wait, so the switch runs once the
        // dialog call is over.
        PlayerInfo? chosen = null;
        Helper.onAuthV4Helper callback = (result, info) => call.Answer(() =>
        {
            call.code = result.code;
            chosen = info;
        });
        call.Callback = callback;
        if (view != null) Helper.showConflict(view, callback);
        else Helper.showConflict(callback);
        await call.WaitAsync();
        Log.Info(string.Format("Auth.showConfilctAsync. code:{0}, info:{1}", call.code, LogJson.Player(chosen)));
        // Both are needed for a switch: the change code and the player to change to. With any
        // other answer the held player, Generation and the scene stay as they were.
        if (call.code == ResultAPI.Code.AuthV4PlayerChange && chosen != null)
        {
            PlayerInfo = chosen;
            // The order matters: the new player is in place and older start-up chains are marked
            // stale before the scene starts a new chain, and the reset drops the old account's
            // uploads before that chain can use the server client.
            Generation++;
            ServerRoad.Current.Reset();
            LoadStartScene();
        }
        return call.code;
    }

    private static void LoadStartScene()
    {
        // An unregistered scene is only logged; the account switch made before it stands.
        if (Scenes.IsRegistered(StartSceneName)) Scenes.Load(StartSceneName);
        else Log.Warning("Auth.LoadStartScene. no scene " + StartSceneName);
    }

    /// <summary>
    /// Waits for the answer but returns no verdict: a listed player is met by quitting, and a
    /// failed or unanswered check lets the start go on.
    /// </summary>
    public async Task CheckBlockList()
    {
        try
        {
            var call = new PendingCall(ResultAPI.Code.CommonUnknown, CallTimeoutSeconds);
            onAuthV4Maintenance callback = (result, list) => call.Answer(() =>
            {
                // Catches what goes wrong while the answer is handled; the outer try covers making
                // the call and waiting for it.
                try
                {
                    QuitWhenListed(result, list);
                }
                catch (Exception ex)
                {
                    Log.Error("Auth.CheckBlockList. ex:" + ex.Message);
                }
            });
            call.Callback = callback;
            checkBlacklist(true, callback);
            await call.WaitAsync();
        }
        catch (Exception ex)
        {
            Log.Warning("Auth.CheckBlockList. call failed, ex:" + ex.Message);
        }
    }

    /// <summary>
    /// Made once and used again by later checks, which works because the handler keeps nothing of a
    /// single call.
    /// </summary>
    private onAuthV4Maintenance? _blockListCallback;

    /// <summary>
    /// Returns without waiting, for a check while the game goes on; a listing shows itself only
    /// when the answer arrives and the application quits.
    /// </summary>
    public void CheckBlockListAsync()
    {
        _blockListCallback ??= (result, list) =>
        {
            try
            {
                QuitWhenListed(result, list);
            }
            catch (Exception ex)
            {
                Log.Error("Auth.CheckBlockListAsync. ex:" + ex.Message);
            }
        };
        try
        {
            checkBlacklist(true, _blockListCallback);
        }
        catch (Exception ex)
        {
            Log.Warning("Auth.CheckBlockListAsync. call failed, ex:" + ex.Message);
        }
    }

    private static void QuitWhenListed(ResultAPI result, List<AuthV4MaintenanceInfo>? list)
    {
        // A failed result, a null list and an empty list all let the player go on; one entry in a
        // successful answer is enough to quit.
        if (result.isSuccess() && list is { Count: > 0 })
        {
            Log.Warning("Auth. the player is on the block list; quitting");
            QuitApplication();
        }
    }

    /// <summary>
    /// Nothing is caught here: an exception from the platform call reaches the caller, and in Ready
    /// it turns the start into a failure.
    /// </summary>
    public void CheckMaintenanceAsync()
    {
        onAuthV4Maintenance callback = (result, list) =>
        {
            Log.Info(string.Format("Auth.checkMaintenanceAsync. result:{0}, info:{1}", result.code, LogJson.List(list)));
            // A successful answer with a null list clears an earlier maintenance.
            if (result.isSuccess()) MaintenanceInfo = list;
        };
        checkMaintenance(true, callback);
    }

    private Action<UpdateAuthList.Ack>? _updateCallback;

    /// <summary>
    /// Sends the whole held player, so the local links must be changed before the call. The answer
    /// is only logged: linking and unlinking still report success when this upload fails.
    /// </summary>
    public void UpdatePlayerInfo()
    {
        _updateCallback ??= ack => Log.Info("Auth.UpdatePlayerInfo(). Result:" + ack.Result);
        ServerRoad.Current.SendReq(new UpdateAuthList.Req { PlayerInfo = PlayerInfo }, _updateCallback);
    }
}
