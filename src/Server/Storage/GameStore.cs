using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Vordex.Server.Storage;

/// <summary>A mail row: its id, owner, state and the packed mail record.</summary>
public sealed record MailRow(long Gid, long Uid, int State, byte[] Body);

/// <summary>
/// The acknowledgement a request was answered with once it was applied, kept under the account and the
/// request's transaction id: a repeat with the same body hash is answered with it again.
/// </summary>
public sealed record StoredAck(long Uid, long Tid, int MsgId, byte[] BodyHash, byte[] Ack);

/// <summary>
/// A session key's account, expiry and the table version its login named (null for a session stored before versions
/// were kept, and for a revoked key); a revoked key was replaced by a newer login of its account.
/// </summary>
public sealed record SessionRow(long Uid, DateTimeOffset Ttl, bool Revoked, string? TableVersion = null);

/// <summary>A purchase transaction row.</summary>
public sealed record PurchaseRow(long TxId, long Uid, int Idx, string InAppKey, int State, string? ReceiptId);

/// <summary>
/// The server's SQLite database in the data folder: accounts and their documents, sessions, mail,
/// purchase transactions, used receipts and a few named values. Every write is committed with a full
/// sync before the call returns, so an acknowledgement sent after it never outlives its data.
/// Session keys are stored only as their SHA-256. The acknowledgements of applied requests are kept per
/// account for the newest <see cref="KeptAcks"/> transaction ids, written in the same transaction as the
/// document they describe.
/// </summary>
public sealed class GameStore : IDisposable
{
    public const string FileName = "server.db";
    private const long FirstUid = 1001;

    /// <summary>How many acknowledgements each account keeps: more than a client can have unconfirmed and resend.</summary>
    public const int KeptAcks = 64;

    private readonly PreparedConnection _db;
    private readonly object _lock = new();
    private readonly GroupedWrites _grouped;
    // Reads go through their own connections, so they run while a group of writes is being synced.
    private readonly ReadConnections _readers;
    [ThreadStatic] private static PreparedConnection? _current;

    public GameStore(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            var db = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            db.Open();
            _db = new PreparedConnection(db);
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            Execute("""
                CREATE TABLE IF NOT EXISTS accounts (uid INTEGER PRIMARY KEY, user_id TEXT NOT NULL UNIQUE, doc BLOB NOT NULL);
                CREATE TABLE IF NOT EXISTS sessions (key_hash TEXT PRIMARY KEY, uid INTEGER NOT NULL, ttl INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS mail (gid INTEGER PRIMARY KEY AUTOINCREMENT, uid INTEGER NOT NULL, state INTEGER NOT NULL, body BLOB NOT NULL);
                CREATE INDEX IF NOT EXISTS mail_uid ON mail (uid);
                CREATE TABLE IF NOT EXISTS purchases (tx_id INTEGER PRIMARY KEY AUTOINCREMENT, uid INTEGER NOT NULL, idx INTEGER NOT NULL, inapp_key TEXT NOT NULL, state INTEGER NOT NULL, receipt_id TEXT);
                CREATE TABLE IF NOT EXISTS used_receipts (receipt_id TEXT PRIMARY KEY, tx_id INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS player_info (uid INTEGER PRIMARY KEY, info TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS named_values (name TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS acks (uid INTEGER NOT NULL, tid INTEGER NOT NULL, msg_id INTEGER NOT NULL, body_hash BLOB NOT NULL, ack BLOB NOT NULL, PRIMARY KEY (uid, tid));
                CREATE TABLE IF NOT EXISTS revoked_sessions (key_hash TEXT PRIMARY KEY, uid INTEGER NOT NULL, ttl INTEGER NOT NULL);
                """);
            // A database of an older server keeps its sessions; theirs name no table version.
            if (ScalarLong("SELECT COUNT(*) FROM pragma_table_info('sessions') WHERE name = 'tbl'") == 0)
                Execute("ALTER TABLE sessions ADD COLUMN tbl TEXT;");
            // Its accounts keep no record of their stage run: they read as not known.
            if (ScalarLong("SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = 'run_buffs'") == 0)
                Execute("ALTER TABLE accounts ADD COLUMN run_buffs TEXT;");
        }
        catch (SqliteException e)
        {
            _db?.Dispose();
            throw new InvalidDataException($"{path} is not a usable server database ({e.Message})", e);
        }

        _readers = new ReadConnections(path);
        _grouped = new GroupedWrites(CommitGroup);
    }

    public void Dispose()
    {
        _grouped.Dispose();
        _readers.Dispose();
        lock (_lock) _db.Dispose();
    }

    // ---- accounts

    public (long Uid, byte[] Doc)? FindAccount(string userId) => Read(() =>
    {
        var cmd = Command("SELECT uid, doc FROM accounts WHERE user_id = $u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), (byte[])r[1]) : ((long, byte[])?)null;
    });

    public byte[]? LoadDocument(long uid) => Read(() =>
        Scalar("SELECT doc FROM accounts WHERE uid = $id", ("$id", uid)) as byte[]);

    /// <summary>An account's document and the stored record of its stage run (null when none is kept).</summary>
    public (byte[] Doc, string? RunBuffs)? LoadAccount(long uid) => Read(() =>
    {
        var cmd = Command("SELECT doc, run_buffs FROM accounts WHERE uid = $id", ("$id", uid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ((byte[])r[0], r.IsDBNull(1) ? null : r.GetString(1)) : ((byte[], string?)?)null;
    });

    public string? UserIdOf(long uid) => Read(() =>
        Scalar("SELECT user_id FROM accounts WHERE uid = $id", ("$id", uid)) as string);

    /// <summary>Creates the account with the next free UID (1001 upwards); <paramref name="makeDoc"/> builds its document for that UID.</summary>
    public long CreateAccount(string userId, Func<long, byte[]> makeDoc) => Locked(() =>
    {
        using var tx = Begin();
        long max = ScalarLong("SELECT IFNULL(MAX(uid), 0) FROM accounts");
        long uid = Math.Max(max + 1, FirstUid);
        NonQuery("INSERT INTO accounts (uid, user_id, doc) VALUES ($id, $u, $d)", ("$id", uid), ("$u", userId), ("$d", makeDoc(uid)));
        tx.Commit();
        return uid;
    });

    public void SaveDocument(long uid, byte[] doc) => Locked(() =>
    {
        if (NonQuery("UPDATE accounts SET doc = $d WHERE uid = $id", ("$d", doc), ("$id", uid)) != 1)
            throw new InvalidOperationException($"GameStore.SaveDocument. no account {uid}");
    });

    // ---- sessions

    /// <summary>
    /// Stores a new session key of an account and revokes the account's older keys in the same
    /// transaction: a revoked key is remembered until it would have expired.
    /// </summary>
    private void WriteSession(string key, long uid, DateTimeOffset ttl, string? tableVersion)
    {
        NonQuery("INSERT OR REPLACE INTO revoked_sessions (key_hash, uid, ttl) SELECT key_hash, uid, ttl FROM sessions WHERE uid = $u", ("$u", uid));
        NonQuery("DELETE FROM sessions WHERE uid = $u", ("$u", uid));
        NonQuery("INSERT OR REPLACE INTO sessions (key_hash, uid, ttl, tbl) VALUES ($k, $u, $t, $v)",
            ("$k", Hash(key)), ("$u", uid), ("$t", ttl.ToUnixTimeSeconds()), ("$v", (object?)tableVersion ?? DBNull.Value));
    }

    /// <summary>Moves a live session's expiry later; a revoked or unknown key stays as it is.</summary>
    public void ExtendSession(string key, DateTimeOffset ttl) => Locked(() =>
        NonQuery("UPDATE sessions SET ttl = $t WHERE key_hash = $k AND ttl < $t", ("$k", Hash(key)), ("$t", ttl.ToUnixTimeSeconds())));

    /// <summary>The account, expiry and revocation of a session key, or null when it is unknown.</summary>
    public SessionRow? FindSession(string key) => Read(() =>
    {
        var cmd = Command("""
            SELECT uid, ttl, 0, tbl FROM sessions WHERE key_hash = $k
            UNION ALL SELECT uid, ttl, 1, NULL FROM revoked_sessions WHERE key_hash = $k
            """, ("$k", Hash(key)));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SessionRow(r.GetInt64(0), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1)), r.GetInt64(2) != 0, r.IsDBNull(3) ? null : r.GetString(3)) : null;
    });

    private void WriteSessionExpiry(DateTimeOffset now)
    {
        NonQuery("DELETE FROM sessions WHERE ttl < $t", ("$t", now.ToUnixTimeSeconds()));
        NonQuery("DELETE FROM revoked_sessions WHERE ttl < $t", ("$t", now.ToUnixTimeSeconds()));
    }

    // ---- acknowledgements of applied requests

    public StoredAck? FindAck(long uid, long tid) => Read(() =>
    {
        var cmd = Command("SELECT msg_id, body_hash, ack FROM acks WHERE uid = $u AND tid = $t", ("$u", uid), ("$t", tid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StoredAck(uid, tid, r.GetInt32(0), (byte[])r[1], (byte[])r[2]) : null;
    });

    // ---- mail

    public long AddMail(long uid, Func<long, byte[]> makeBody, int state) => Locked(() =>
    {
        using var tx = Begin();
        NonQuery("INSERT INTO mail (uid, state, body) VALUES ($u, $s, x'')", ("$u", uid), ("$s", state));
        long gid = ScalarLong("SELECT last_insert_rowid()");
        NonQuery("UPDATE mail SET body = $b WHERE gid = $g", ("$b", makeBody(gid)), ("$g", gid));
        tx.Commit();
        return gid;
    });

    public List<MailRow> MailOf(long uid) => Read(() =>
    {
        var cmd = Command("SELECT gid, uid, state, body FROM mail WHERE uid = $u ORDER BY gid", ("$u", uid));
        using var r = cmd.ExecuteReader();
        var rows = new List<MailRow>();
        while (r.Read()) rows.Add(new MailRow(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), (byte[])r[3]));
        return rows;
    });

    public int WaitingMailCount(long uid, int waitState) => Read(() =>
        (int)ScalarLong("SELECT COUNT(*) FROM mail WHERE uid = $u AND state = $s", ("$u", uid), ("$s", waitState)));

    // ---- purchases

    public long CreatePurchase(long uid, int idx, string inAppKey, int state) => Locked(() =>
    {
        NonQuery("INSERT INTO purchases (uid, idx, inapp_key, state) VALUES ($u, $i, $k, $s)", ("$u", uid), ("$i", idx), ("$k", inAppKey), ("$s", state));
        return ScalarLong("SELECT last_insert_rowid()");
    });

    public PurchaseRow? FindPurchase(long txId) => Read(() =>
    {
        var cmd = Command("SELECT tx_id, uid, idx, inapp_key, state, receipt_id FROM purchases WHERE tx_id = $t", ("$t", txId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new PurchaseRow(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), r.IsDBNull(5) ? null : r.GetString(5)) : null;
    });

    public bool IsReceiptUsed(string receiptId) => Read(() =>
        ScalarLong("SELECT COUNT(*) FROM used_receipts WHERE receipt_id = $r", ("$r", receiptId)) > 0);

    // ---- player info and named values

    public string? PlayerInfoOf(long uid) => Read(() =>
        Scalar("SELECT info FROM player_info WHERE uid = $u", ("$u", uid)) as string);

    public void SetValue(string name, string value) => Locked(() =>
        NonQuery("INSERT OR REPLACE INTO named_values (name, value) VALUES ($n, $v)", ("$n", name), ("$v", value)));

    public string? GetValue(string name) => Read(() =>
        Scalar("SELECT value FROM named_values WHERE name = $n", ("$n", name)) as string);

    /// <summary>
    /// Queues <paramref name="changes"/> with every other set waiting at that moment; all of them commit in one
    /// synced transaction. The task ends once that transaction is on disk (or fails with this set's error).
    /// </summary>
    public Task ApplyGrouped(Changes changes) => _grouped.Enqueue(changes);

    private void CommitGroup(IReadOnlyList<GroupedWrites.Pending> group) => Locked(() =>
    {
        using var tx = Begin();
        foreach (var item in group)
        {
            tx.Save("item");
            try
            {
                ApplyInTransaction(item.Changes);
                tx.Release("item");
            }
            catch (Exception ex) when (ex is InvalidOperationException or SqliteException)
            {
                tx.Rollback("item");
                tx.Release("item");
                item.Error = ex;
            }
        }
        tx.Commit();
    });

    /// <summary>
    /// Runs several writes as one transaction (the document and its stage run's record, a mail state, a purchase state, a used receipt, a
    /// session, a player record and the request's acknowledgement), so a crash leaves either all of them or none.
    /// </summary>
    public void Apply(Changes changes) => Locked(() =>
    {
        using var tx = Begin();
        ApplyInTransaction(changes);
        tx.Commit();
    });

    /// <summary>The writes of one set of changes; the caller holds the lock and the open transaction.</summary>
    private void ApplyInTransaction(Changes changes)
    {
        if (changes.ExpireSessionsBefore is { } now) WriteSessionExpiry(now);
        if (changes.Session is { } session) WriteSession(session.Key, session.Uid, session.Ttl, session.TableVersion);
        if (changes.PlayerInfo is { } player)
            NonQuery("INSERT OR REPLACE INTO player_info (uid, info) VALUES ($u, $i)", ("$u", player.Uid), ("$i", player.Json));
        if (changes.Document is { } doc)
        {
            int updated = changes.RunBuffs is { } withRun && withRun.Uid == doc.Uid
                ? NonQuery("UPDATE accounts SET doc = $d, run_buffs = $r WHERE uid = $id", ("$d", doc.Bytes), ("$r", (object?)withRun.Rows ?? DBNull.Value), ("$id", doc.Uid))
                : NonQuery("UPDATE accounts SET doc = $d WHERE uid = $id", ("$d", doc.Bytes), ("$id", doc.Uid));
            if (updated != 1) throw new InvalidOperationException($"GameStore.Apply. no account {doc.Uid}");
        }
        if (changes.RunBuffs is { } run && run.Uid != changes.Document?.Uid)
        {
            if (NonQuery("UPDATE accounts SET run_buffs = $r WHERE uid = $id", ("$r", (object?)run.Rows ?? DBNull.Value), ("$id", run.Uid)) != 1)
                throw new InvalidOperationException($"GameStore.Apply. no account {run.Uid}");
        }
        if (changes.MailState is { } mail)
            NonQuery("UPDATE mail SET state = $s WHERE gid = $g", ("$s", mail.State), ("$g", mail.Gid));
        if (changes.PurchaseState is { } purchase)
            NonQuery("UPDATE purchases SET state = $s, receipt_id = IFNULL($r, receipt_id) WHERE tx_id = $t",
                ("$s", purchase.State), ("$r", (object?)purchase.ReceiptId ?? DBNull.Value), ("$t", purchase.TxId));
        if (changes.UsedReceipt is { } receipt)
            NonQuery("INSERT INTO used_receipts (receipt_id, tx_id) VALUES ($r, $t)", ("$r", receipt.ReceiptId), ("$t", receipt.TxId));
        if (changes.Ack is { } ack)
        {
            NonQuery("INSERT OR REPLACE INTO acks (uid, tid, msg_id, body_hash, ack) VALUES ($u, $t, $m, $h, $a)",
                ("$u", ack.Uid), ("$t", ack.Tid), ("$m", ack.MsgId), ("$h", ack.BodyHash), ("$a", ack.Ack));
            NonQuery("""
                DELETE FROM acks WHERE uid = $u AND tid < (SELECT tid FROM acks WHERE uid = $u ORDER BY tid DESC LIMIT 1 OFFSET $n - 1)
                """, ("$u", ack.Uid), ("$n", KeptAcks));
        }
    }

    public sealed record Changes
    {
        public (long Uid, byte[] Bytes)? Document { get; init; }
        /// <summary>The record of an account's stage run (its rows' stored form, null for not known).</summary>
        public (long Uid, string? Rows)? RunBuffs { get; init; }
        public (long Gid, int State)? MailState { get; init; }
        public (long TxId, int State, string? ReceiptId)? PurchaseState { get; init; }
        public (string ReceiptId, long TxId)? UsedReceipt { get; init; }
        public StoredAck? Ack { get; init; }
        /// <summary>A new session key of an account and the table version its login named; the account's older keys are revoked.</summary>
        public (string Key, long Uid, DateTimeOffset Ttl, string? TableVersion)? Session { get; init; }
        public (long Uid, string Json)? PlayerInfo { get; init; }
        /// <summary>Forgets sessions and revoked keys that expired before this time.</summary>
        public DateTimeOffset? ExpireSessionsBefore { get; init; }
    }

    private static string Hash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    private void Execute(string sql)
    {
        using var cmd = _db.Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A transaction on the write connection; its statements run in it until it ends.</summary>
    private SqliteTransaction Begin() => _db.BeginTransaction();

    /// <summary>The prepared statement on this thread's connection: a read connection inside a read, else the write connection.</summary>
    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters) =>
        (_current ?? _db).Command(sql, parameters);

    private int NonQuery(string sql, params (string Name, object Value)[] parameters) => Command(sql, parameters).ExecuteNonQuery();

    private object? Scalar(string sql, params (string Name, object Value)[] parameters) => Command(sql, parameters).ExecuteScalar();

    private long ScalarLong(string sql, params (string Name, object Value)[] parameters) =>
        Convert.ToInt64(Scalar(sql, parameters), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Runs a read on the read connection.</summary>
    private T Read<T>(Func<T> action) => _readers.Run(connection =>
    {
        _current = connection;
        try
        {
            return action();
        }
        finally
        {
            _current = null;
        }
    });

    private T Locked<T>(Func<T> action)
    {
        lock (_lock) return action();
    }

    private void Locked(Action action)
    {
        lock (_lock) action();
    }
}
