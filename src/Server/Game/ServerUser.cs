using Net.Api;

namespace Vordex.Server.Game;

/// <summary>
/// One account as the shared action code sees it on the server: its document, the sheets of the table
/// version it logged in with, the seed tables, and the time of the action being computed. <paramref name="stored"/>
/// is the document's packed form when the caller has it already, <paramref name="run"/> the stored record of its stage run.
/// </summary>
public sealed class ServerUser(long uid, Data.Account doc, DataHelper.Seeds seeds, TBL.Reader? tables, byte[]? stored = null, StageRunBuffs? run = null) : IUserBase
{
    public long Uid { get; } = uid;

    public Data.Account Doc { get; private set; } = doc;

    public DataHelper.Seeds Seeds { get; } = seeds;

    /// <summary>The document as last stored; a failed write puts this back.</summary>
    public byte[] Stored { get; set; } = stored ?? Libs.Data.Packer.Pack(doc);

    /// <summary>
    /// The account's order: its requests, whichever connection sends them, run one at a time, each from its checks
    /// until its writes are on disk.
    /// </summary>
    public SemaphoreSlim Order { get; } = new(1, 1);

    /// <summary>Guards the document in memory while a request computes on it.</summary>
    public object Gate { get; } = new();

    /// <summary>The sheets of the account's table version; set by each login and reconnect.</summary>
    public TBL.Reader? TBL { get; set; } = tables;

    public DateTime Now { get; set; }

    /// <summary>The request being applied under <see cref="Gate"/>: its acknowledgement is stored with the document.</summary>
    public PendingRequest? Pending { get; set; }

    /// <summary>The buffs of the account's current stage run, as last stored with the document (under <see cref="Gate"/>).</summary>
    public StageRunBuffs Run { get; set; } = run ?? StageRunBuffs.Unknown;

    public string UUID => DataHelper.UUID.Get(this, DataHelper.UUID.Type.NONE);

    public int GetNext(string key) => Seeds.GetNext(this, key);

    public int GetNext(string key, int min, int max) => Seeds.GetNext(this, key, min, max);

    /// <summary>Puts the document back to its stored state.</summary>
    public void Restore() => Doc = Libs.Data.Packer.Unpack<Data.Account>(Stored)!;

    /// <summary>A detached copy of the stored document, for computing an upload before it is applied.</summary>
    public ServerUser Scratch() => new(Uid, Libs.Data.Packer.Unpack<Data.Account>(Stored)!, Seeds, TBL, Stored);
}

/// <summary>A request with a transaction id while it is applied: the id, the message and its body's hash.</summary>
public sealed record PendingRequest(long Tid, Net.Api.MsgID Id, byte[] BodyHash);
