/*
 * Stands in for the server client, the platform services and the table loader that the start-up
 * sequence calls. Callbacks run before the method returns and tasks come back already finished,
 * except for a held sign-in, so a test needs no real waiting. Calls are recorded in order, and
 * settable properties and queues choose the answers. The client also writes the account into the
 * shared User.Inst.Doc, which a test has to reset between runs.
 */
using Net.Api;
using quor;

namespace Vordex.Client.Tests.Startup;

/// <summary>A server client that answers at once as told and records what it was asked.</summary>
public sealed class FakeStartupClient : IStartupClient
{
    public bool IsReady { get; set; }
    public bool InitAnswer { get; set; } = true;
    public string? BuildNo { get; set; } = "21";
    public string Language { get; set; } = "EN";
    public string? TBL { get; set; } = "";
    public RESULT ConnectResult { get; set; } = RESULT.OK;
    public RESULT AccountInitResult { get; set; } = RESULT.OK;
    public Func<Data.Account?> NewAccount { get; set; } = () => new Data.Account { UID = 7, AccountLv = 1 };
    public readonly List<string> Calls = new();
    public readonly List<int> Delays = new();

    public Task<bool> Init(bool isLocal)
    {
        Calls.Add("Init");
        // Readiness is set only on success and stays set, so a second opening of the start scene
        // meets a client that is already set up.
        if (InitAnswer) IsReady = true;
        return Task.FromResult(InitAnswer);
    }

    public void ConnectReq(Action<RESULT> next)
    {
        Calls.Add("ConnectReq");
        // An account the test has put in place is kept. Otherwise a level 0 account appears, which
        // the sequence follows with AccountInit.
        if (ConnectResult == RESULT.OK && User.Inst.Doc == null) User.Inst.Doc = new Data.Account { UID = 7, AccountLv = 0 };
        next(ConnectResult);
    }

    public void DropSession() => Calls.Add("DropSession");

    public void OnErrorHandler(RESULT code) => Calls.Add($"OnErrorHandler({code})");

    public void AccountInit(Action<AccountInit.Ack> callback)
    {
        Calls.Add("AccountInit");
        // The account is replaced before the callback runs, so the callback already sees the new
        // one; a failure leaves the old one.
        if (AccountInitResult == RESULT.OK) User.Inst.Doc = NewAccount();
        callback(new AccountInit.Ack { Result = AccountInitResult });
    }

    public Task Delay(int milliseconds)
    {
        // The wait is only noted down, so a one-second retry costs the test no time.
        Delays.Add(milliseconds);
        return Task.CompletedTask;
    }
}

/// <summary>Platform facades that answer at once; sign-in codes and store readiness come from queues.</summary>
public sealed class FakeStartupPlatform : IStartupPlatform
{
    public long? PlayerId { get; set; }
    public string Nation => "KR";
    public readonly Queue<ResultAPI.Code> SignInCodes = new();
    public readonly Queue<bool> StoreReadiness = new();
    public Exception? AuthReadyFailure { get; set; }
    public readonly List<string> Calls = new();
    public bool IapIsReady { get; private set; }
    public object? ProductList => new[] { "gold" };
    public object? SubscriptionList => Array.Empty<string>();

    public void AdReady() => Calls.Add("AdReady");

    public Task AuthReady()
    {
        Calls.Add("AuthReady");
        // The failure travels in the returned task, so the caller meets it when it awaits.
        return AuthReadyFailure is { } ex ? Task.FromException(ex) : Task.CompletedTask;
    }

    /// <summary>When set, the first sign-in waits for it instead of answering at once.</summary>
    public TaskCompletionSource<ResultAPI.Code>? HeldSignIn { get; set; }

    public Task<ResultAPI.Code> SignInAsync()
    {
        if (HeldSignIn is not { } held) return SignIn("SignInAsync");
        // Cleared before returning, so only one sign-in is held and the next takes the normal
        // path.
        HeldSignIn = null;
        Calls.Add("SignInAsync(held)");
        return held.Task;
    }

    public Task<ResultAPI.Code> ShowSignInAsync() => SignIn("ShowSignInAsync");

    private Task<ResultAPI.Code> SignIn(string name)
    {
        Calls.Add(name);
        // An empty queue means success, so a test queues only the failures that come first.
        var code = SignInCodes.Count > 0 ? SignInCodes.Dequeue() : ResultAPI.Code.Success;
        if (code == ResultAPI.Code.Success) PlayerId = 1234567;
        return Task.FromResult(code);
    }

    public Task CheckBlockList()
    {
        Calls.Add("CheckBlockList");
        return Task.CompletedTask;
    }

    public Task IapReady()
    {
        Calls.Add("IapReady");
        // Each call uses up one queued answer. The outcome shows in IapIsReady, since the task
        // itself completes either way.
        IapIsReady = StoreReadiness.Count > 0 ? StoreReadiness.Dequeue() : true;
        return Task.CompletedTask;
    }

    public Task RestoreAsync()
    {
        Calls.Add("RestoreAsync");
        return Task.CompletedTask;
    }

    public Task PushReady()
    {
        Calls.Add("PushReady");
        return Task.CompletedTask;
    }
}

/// <summary>Tables that publish a ready-made set, or fail as told; records each load.</summary>
public sealed class FakeStartupTables(Action publish, Action unpublish) : IStartupTables
{
    public bool IsLoaded { get; private set; }
    public Exception? Failure { get; set; }
    public readonly List<(string language, string version)> Loads = new();

    public Task Load(string language, string version)
    {
        Loads.Add((language, version));
        // A failing load is still recorded, but it publishes nothing and leaves IsLoaded as it
        // was.
        if (Failure != null) return Task.FromException(Failure);
        publish();
        IsLoaded = true;
        return Task.CompletedTask;
    }

    public void Drop()
    {
        unpublish();
        IsLoaded = false;
    }
}
