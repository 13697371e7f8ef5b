using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using GameEngine;
using Libs.Data;
using Libs.Network;
using Libs.Utils;
using Net.Api;
using Newtonsoft.Json.Linq;
using Vordex.Server.Storage;

namespace Vordex.Server.Game;

/// <summary>
/// Answers the requests of the game protocol against the stored accounts. One request of a connection
/// is computed at a time, in arrival order; the requests of one account, from any connection, run one at a time
/// until their writes are committed.
/// </summary>
public sealed class GameService
{
    public const string NoticeVersionName = "notice.version";

    private static readonly HashSet<MsgID> CheatIds = [MsgID.CheatInit, MsgID.CheatAsset, MsgID.CheatSubscribe];

    private readonly ServerOptions _options;
    private readonly GameStore _store;
    private readonly ConcurrentDictionary<long, ServerUser> _users = new();
    private readonly ConcurrentDictionary<long, Connection> _sessionOwners = new();
    private readonly object _createLock = new();

    public GameService(ServerOptions options, GameStore store, GameServiceParts? parts = null, GameData? data = null)
    {
        _options = options;
        _store = store;
        Data = data ?? parts?.Data;
        Seeds = Data?.Seeds ?? new DataHelper.Seeds();
        Rewards = parts?.Rewards ?? new SharedRewardGranter();
        Shop = parts?.Shop ?? new TableShopCatalogue(options.SubscriptionPeriod);
        InstallLocalHandlers(ApiMap.Inst);
    }

    /// <summary>The same account, game and shop handlers the device runs, so both compute alike.</summary>
    private static void InstallLocalHandlers(ApiMap map)
    {
        map.AccountImpl ??= global::Net.Impl.AccountImpl.Inst;
        map.GameImpl ??= global::Net.Impl.GameImpl.Inst;
        map.ShopImpl ??= global::Net.Impl.ShopImpl.Inst;
    }

    /// <summary>The table versions uploads are recomputed with; null only where uploads are trusted.</summary>
    public GameData? Data { get; }

    public DataHelper.Seeds Seeds { get; }
    public IRewardGranter Rewards { get; }
    public IShopCatalogue Shop { get; }

    private long Now => _options.Clock.UtcNow.ToUnixTimeSeconds();

    /// <summary>How far ahead of the server's clock a token's issue time may lie.</summary>
    private const long TokenClockSkewSeconds = 300;

    /// <summary>A write a request queued: the store's commit, and what puts the request's effect back if it fails.</summary>
    private sealed record PendingCommit(Task Commit, Action? Undo);

    [ThreadStatic] private static List<PendingCommit>? _queued;

    /// <summary>
    /// The answer to one decoded request of <paramref name="connection"/>, given once everything the request wrote
    /// is committed to disk; never throws. Requests waiting at the same moment share one synced commit.
    /// </summary>
    public async Task<IAckBase> HandleAsync(Connection connection, IMsgBase request)
    {
        ServerUser? account;
        try
        {
            account = AccountOf(connection, request);
        }
        catch (Exception ex)
        {
            return Stamped(Failure(request, ex), request);
        }
        if (account == null) return Handle(connection, request, null);

        // The account's requests, from whichever socket, run one at a time from their checks until their writes are on
        // disk: the next one (a resend, a request of another socket of the session, a reconnect) reads what this one
        // wrote from the store, never a state the store does not have yet.
        await account.Order.WaitAsync().ConfigureAwait(false);
        try
        {
            // Computed on this thread; the thread is free again while the commit syncs.
            var commits = _queued = new List<PendingCommit>();
            IAckBase ack;
            try
            {
                ack = Handle(connection, request, account);
            }
            finally
            {
                _queued = null;
            }
            foreach (var pending in commits)
            {
                try
                {
                    await pending.Commit.ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    Log.Error($"GameService.HandleAsync. UID:{account.Uid}, MsgID:{request.MsgID}, TID:{request.TID}, the write did not commit: {ex.GetType().Name}: {ex.Message}");
                    pending.Undo?.Invoke();
                    ack = Stamped(FailedAck.Of(request.MsgID, RESULT.INTERNAL_ERROR), request);
                }
            }
            return ack;
        }
        finally
        {
            account.Order.Release();
        }
    }

    /// <summary>
    /// The account whose order a request joins: the one a login names, the one a reconnect's key belongs to, else the
    /// connection's own; null for a connection that is not logged in.
    /// </summary>
    private ServerUser? AccountOf(Connection connection, IMsgBase request) => request switch
    {
        global::Net.Api.UserLogin.Req login => LoginAccount(login),
        global::Net.Api.Reconnect.Req reconnect => ReconnectAccount(reconnect),
        _ when connection.IsBound => Load(connection.Uid),
        _ => null,
    };

    /// <summary>The answer to one decoded request, computed on this thread; a write it makes is queued (see <see cref="HandleAsync"/>).</summary>
    private IAckBase Handle(Connection connection, IMsgBase request, ServerUser? account)
    {
        IAckBase ack;
        try
        {
            ack = Dispatch(connection, request, account);
        }
        catch (Exception ex)
        {
            ack = Failure(request, ex);
        }
        return Stamped(ack, request);
    }

    private static IAckBase Failure(IMsgBase request, Exception ex)
    {
        if (ex is PacketException packet) return FailedAck.Of(request.MsgID, packet.Code);
        Log.Error($"GameService.Handle. MsgID:{request.MsgID}, TID:{request.TID}, Ex:{ex.GetType().Name}: {ex.Message}");
        return FailedAck.Of(request.MsgID, RESULT.INTERNAL_ERROR);
    }

    private IAckBase Stamped(IAckBase ack, IMsgBase request)
    {
        ack.ServerTime = Now;
        ((IMsgBase)ack).TID = request.TID;
        return ack;
    }

    private IAckBase Dispatch(Connection connection, IMsgBase request, ServerUser? account)
    {
        if (!connection.IsBound && request.MsgID is not (MsgID.UserLogin or MsgID.Reconnect))
            throw new PacketException(RESULT.EXPIRED_SESSION);
        if (connection.IsBound && request.MsgID is not (MsgID.UserLogin or MsgID.Reconnect))
        {
            RequireCurrentSession(connection);
            KeepSession(connection);
        }

        return request switch
        {
            global::Net.Api.UserLogin.Req login => Login(connection, login, account!),
            global::Net.Api.Reconnect.Req reconnect => Rebind(connection, reconnect, account!),
            global::Net.Api.HeartBeat.Req => Beat(User(connection)),
            SyncApi.Req upload => Once(connection, upload, user => Upload(user, upload)),
            InboxGet.Req => new InboxGet.Ack { List = MailList(connection.Uid) },
            InboxAccept.Req accept => Once(connection, accept, user => AcceptMail(user, accept)),
            global::Net.Api.UpdateAuthList.Req update => SavePlayer(connection, update),
            InAppGetTx.Req getTx => Once(connection, getTx, user => BeginPurchase(user, getTx)),
            InAppVerify.Req verify => Once(connection, verify, user => VerifyPurchase(user, verify)),
            InAppReward.Req reward => Once(connection, reward, user => RewardPurchase(user, reward)),
            _ when _options.ClaimedIds.Contains((int)request.MsgID) && request is IReqBase claimed => Once(connection, claimed, user => RunClaimed(user, claimed)),
            _ => throw new PacketException(RESULT.UNKNOWN_MSG_ID),
        };
    }

    // ---- repeated requests

    /// <summary>
    /// Applies a request with a transaction id at most once. An id already applied answers its stored
    /// acknowledgement (with its change log) when the body is the same, and SYNC_NOT_EQUAL when it is
    /// not; an id at or below the document's LastTID that is no longer kept answers SYNC_NOT_EQUAL too.
    /// Whatever <paramref name="apply"/> stores, it stores together with its acknowledgement.
    /// </summary>
    private IAckBase Once(Connection connection, IReqBase request, Func<ServerUser, IAckBase> apply)
    {
        var msg = (IMsgBase)request;
        ServerUser user = User(connection);
        lock (user.Gate)
        {
            RequireCurrentSession(connection);
            byte[] hash = BodyHash(msg);
            if (_store.FindAck(user.Uid, msg.TID) is { } stored)
            {
                if (stored.MsgId == (int)msg.MsgID && CryptographicOperations.FixedTimeEquals(stored.BodyHash, hash))
                    return ApiMap.Inst.UnpackAck(stored.MsgId, stored.Ack);
                Log.Warning($"GameService.Once. UID:{user.Uid}, TID:{msg.TID}, MsgID:{msg.MsgID}, the id was applied to another request");
                throw new PacketException(RESULT.SYNC_NOT_EQUAL);
            }
            if (msg.TID <= user.Doc.LastTID)
            {
                Log.Warning($"GameService.Once. UID:{user.Uid}, TID:{msg.TID}, MsgID:{msg.MsgID}, the id is at or below LastTID:{user.Doc.LastTID} and no acknowledgement of it is kept");
                throw new PacketException(RESULT.SYNC_NOT_EQUAL);
            }
            user.Pending = new PendingRequest(msg.TID, msg.MsgID, hash);
            try
            {
                IAckBase ack = apply(user);
                if (ack.IsSuccess) _options.Faults?.Applied?.Invoke(user.Uid, msg);
                return ack;
            }
            finally
            {
                user.Pending = null;
            }
        }
    }

    private static byte[] BodyHash(IMsgBase message)
    {
        byte[] body = ApiMap.Inst.PackBody(message);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(BitConverter.GetBytes((int)message.MsgID));
        sha.AppendData(body);
        return sha.GetHashAndReset();
    }

    /// <summary>A connection whose session a newer login or reconnect took over is answered EXPIRED_SESSION.</summary>
    private void RequireCurrentSession(Connection connection)
    {
        if (!_sessionOwners.TryGetValue(connection.Uid, out var owner) || owner.Id != connection.Id)
            throw new PacketException(RESULT.EXPIRED_SESSION);
    }

    // ---- login, reconnect, heartbeat

    /// <summary>The account a login is for, once its application key, its table version and its player check out.</summary>
    private ServerUser LoginAccount(UserLogin.Req req)
    {
        if (!string.Equals(req.AppKey, _options.AppKey, StringComparison.Ordinal)) throw new PacketException(RESULT.INVALID_APP_VERSION);
        TablesOf(req.TableVersion);
        return FindOrCreate(PlayerOf(req));
    }

    private UserLogin.Ack Login(Connection connection, UserLogin.Req req, ServerUser user)
    {
        TBL.Reader? tables = TablesOf(req.TableVersion);
        lock (user.Gate) user.TBL = tables;
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        DateTimeOffset ttl = _options.Clock.UtcNow + _options.SessionLifetime;
        Data.Account account;
        // Under the account's gate: a request of the older session is either applied before this
        // document is read or answered EXPIRED_SESSION.
        lock (user.Gate)
        {
            // The session, the player record and the purge of expired sessions commit together, in order with
            // the older session's writes; the login is answered once they are on disk.
            Write(new GameStore.Changes
            {
                ExpireSessionsBefore = _options.Clock.UtcNow,
                Session = (key, user.Uid, ttl, req.TableVersion),
                PlayerInfo = req.PlayerInfo is { } info ? (user.Uid, JsonLib.Encode(info)) : null,
            });
            Bind(connection, user.Uid, key, ttl);
            account = Libs.Data.Packer.Unpack<Data.Account>(user.Stored)!;
        }

        return new UserLogin.Ack
        {
            Session = new Session { Key = key, UID = user.Uid, TTL = ttl.UtcDateTime },
            Account = account,
            SyncApi = [.. _options.ClaimedIds],
            Env = Env(),
        };
    }

    /// <summary>The sheets of the table version a login or reconnect names; a version the server lacks is refused.</summary>
    private TBL.Reader? TablesOf(string? version)
    {
        if (Data == null) return null;
        if (Data.Tables(version) is { } tables) return tables;
        Log.Warning($"GameService.TablesOf. no tables of version '{version}'; held: {string.Join(", ", Data.Versions)}");
        throw new PacketException(RESULT.INVALID_TBL_VERSION);
    }

    /// <summary>The account key of a login: the verified platform player, or, only where allowed, the named user.</summary>
    private string PlayerOf(UserLogin.Req req)
    {
        if (_options.TokenKey is { } tokenKey &&
            quor.PlatformCredentials.VerifyToken(tokenKey, req.PlayerInfo?.playerToken, out long playerId, out _, out long issued))
        {
            string verified = playerId.ToString(CultureInfo.InvariantCulture);
            if (!string.IsNullOrEmpty(req.UserID) && req.UserID != verified) throw new PacketException(RESULT.INVALID_AUTH_TOKEN);
            if (req.PlayerInfo!.playerId != playerId)
            {
                Log.Warning($"GameService.Login. the player record names {req.PlayerInfo.playerId}, its token {playerId}");
                throw new PacketException(RESULT.INVALID_AUTH_TOKEN);
            }
            long now = Now;
            if (issued > now + TokenClockSkewSeconds || now - issued > (long)_options.TokenLifetime.TotalSeconds)
            {
                Log.Warning($"GameService.Login. the token of player {playerId} issued at {issued} is out of its lifetime (now {now})");
                throw new PacketException(RESULT.INVALID_AUTH_TOKEN);
            }
            return verified;
        }
        if (!_options.AcceptUnverifiedPlayers) throw new PacketException(RESULT.INVALID_AUTH_TOKEN);
        string? named = !string.IsNullOrEmpty(req.UserID) ? req.UserID
            : req.PlayerInfo is { playerId: > 0 } p ? p.playerId.ToString(CultureInfo.InvariantCulture) : null;
        return named ?? throw new PacketException(RESULT.INVALID_PARAM);
    }

    /// <summary>The account whose session key a reconnect presents; an unknown key, or one of another account, is refused.</summary>
    private ServerUser ReconnectAccount(Reconnect.Req req)
    {
        if (string.IsNullOrEmpty(req.Key) || _store.FindSession(req.Key) is not { } found || found.Uid != req.UID)
            throw new PacketException(RESULT.CRITICAL_RELOAD);
        return Load(found.Uid) ?? throw new PacketException(RESULT.CRITICAL_RELOAD);
    }

    /// <summary>
    /// Binds the connection to a live session. The session keeps the table version its login named: a reconnect that
    /// names another is refused, one that names none keeps it.
    /// </summary>
    private Reconnect.Ack Rebind(Connection connection, Reconnect.Req req, ServerUser user)
    {
        lock (user.Gate)
        {
            // Read again in the account's order, so a login that revokes this key cannot slip in between.
            var session = _store.FindSession(req.Key!) ?? throw new PacketException(RESULT.CRITICAL_RELOAD);
            if (session.Revoked || session.Ttl <= _options.Clock.UtcNow) throw new PacketException(RESULT.EXPIRED_SESSION);
            string? named = string.IsNullOrEmpty(req.TableVersion) ? null : req.TableVersion;
            if (session.TableVersion != null && named != null && named != session.TableVersion)
            {
                Log.Warning($"GameService.Rebind. UID:{user.Uid}, the reconnect names table version '{named}', its login '{session.TableVersion}'");
                throw new PacketException(RESULT.INVALID_TBL_VERSION);
            }
            if ((session.TableVersion ?? named) is { } version) user.TBL = TablesOf(version);
            Bind(connection, user.Uid, req.Key!, session.Ttl);
            KeepSession(connection);
            return new Reconnect.Ack { LastTID = user.Doc.LastTID, SyncApi = [.. _options.ClaimedIds], Env = Env() };
        }
    }

    private global::Net.Api.HeartBeat.Ack Beat(ServerUser user) => new()
    {
        LastTID = user.Doc.LastTID,
        Inbox = _store.WaitingMailCount(user.Uid, (int)INBOX_STATE.WAIT),
        SyncApi = [.. _options.ClaimedIds],
        Env = Env(),
    };

    /// <summary>
    /// A session lives <see cref="ServerOptions.SessionLifetime"/> past its last request. The stored expiry moves
    /// once half of the lifetime has passed, so a busy session costs one write per half lifetime.
    /// </summary>
    private void KeepSession(Connection connection)
    {
        DateTimeOffset now = _options.Clock.UtcNow;
        if (connection.SessionExpires <= now) throw new PacketException(RESULT.EXPIRED_SESSION);
        if (connection.SessionExpires - now > _options.SessionLifetime / 2 || connection.SessionKey is not { } key) return;
        DateTimeOffset ttl = now + _options.SessionLifetime;
        _store.ExtendSession(key, ttl);
        connection.SessionExpires = ttl;
    }

    /// <summary>One connection per account: a newer login or reconnect drops the older socket.</summary>
    private void Bind(Connection connection, long uid, string sessionKey, DateTimeOffset expires)
    {
        connection.Uid = uid;
        connection.SessionKey = sessionKey;
        connection.SessionExpires = expires;
        Connection? previous = null;
        _sessionOwners.AddOrUpdate(uid, connection, (_, old) => { previous = old; return connection; });
        if (previous != null && previous.Id != connection.Id) previous.Abort();
    }

    private GlobalEnv Env() => new() { Notice = _store.GetValue(NoticeVersionName) ?? "" };

    // ---- accounts

    private ServerUser User(Connection connection) => Load(connection.Uid) ?? throw new PacketException(RESULT.CRITICAL_RELOAD);

    private ServerUser? Load(long uid)
    {
        if (_users.TryGetValue(uid, out var cached)) return cached;
        if (_store.LoadAccount(uid) is not var (stored, run)) return null;
        return _users.GetOrAdd(uid, id => new ServerUser(id, Libs.Data.Packer.Unpack<Data.Account>(stored)!, Seeds, Data?.Tables(Data.Deployed), stored, StageRunBuffs.FromStored(id, run)));
    }

    private ServerUser FindOrCreate(string userId)
    {
        lock (_createLock)
        {
            long uid = _store.FindAccount(userId)?.Uid ?? _store.CreateAccount(userId, id => Libs.Data.Packer.Pack(NewAccount(id)));
            return Load(uid)!;
        }
    }

    /// <summary>A new account: level 0 so the client runs its first-time set-up, and the seed cursor every draw starts from.</summary>
    public Data.Account NewAccount(long uid) => new()
    {
        UID = uid,
        LastTID = 1,
        AccountLv = 0,
        LastAccess = Now,
        Seeds = new Data.Account.CSeeds
        {
            { DataHelper.Seeds.NextKey, new Data.Account.CSeeds.CItem { Idx = _options.FirstSeedId, Pos = RandomNumberGenerator.GetInt32(DataHelper.Seeds.MaxValue) } },
        },
    };

    /// <summary>
    /// Stores the user's document (and whatever else changes with it) together with the request's
    /// acknowledgement and the record of the stage run once the request is applied (<paramref name="run"/>, or the
    /// run as it stands), or puts the document and the run back and fails.
    /// </summary>
    private void Persist(ServerUser user, IAckBase ack, Func<byte[], GameStore.Changes>? more = null, StageRunBuffs? run = null)
    {
        byte[] packed = Libs.Data.Packer.Pack(user.Doc);
        run ??= user.Run;
        try
        {
            var changes = (more?.Invoke(packed) ?? new GameStore.Changes { Document = (user.Uid, packed) }) with { RunBuffs = (user.Uid, run.Stored) };
            if (user.Pending is { } pending)
                changes = changes with { Ack = new StoredAck(user.Uid, pending.Tid, (int)pending.Id, pending.BodyHash, ApiMap.Inst.PackBody((IMsgBase)ack)) };
            byte[] previous = user.Stored;
            StageRunBuffs previousRun = user.Run;
            Write(changes, () =>
            {
                lock (user.Gate)
                {
                    if (!ReferenceEquals(user.Stored, packed)) return;
                    user.Stored = previous;
                    user.Run = previousRun;
                    user.Restore();
                }
            });
            user.Stored = packed;
            user.Run = run;
        }
        catch (Exception ex)
        {
            Log.Error($"GameService.Persist. UID:{user.Uid}, Ex:{ex.GetType().Name}: {ex.Message}");
            user.Restore();
            throw new PacketException(RESULT.INTERNAL_ERROR);
        }
    }

    /// <summary>
    /// Queues a write with the others waiting now, so the acknowledgement goes out after their shared commit;
    /// <paramref name="undo"/> runs if that commit fails. Outside <see cref="HandleAsync"/> it commits at once.
    /// </summary>
    private void Write(GameStore.Changes changes, Action? undo = null)
    {
        if (_queued is { } queued) queued.Add(new PendingCommit(_store.ApplyGrouped(changes), undo));
        else _store.Apply(changes);
    }

    // ---- uploads

    private SyncApi.Ack Upload(ServerUser user, SyncApi.Req req)
    {
        lock (user.Gate)
        {
            if (!IsUploadable(req.ReqID)) throw new PacketException(RESULT.SYNC_NOT_EQUAL);

            List<DocLogs.Item> uploaded = req.Logs is null ? [] : [.. req.Logs];
            bool complete = uploaded.Count > 0 && uploaded.All(i => i.Value != null || (DirtyFlag)i.Flag is DirtyFlag.DELETE or DirtyFlag.DEL_ITEM);
            bool canCompute = ApiMap.Inst.HasParser((int)req.ReqID) && user.TBL != null && user.Seeds.Count > 0;

            IEnumerable<DocLogs.Item> toApply = uploaded;
            IReqBase? applied = null;
            if (canCompute)
            {
                (DocLogs computed, applied) = Recompute(user, req);
                if (complete && !SameLogs(computed, uploaded))
                {
                    Log.Warning($"GameService.Upload. UID:{user.Uid}, TID:{req.TID}, ReqID:{req.ReqID}, the upload differs from its recomputation");
                    throw new PacketException(RESULT.SYNC_NOT_EQUAL);
                }
                toApply = computed;
            }
            else if (!complete || !_options.TrustUploads)
            {
                // Only a server told to trust uploads applies one it cannot recompute.
                Log.Warning($"GameService.Upload. UID:{user.Uid}, TID:{req.TID}, ReqID:{req.ReqID}, the upload cannot be recomputed");
                throw new PacketException(RESULT.SYNC_NOT_EQUAL);
            }

            try
            {
                user.Doc.SyncFrom(toApply);
            }
            catch (Exception ex) when (ex is not PacketException)
            {
                Log.Warning($"GameService.Upload. UID:{user.Uid}, TID:{req.TID}, the log does not apply: {ex.Message}");
                throw new PacketException(RESULT.SYNC_NOT_EQUAL);
            }
            if (user.Doc.LastTID != req.TID)
            {
                user.Restore();
                throw new PacketException(RESULT.SYNC_NOT_EQUAL);
            }
            var ack = new SyncApi.Ack();
            Persist(user, ack, run: applied is null ? null : user.Run.After(applied));
            return ack;
        }
    }

    /// <summary>Only local actions travel as uploads; cheats only in development mode; ids the server claims never.</summary>
    private bool IsUploadable(MsgID id)
    {
        Domain domain;
        try
        {
            domain = ApiMap.Inst.GetDomain((int)id);
        }
        catch (PacketException)
        {
            return false;
        }
        if (domain is not (Domain.Account or Domain.Game or Domain.Shop)) return false;
        if (CheatIds.Contains(id) && !_options.DevelopmentMode) return false;
        return !_options.ClaimedIds.Contains((int)id);
    }

    /// <summary>Runs the upload's request with the shared action code on a copy of the stored document, as the client ran it.</summary>
    private (DocLogs Logs, IReqBase Request) Recompute(ServerUser user, SyncApi.Req req)
    {
        IReqBase request;
        try
        {
            request = ApiMap.Inst.ToReq((int)req.ReqID, req.Send ?? "") ?? throw new FormatException("empty request");
        }
        catch (Exception)
        {
            throw new PacketException(RESULT.SYNC_NOT_EQUAL);
        }
        ServerUser scratch = user.Scratch();
        Data.Account doc = scratch.Doc;
        if (Plausibility.Refusal(scratch, request, user.Run, _options.DevelopmentMode || _options.AnyStageStart) is { } refusal)
        {
            Log.Warning($"GameService.Upload. UID:{user.Uid}, TID:{req.TID}, ReqID:{req.ReqID}, an implausible report: {refusal}");
            throw new PacketException(RESULT.SYNC_NOT_EQUAL);
        }
        long time = req.Time;
        if (!TimeLib.IsPlausible(time))
        {
            Log.Warning($"GameService.Recompute. UID:{user.Uid}, TID:{req.TID}, the upload time {time} is ignored: not a time of the years 2000 to 2100");
            time = Now;
        }
        scratch.Now = TimeLib.ConvertTo(time);
        var outcome = global::Net.Impl.LocalAction.Run(ApiMap.Inst, request, scratch, () =>
        {
            doc.LastAccess = time;
            doc.LastTID = req.TID;
        });
        if (!outcome.IsSuccess || !outcome.Ack.IsSuccess) throw new PacketException(RESULT.SYNC_NOT_EQUAL);
        return (outcome.Logs!, request);
    }

    /// <summary>The same changes, whatever order the two sides registered them in.</summary>
    private static bool SameLogs(IReadOnlyList<DocLogs.Item> a, IReadOnlyList<DocLogs.Item> b)
    {
        static IEnumerable<string> Lines(IEnumerable<DocLogs.Item> items) =>
            items.Select(i => $"{i.Key}\u0001{i.Flag}\u0001{Convert.ToHexString(i.Value ?? [])}").Order(StringComparer.Ordinal);
        return a.Count == b.Count && Lines(a).SequenceEqual(Lines(b));
    }

    /// <summary>A local id the server computes itself: the shared handler runs on the server document, which takes the request's id as LastTID.</summary>
    private IAckBase RunClaimed(ServerUser user, IReqBase request)
    {
        lock (user.Gate)
        {
            if (Plausibility.Refusal(user, request, user.Run, _options.DevelopmentMode || _options.AnyStageStart) is { } refusal)
            {
                Log.Warning($"GameService.RunClaimed. UID:{user.Uid}, TID:{((IMsgBase)request).TID}, MsgID:{((IMsgBase)request).MsgID}, an implausible report: {refusal}");
                throw new PacketException(RESULT.SYNC_NOT_EQUAL);
            }
            long now = Now;
            user.Now = TimeLib.ConvertTo(now);
            var outcome = global::Net.Impl.LocalAction.Run(ApiMap.Inst, request, user, () =>
            {
                user.Doc.LastAccess = now;
                user.Doc.LastTID = ((IMsgBase)request).TID;
            });
            if (!outcome.IsSuccess) return outcome.Ack;
            outcome.Ack.ApiLogs = outcome.Logs;
            Persist(user, outcome.Ack, run: user.Run.After(request));
            return outcome.Ack;
        }
    }

    // ---- mail

    /// <summary>Adds a mail to an account; gives its id.</summary>
    public long AddMail(long uid, string title, string body, IEnumerable<Reward> rewards, INBOX_TYPE type = INBOX_TYPE.GIFT, string sender = "")
    {
        if (_store.LoadDocument(uid) == null) throw new ArgumentException($"GameService.AddMail. no account {uid}", nameof(uid));
        var list = new Rewards();
        list.AddRange(rewards);
        long sent = Now;
        return _store.AddMail(uid, gid => Libs.Data.Packer.Pack(new Inbox
        {
            GID = gid.ToString(CultureInfo.InvariantCulture), Type = type, Title = title, Body = body,
            State = INBOX_STATE.WAIT, SendDate = sent, Sender = sender, Rewards = list,
        }), (int)INBOX_STATE.WAIT);
    }

    private InboxList MailList(long uid)
    {
        var list = new InboxList();
        foreach (var row in _store.MailOf(uid))
        {
            var mail = Libs.Data.Packer.Unpack<Inbox>(row.Body)!;
            mail.State = (INBOX_STATE)row.State;
            list.Add(mail);
        }
        return list;
    }

    private InboxAccept.Ack AcceptMail(ServerUser user, InboxAccept.Req req)
    {
        lock (user.Gate)
        {
            if (!long.TryParse(req.GID, NumberStyles.None, CultureInfo.InvariantCulture, out long gid)) throw new PacketException(RESULT.INVALID_PARAM);
            MailRow row = _store.MailOf(user.Uid).FirstOrDefault(m => m.Gid == gid) ?? throw new PacketException(RESULT.INVALID_PARAM);
            if (row.State != (int)INBOX_STATE.WAIT) throw new PacketException(RESULT.INVALID_REQ);
            var mail = Libs.Data.Packer.Unpack<Inbox>(row.Body)!;

            var (gains, logs) = Transaction(user, () => Rewards.Grant(user, mail.Rewards ?? []));
            InboxList list = MailList(user.Uid);
            foreach (var read in list.Where(m => m.GID == req.GID)) read.State = INBOX_STATE.READ;
            var ack = new InboxAccept.Ack
            {
                ApiLogs = logs,
                List = list,
                Gains = new Dictionary<string, RewardGains> { [req.GID!] = gains },
            };
            Persist(user, ack, packed => new GameStore.Changes { Document = (user.Uid, packed), MailState = (gid, (int)INBOX_STATE.READ) });
            return ack;
        }
    }

    /// <summary>
    /// Runs a change on the user's document in an edit transaction, stamping the request's transaction
    /// id as LastTID (so a later login never hands the id out again); gives its result and the commit's log.
    /// </summary>
    private (T Result, DocLogs Logs) Transaction<T>(ServerUser user, Func<T> change)
    {
        Data.Account doc = user.Doc;
        doc.IsEditMode = true;
        T result;
        try
        {
            user.Now = TimeLib.ConvertTo(Now);
            result = change();
            if (user.Pending is { } pending) doc.LastTID = pending.Tid;
        }
        catch (Exception)
        {
            doc.Rollback();
            throw;
        }
        return (result, doc.Commit());
    }

    /// <summary>Stores the session's own platform player record; a record of any other player is refused.</summary>
    private UpdateAuthList.Ack SavePlayer(Connection connection, UpdateAuthList.Req req)
    {
        if (req.PlayerInfo is not { } info) return new UpdateAuthList.Ack();
        string? owner = _store.UserIdOf(connection.Uid);
        if (owner != info.playerId.ToString(CultureInfo.InvariantCulture))
        {
            Log.Warning($"GameService.UpdateAuthList. UID:{connection.Uid} sent the record of player {info.playerId}");
            throw new PacketException(RESULT.INVALID_PARAM);
        }
        Write(new GameStore.Changes { PlayerInfo = (connection.Uid, JsonLib.Encode(info)) });
        return new UpdateAuthList.Ack();
    }

    // ---- purchases

    private InAppGetTx.Ack BeginPurchase(ServerUser user, InAppGetTx.Req req)
    {
        lock (user.Gate)
        {
            ShopItem item = Shop.Find(user, req.Idx) ?? throw new PacketException(RESULT.INVALID_PARAM);
            if (req.Market is not (INAPP_TYPE.APPLE_APPSTORE or INAPP_TYPE.GOOGLE_PLAYSTORE or INAPP_TYPE.TEST_STORE))
                throw new PacketException(RESULT.INAPP_INVALID_MARKET);
            string key = DataHelper.Utils.GetInAppKey(req.Market.ToString(), req.Idx);
            long txId = _store.CreatePurchase(user.Uid, req.Idx, key, (int)INAPP_STATE.REQ);
            var (_, logs) = Transaction(user, () =>
            {
                var doc = user.Doc;
                doc.InApp ??= new Data.Account.CInApp();
                var entry = new Data.Account.CInApp.CItem { State = (int)INAPP_STATE.REQ, Code = item.Code, TxID = txId, Date = Now };
                if (doc.InApp.ContainsKey(key))
                {
                    var existing = doc.InApp[key];
                    existing.State = entry.State;
                    existing.Code = entry.Code;
                    existing.TxID = entry.TxID;
                    existing.Date = entry.Date;
                }
                else doc.InApp.Add(key, entry);
                return 0;
            });
            var ack = new InAppGetTx.Ack { TxID = txId, ApiLogs = logs };
            Persist(user, ack);
            return ack;
        }
    }

    private InAppVerify.Ack VerifyPurchase(ServerUser user, InAppVerify.Req req)
    {
        lock (user.Gate)
        {
            PurchaseRow tx = _store.FindPurchase(req.TxID) is { } row && row.Uid == user.Uid ? row : throw new PacketException(RESULT.INAPP_INVALID_TXID);
            if (tx.State != (int)INAPP_STATE.REQ) throw new PacketException(RESULT.INAPP_INVALID_STATE);
            ShopItem item = Shop.Find(user, tx.Idx) ?? throw new PacketException(RESULT.INVALID_PARAM);
            var expected = new ReceiptCheck.Expected(item.Code, _options.PackageName, _store.UserIdOf(user.Uid) ?? "");
            if (ReceiptCheck.Verify(req.Receipt, expected, _options.ReceiptVerifyKeyPem, out string why) is not { } receiptId)
            {
                Log.Warning($"GameService.InAppVerify. UID:{user.Uid}, TxID:{tx.TxId}, the receipt is refused: {why}");
                throw new PacketException(RESULT.INAPP_INVALID_RECEIPT);
            }
            if (_store.IsReceiptUsed(receiptId))
            {
                Log.Warning($"GameService.InAppVerify. UID:{user.Uid}, TxID:{tx.TxId}, the receipt was redeemed before");
                throw new PacketException(RESULT.INAPP_INVALID_RECEIPT);
            }

            var (_, logs) = Transaction(user, () => user.Doc.InApp![tx.InAppKey].State = (int)INAPP_STATE.VERIFY);
            var ack = new InAppVerify.Ack { ApiLogs = logs };
            Persist(user, ack, packed => new GameStore.Changes
            {
                Document = (user.Uid, packed),
                PurchaseState = (tx.TxId, (int)INAPP_STATE.VERIFY, receiptId),
                UsedReceipt = (receiptId, tx.TxId),
            });
            return ack;
        }
    }

    private InAppReward.Ack RewardPurchase(ServerUser user, InAppReward.Req req)
    {
        lock (user.Gate)
        {
            PurchaseRow tx = _store.FindPurchase(req.TxID) is { } row && row.Uid == user.Uid ? row : throw new PacketException(RESULT.INAPP_INVALID_TXID);
            if (tx.State != (int)INAPP_STATE.VERIFY) throw new PacketException(RESULT.INAPP_INVALID_STATE);
            ShopItem item = Shop.Find(user, tx.Idx) ?? throw new PacketException(RESULT.INVALID_PARAM);

            var (gains, logs) = Transaction(user, () =>
            {
                var entry = user.Doc.InApp![tx.InAppKey];
                if (item.GainType == 3)
                {
                    entry.ExpireDate = Now + item.PeriodSeconds;
                    entry.SubscribeState = 0;
                }
                entry.State = (int)INAPP_STATE.REWARD;
                entry.Buy += 1;
                return Rewards.Grant(user, item.Rewards);
            });
            var ack = new InAppReward.Ack { Rewards = gains, ApiLogs = logs };
            Persist(user, ack, packed => new GameStore.Changes { Document = (user.Uid, packed), PurchaseState = (tx.TxId, (int)INAPP_STATE.REWARD, null) });
            return ack;
        }
    }

    // ---- account summary

    /// <summary>The public summary of a platform player's account: level, name and emblem only.</summary>
    public string Summary(string playerId)
    {
        if (_store.FindAccount(playerId) is not { } found) return "{\"AccountLv\":0}";
        var doc = Libs.Data.Packer.Unpack<Data.Account>(found.Doc)!;
        var summary = new JObject { ["AccountLv"] = doc.AccountLv, ["UserName"] = doc.UserName };
        if (doc.Emblem is { } emblem) summary["Emblem"] = new JObject { ["Idx"] = emblem.Idx, ["Bg"] = emblem.Bg };
        return summary.ToString(Newtonsoft.Json.Formatting.None);
    }
}
