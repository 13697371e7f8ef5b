using GameEngine;
using Net.Api;
using Vordex.Server;
using Xunit.Abstractions;

namespace Vordex.Client.Tests.NetClient;

/// <summary>
/// A seeded run of game actions over loopback with the shipped tables, a fault of any kind planted before
/// one action in ten and players switched now and then. At the end every player logs in once more and the
/// run is judged on the server's own record of what it applied: nothing the player was told is done may be
/// missing (unless the client reported dropping it), nothing applied twice, nothing applied to another
/// account, and each account's stored copy equal to the client's.
/// </summary>
public sealed class LoopbackFaultSoakTests : ShippedLoopback
{
    private const int Actions = 1000;
    private const double FaultChance = 0.1;
    private const double SwitchChance = 0.02;
    private const string Refused = "AppClient.Upload refused. TID:";
    private const string Stale = "AppClient.ReplayAfterLogin. TID:";
    private static readonly string[] Players = ["71001", "71002", "71003"];

    /// <summary>What the player was told is done: the account, the transaction id and the request as it travelled (JSON).</summary>
    private readonly List<Told> _told = new();

    private readonly Dictionary<string, long> _uids = new();
    private readonly ITestOutputHelper _output;
    private readonly Dictionary<string, int> _popups = new();
    private int _resets;

    public LoopbackFaultSoakTests(ITestOutputHelper output)
    {
        _output = output;
        Log.MessageReceivedThreaded += OnLog;
        // A late acknowledgement arrives after a third of a second of real time; acknowledgements that never
        // come (a wrong transaction id, bytes that are no frame) still run into the client's time-out.
        Faults.Delay = (_, ct) => Task.Delay(TimeSpan.FromMilliseconds(300), ct);
    }

    private sealed record Told(long Uid, long Tid, string Body)
    {
        /// <summary>The client reported dropping it before it was confirmed.</summary>
        public bool Reported { get; set; }
    }

    [Fact]
    public void A_thousand_actions_with_every_fault_kind_and_player_switches_lose_double_and_cross_nothing()
    {
        var random = new Random(7);
        var kinds = Enum.GetValues<FaultKind>();
        var planted = kinds.ToDictionary(k => k, _ => 0);
        var heroGroups = DeviceTables.Reader.Gens.Hero.Keys.ToArray();
        var flagGroups = DeviceTables.Reader.Gens.Flag.Keys.ToArray();
        int player = 0, switches = 0, logins = 0, refusedOrFailed = 0;
        logins += LogIn(Players[player]);

        for (int i = 0; i < Actions; i++)
        {
            if (random.NextDouble() < FaultChance)
            {
                var kind = kinds[random.Next(kinds.Length)];
                planted[kind]++;
                Faults.Plan(new Fault(kind));
            }
            if (random.NextDouble() < SwitchChance)
            {
                switches++;
                // A sign-out drops the player's unconfirmed uploads, with a report.
                if (User.Inst.Doc is { } doc) MarkReported(doc.UID, t => Client.History.ContainsKey(t));
                global::Platform.AppClientRoad.Instance.Reset();
                player = (player + 1 + random.Next(Players.Length - 1)) % Players.Length;
                logins += LogIn(Players[player]);
            }

            int roll = random.Next(10);
            bool done = roll switch
            {
                < 4 => Do<StageStart.Ack>(new StageStart.Req { Idx = 1 })
                       && Do<StageEnd.Ack>(new StageEnd.Req { Idx = 1, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = 0 }),
                < 6 => Do<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = heroGroups[random.Next(heroGroups.Length)] }),
                < 7 => Do<FlagGacha.Ack>(new FlagGacha.Req { GroupIndex = flagGroups[random.Next(flagGroups.Length)] }),
                _ => Do<InboxAccept.Ack>(new InboxAccept.Req { GID = Mail(5_000) }),
            };
            if (!done) refusedOrFailed++;
            Run(random.NextDouble() * 0.2);
            if (User.Inst.Doc == null) logins += LogIn(Players[player]);
        }

        // The end: no more faults; every player logs in and has each upload confirmed.
        Faults.Clear();
        Run(25);
        int equal = 0;
        foreach (var name in Players.Where(_uids.ContainsKey))
        {
            if (User.Inst.Doc is { } doc) MarkReported(doc.UID, t => Client.History.ContainsKey(t));
            global::Platform.AppClientRoad.Instance.Reset();
            logins += LogIn(name);
            Quiesce();
            AssertStoredEqualsClient();
            equal++;
        }

        List<(long Uid, long Tid, MsgID Id, string Body)> applied;
        lock (Applied) applied = [.. Applied];
        var appliedSet = applied.Select(a => (a.Uid, a.Tid, a.Body)).ToHashSet();
        var toldSet = _told.Select(t => (t.Uid, t.Tid, t.Body)).ToHashSet();
        int lost = _told.Count(t => !t.Reported && !appliedSet.Contains((t.Uid, t.Tid, t.Body)));
        int reportedLost = _told.Count(t => t.Reported && !appliedSet.Contains((t.Uid, t.Tid, t.Body)));
        int doubled = applied.Count - applied.Select(a => (a.Uid, a.Tid)).Distinct().Count();
        var toldBodiesByOthers = _told.ToLookup(t => t.Body, t => t.Uid);
        int crossed = applied.Count(a => !toldSet.Contains((a.Uid, a.Tid, a.Body)) && toldBodiesByOthers[a.Body].Any(uid => uid != a.Uid));
        int unanswered = applied.Count(a => !toldSet.Contains((a.Uid, a.Tid, a.Body)));

        _output.WriteLine($"actions {Actions}, told done {_told.Count}, refused or failed {refusedOrFailed}, applied by the server {applied.Count} (of them without a success answer {unanswered})");
        _output.WriteLine($"lost {lost}, doubled {doubled}, crossed {crossed}; dropped with a report {reportedLost}");
        _output.WriteLine($"player switches {switches}, logins {logins}, client resets {_resets}, stored copies equal {equal}/{_uids.Count}");
        _output.WriteLine("faults planted: " + string.Join(", ", planted.Select(p => $"{p.Key} {p.Value}")) + $"; used {Faults.Used.Count}");
        lock (_popups) _output.WriteLine("popups: " + string.Join(", ", _popups.OrderByDescending(p => p.Value).Select(p => $"{p.Key} x{p.Value}")));

        Assert.Equal(0, lost);
        Assert.Equal(0, doubled);
        Assert.Equal(0, crossed);
        Assert.All(kinds, k => Assert.True(planted[k] > 0, $"no {k} fault was planted"));
        Assert.True(_told.Count > Actions / 2, $"only {_told.Count} actions went through");
        Assert.True(switches > 0);
    }

    /// <summary>Runs one action on the game's road; notes it when the player is told it is done.</summary>
    private bool Do<T>(IReqBase request) where T : class, IAckBase, new()
    {
        if (User.Inst.Doc == null) return false;
        var answers = new List<Told?>();
        global::Net.AppImpl.Parse<T>(request, ack => answers.Add(ack.IsSuccess ? ToldOf(request, ack) : null));
        Pump(() => answers.Count > 0, 12000, $"the answer to {((IMsgBase)request).MsgID}");
        if (Assert.Single(answers) is not { } told) return false;
        _told.Add(told);
        return true;
    }

    /// <summary>
    /// A local action is answered inside its commit, with its upload already in the history; a server's
    /// answer carries the request's transaction id.
    /// </summary>
    private Told ToldOf(IReqBase request, IAckBase ack)
    {
        long uid = Doc.UID;
        if (request is InboxAccept.Req) return new Told(uid, ((IMsgBase)ack).TID, JsonLib.Encode(request));
        var upload = Client.History[Client.TID].Upload;
        return new Told(uid, upload.TID, JsonLib.Encode(upload));
    }

    /// <summary>A gold mail for the loaded account.</summary>
    private string Mail(int gold) => User.Inst.Doc == null
        ? "0"
        : Server.AddMail(Doc.UID, "Gift", "", [new Reward { Type = (int)global::Net.ASSETS.ASSET_GOLD, Count = gold }])
            .ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Logs in until it succeeds (a fault may hit the login itself); gives the number of attempts.</summary>
    private int LogIn(string name)
    {
        for (int attempt = 1; attempt <= 20; attempt++)
        {
            User.Inst.UserID = name;
            RESULT? result = null;
            Client.ConnectReq(r => result = r);
            Pump(() => result != null, 12000, "the login");
            if (result == RESULT.OK && User.Inst.Doc is { } doc)
            {
                _uids[name] = doc.UID;
                if (doc.AccountLv <= 0) Do<AccountInit.Ack>(new AccountInit.Req());
                Run(0.2);
                if (User.Inst.Doc != null) return attempt;
            }
            Run(3.5);
        }
        throw new InvalidOperationException($"{name} could not log in");
    }

    private void MarkReported(long uid, Func<long, bool> tid)
    {
        foreach (var t in _told.Where(t => t.Uid == uid && tid(t.Tid))) t.Reported = true;
    }

    /// <summary>
    /// Counts resets and popups, and marks what the client reports dropping (a refused upload and every
    /// later one of its account, or a replay that no longer applies and every later one) among what was told
    /// done so far. Client logs are written on the main thread, where the actions run.
    /// </summary>
    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (message.StartsWith("AppClient.Reset()", StringComparison.Ordinal)) Interlocked.Increment(ref _resets);
        else if (message.StartsWith("AppClient.OnErrorHandler. ", StringComparison.Ordinal))
        {
            string key = message["AppClient.OnErrorHandler. ".Length..];
            lock (_popups) _popups[key] = _popups.GetValueOrDefault(key) + 1;
        }
        else
        {
            string? prefix = message.StartsWith(Refused, StringComparison.Ordinal) ? Refused
                : message.StartsWith(Stale, StringComparison.Ordinal) ? Stale : null;
            if (prefix == null || User.Inst.Doc is not { } doc) return;
            long from = long.Parse(message[prefix.Length..message.IndexOf(',', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            MarkReported(doc.UID, t => t >= from);
        }
    }
}
