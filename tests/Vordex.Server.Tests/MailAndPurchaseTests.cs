/*
 * Tests mail, in-app purchases and the command-line program against a fixture server. The mail and
 * purchase tests keep the document received at login, apply the change log from each answer to it,
 * and compare it with what a new login returns, so client and server must agree byte for byte.
 * Purchases follow a fixed order of request, verify and reward, with receipts signed by the
 * fixture's own key. The command tests call Program.Main in-process on the data folder of a
 * running server, then look at the effect through a connected client's heartbeat.
 */
using Libs.Data;
using Net.Api;
using Newtonsoft.Json.Linq;
using Vordex.Server.Game;

namespace Vordex.Server.Tests;

/// <summary>
/// The two catalogue rows below are shared by the purchase tests. Receipts are built from their
/// product codes, so a receipt matches a transaction only when both name the same row.
/// </summary>
public class MailAndPurchaseTests
{
    private static readonly ShopItem Gems = new(101, "vordex.gems.small", 1, 0, [new Reward { Type = 3, Count = 40 }]);
    /// <summary>
    /// The period is 30 * 86400 = 2,592,000 seconds, which the subscription test adds to the clock
    /// to get the expiry.
    /// </summary>
    private static readonly ShopItem Monthly = new(3001, "vordex.sub.month", 3, 30 * 86400, [new Reward { Type = 1, Count = 10 }]);

    [Fact]
    public async Task An_accepted_mail_grants_its_rewards_once_and_both_documents_stay_equal()
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(40);
        await using var _ = client;
        var doc = login.Account!;
        // The mail is added on the server side after the login, so the client can learn of it only
        // by asking.
        long gid = server.Server.AddMail(login.Session!.UID, "Welcome", "A gift", [new Reward { Type = 1, Count = 100 }]);

        Assert.Equal(1, ((HeartBeat.Ack)await client.Call(new HeartBeat.Req { TID = 1 })).Inbox);
        var list = (InboxGet.Ack)await client.Call(new InboxGet.Req { TID = 1 });
        Assert.Equal(INBOX_STATE.WAIT, Assert.Single(list.List!).State);

        string id = gid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var accept = (InboxAccept.Ack)await client.Call(new InboxAccept.Req { TID = 2, GID = id });
        Assert.Equal(RESULT.OK, accept.Result);
        // Gains are keyed by the mail id as text, the same string that the request carries.
        Assert.Equal(100, Assert.Single(accept.Gains![id]).Count);
        Assert.Equal(INBOX_STATE.READ, Assert.Single(accept.List!).State);
        // Replays the server's change log on the client's copy. Without this step the comparison
        // with the new login would fail.
        doc.SyncFrom(accept.ApiLogs!);

        // A mail that was already accepted and an id that does not exist get different results.
        // Both refused calls and the heartbeat after them use TID 3, and each still gets its own
        // answer.
        Assert.Equal(RESULT.INVALID_REQ, (await client.Call(new InboxAccept.Req { TID = 3, GID = id })).Result);
        Assert.Equal(RESULT.INVALID_PARAM, (await client.Call(new InboxAccept.Req { TID = 3, GID = "999" })).Result);
        Assert.Equal(0, ((HeartBeat.Ack)await client.Call(new HeartBeat.Req { TID = 3 })).Inbox);

        var (again, relogin) = await server.LoggedIn(40);
        // A new login returns the document as the server holds it. Equal packed bytes mean that
        // the log described the whole change, not only the fields checked here.
        await using (again) Assert.Equal(Uploads.Pack(doc), Uploads.Pack(relogin.Account!));
        Assert.Equal(100, doc.Assets![1].Value);
    }

    [Fact]
    public async Task A_purchase_moves_through_request_verify_and_reward_and_a_receipt_serves_once()
    {
        // The shop is replaced by a fixed list, so the test does not depend on the shipped shop
        // tables.
        await using var server = await ServerFixture.Start(b => b.Shop = new ListShopCatalogue([Gems, Monthly]));
        var (client, login) = await server.LoggedIn(41);
        await using var _ = client;
        var doc = login.Account!;

        var tx = (InAppGetTx.Ack)await client.Call(new InAppGetTx.Req { TID = 2, Idx = 101, Market = INAPP_TYPE.TEST_STORE });
        Assert.Equal(RESULT.OK, tx.Result);
        doc.SyncFrom(tx.ApiLogs!);
        // The purchase record is stored under "T" plus the row number, so row 101 is found at
        // "T101".
        Assert.Equal((int)INAPP_STATE.REQ, doc.InApp!["T101"].State);
        Assert.Equal(tx.TxID, doc.InApp["T101"].TxID);

        // Reward before verify is refused; resuming at REQ just verifies.
        Assert.Equal(RESULT.INAPP_INVALID_STATE, (await client.Call(new InAppReward.Req { TID = 3, TxID = tx.TxID })).Result);
        // The receipt is made out to player 41, the one logged in; the refusal cases show that a
        // receipt for another player is not accepted.
        string receipt = Receipt(server, Gems.Code, "GPA.0001", 41);
        var verify = (InAppVerify.Ack)await client.Call(new InAppVerify.Req { TID = 4, TxID = tx.TxID, Receipt = receipt });
        Assert.Equal(RESULT.OK, verify.Result);
        doc.SyncFrom(verify.ApiLogs!);
        // The receipt is still the right one for this transaction; it is the state that refuses,
        // because verify has already been passed.
        Assert.Equal(RESULT.INAPP_INVALID_STATE, (await client.Call(new InAppVerify.Req { TID = 5, TxID = tx.TxID, Receipt = receipt })).Result);

        var reward = (InAppReward.Ack)await client.Call(new InAppReward.Req { TID = 6, TxID = tx.TxID });
        Assert.Equal(RESULT.OK, reward.Result);
        doc.SyncFrom(reward.ApiLogs!);
        Assert.Equal((int)INAPP_STATE.REWARD, doc.InApp["T101"].State);
        // The assets arrive only with the reward step: 40 of type 3, as the catalogue row says.
        Assert.Equal(40, doc.Assets![3].Value);

        // The same receipt cannot pay for a second transaction.
        var second = (InAppGetTx.Ack)await client.Call(new InAppGetTx.Req { TID = 7, Idx = 101, Market = INAPP_TYPE.TEST_STORE });
        doc.SyncFrom(second.ApiLogs!);
        // This is a fresh transaction for the same product and player, so the only thing wrong
        // with the receipt is that its order was used before.
        Assert.Equal(RESULT.INAPP_INVALID_RECEIPT, (await client.Call(new InAppVerify.Req { TID = 8, TxID = second.TxID, Receipt = receipt })).Result);

        var (again, relogin) = await server.LoggedIn(41);
        await using (again) Assert.Equal(Uploads.Pack(doc), Uploads.Pack(relogin.Account!));
    }

    /// <summary>
    /// Each case departs from a valid purchase by player 42 in one respect, with the result
    /// expected for it. The requests are functions because a receipt needs the running server's
    /// signing key and a real transaction id, and neither exists when the rows are listed.
    /// </summary>
    public static TheoryData<string, Func<ServerFixture, long, IMsgBase>, RESULT> RefusedPurchases => new()
    {
        { "unknown row", (s, tx) => new InAppGetTx.Req { Idx = 55, Market = INAPP_TYPE.TEST_STORE }, RESULT.INVALID_PARAM },
        { "unknown market", (s, tx) => new InAppGetTx.Req { Idx = 101, Market = INAPP_TYPE.ONESTORE }, RESULT.INAPP_INVALID_MARKET },
        { "unknown transaction", (s, tx) => new InAppVerify.Req { TxID = tx + 50, Receipt = Receipt(s, Gems.Code, "GPA.1", 42) }, RESULT.INAPP_INVALID_TXID },
        { "receipt of another product", (s, tx) => new InAppVerify.Req { TxID = tx, Receipt = Receipt(s, Monthly.Code, "GPA.2", 42) }, RESULT.INAPP_INVALID_RECEIPT },
        { "forged signature", (s, tx) => new InAppVerify.Req { TxID = tx, Receipt = Forged(Receipt(s, Gems.Code, "GPA.3", 42)) }, RESULT.INAPP_INVALID_RECEIPT },
        { "not JSON", (s, tx) => new InAppVerify.Req { TxID = tx, Receipt = "{{" }, RESULT.INAPP_INVALID_RECEIPT },
        { "another account's unredeemed receipt", (s, tx) => new InAppVerify.Req { TxID = tx, Receipt = Receipt(s, Gems.Code, "GPA.5", 43) }, RESULT.INAPP_INVALID_RECEIPT },
        { "a receipt of another package", (s, tx) => new InAppVerify.Req { TxID = tx, Receipt = Receipt(s, Gems.Code, "GPA.6", 42, package: "com.example.other") }, RESULT.INAPP_INVALID_RECEIPT },
        { "a pending purchase", (s, tx) => new InAppVerify.Req { TxID = tx, Receipt = Receipt(s, Gems.Code, "GPA.7", 42, state: 1) }, RESULT.INAPP_INVALID_RECEIPT },
        { "a cancelled purchase", (s, tx) => new InAppVerify.Req { TxID = tx, Receipt = Receipt(s, Gems.Code, "GPA.8", 42, state: 2) }, RESULT.INAPP_INVALID_RECEIPT },
    };

    [Theory]
    [MemberData(nameof(RefusedPurchases))]
    public async Task A_purchase_step_that_does_not_check_out_is_refused(string what, Func<ServerFixture, long, IMsgBase> request, RESULT expected)
    {
        await using var server = await ServerFixture.Start(b => b.Shop = new ListShopCatalogue([Gems, Monthly]));
        var (client, _) = await server.LoggedIn(42);
        await using var __ = client;
        // A valid transaction is opened for every case, so a verify request fails for its own
        // fault and not for lack of a transaction.
        var tx = (InAppGetTx.Ack)await client.Call(new InAppGetTx.Req { TID = 2, Idx = 101, Market = INAPP_TYPE.TEST_STORE });
        var refused = request(server, tx.TxID);
        // The rows leave TID unset. It is filled in here as the one after the opening request, so
        // the sequence number is not the reason for a refusal.
        refused.TID = 3;
        Assert.Equal(expected, (await client.Call(refused)).Result);
    }

    [Fact]
    public async Task A_subscription_reward_sets_its_expiry()
    {
        // A clock that the test controls makes the expiry an exact number instead of a range.
        var clock = new ManualServerClock(DateTimeOffset.FromUnixTimeSeconds(1_760_000_000));
        await using var server = await ServerFixture.Start(b => { b.Shop = new ListShopCatalogue([Gems, Monthly]); b.Clock = clock; });
        var (client, login) = await server.LoggedIn(43);
        await using var _ = client;
        var doc = login.Account!;
        var tx = (InAppGetTx.Ack)await client.Call(new InAppGetTx.Req { TID = 2, Idx = 3001, Market = INAPP_TYPE.TEST_STORE });
        doc.SyncFrom(tx.ApiLogs!);
        // The verify log is applied before the reward is asked for, so the client copy goes
        // through the same states as the server's.
        doc.SyncFrom(((InAppVerify.Ack)await client.Call(new InAppVerify.Req { TID = 3, TxID = tx.TxID, Receipt = Receipt(server, Monthly.Code, "GPA.9", 43) })).ApiLogs!);
        doc.SyncFrom(((InAppReward.Ack)await client.Call(new InAppReward.Req { TID = 4, TxID = tx.TxID })).ApiLogs!);
        // Expiry is the clock time at the reward plus the row's period: 1,760,000,000 + 2,592,000
        // = 1,762,592,000.
        Assert.Equal(1_760_000_000 + 30 * 86400, doc.InApp!["T3001"].ExpireDate);
        Assert.Equal(0, doc.InApp["T3001"].SubscribeState);
    }

    /// <summary>A receipt as the test store issues it, signed with the fixture's store key.</summary>
    /// <summary>A receipt the test store signed for <paramref name="player"/>'s purchase of <paramref name="productId"/>.</summary>
    internal static string Receipt(ServerFixture server, string productId, string orderId, long player, string package = "com.vordex.game", int state = 0)
    {
        // Serialised to a string first, because the signature covers this exact text. It is then
        // embedded as a string value, so writing the outer JSON does not alter what was signed.
        string purchaseData = new JObject
        {
            ["orderId"] = orderId, ["packageName"] = package, ["productId"] = productId, ["purchaseState"] = state,
            ["obfuscatedAccountId"] = player.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }.ToString(Newtonsoft.Json.Formatting.None);
        using var key = server.Keys.SigningKey();
        return new JObject
        {
            ["product"] = new JObject { ["marketPid"] = productId },
            ["bypassInfo"] = orderId,
            ["purchaseData"] = purchaseData,
            ["signature"] = quor.PlatformCredentials.SignReceipt(key, purchaseData),
        }.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>
    /// Changes the order id inside the signed text but keeps the old signature. The result is still
    /// valid JSON, so the signature check has to catch it. It works only on a receipt whose order
    /// id contains "GPA.3"; any other comes back with its signed text unchanged.
    /// </summary>
    private static string Forged(string receipt)
    {
        var json = JObject.Parse(receipt);
        json["purchaseData"] = json.Value<string>("purchaseData")!.Replace("GPA.3", "GPA.4", StringComparison.Ordinal);
        return json.ToString(Newtonsoft.Json.Formatting.None);
    }
}

/// <summary>
/// Drives the program through its Main method, as a shell would, and checks exit codes, messages
/// and effects. Exit code 0 means done and 2 a refused request; a database that cannot be read
/// gives 1.
/// </summary>
public class AdminCommandTests
{
    [Fact]
    public async Task The_mail_and_notice_commands_reach_a_running_server_through_its_data_folder()
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(45);
        await using var _ = client;
        string uid = login.Session!.UID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string notice = Path.Combine(server.Folder, "notice.json");
        // This notice is of Type 2 and has no Period; the refusal cases show that a Type 3 row
        // must have one.
        File.WriteAllText(notice, """{"Rows":[{"Type":2,"StartDate":1,"EndDate":5,"Contents":{"en":"Hello"}}]}""");

        Assert.Equal(0, await Program.Main(["mail", "--uid", uid, "--asset", "1", "--count", "100", "--data-dir", server.Folder]));
        Assert.Equal(0, await Program.Main(["notice", "--version", "v2.1", "--file", notice, "--data-dir", server.Folder]));
        // The file is valid and only the version is not, so the refusal must come from the path
        // characters in the version.
        Assert.Equal(2, await Program.Main(["notice", "--version", "../x", "--file", notice, "--data-dir", server.Folder]));
        // No account has the uid 5, so the command must refuse instead of leaving a mail that
        // nobody can open.
        Assert.Equal(2, await Program.Main(["mail", "--uid", "5", "--asset", "1", "--count", "1", "--data-dir", server.Folder]));

        // The server was not restarted or told about the commands. One mail and version v2.1 show
        // that it reads the folder's changes, and that neither refused command left a trace.
        var beat = (HeartBeat.Ack)await client.Call(new HeartBeat.Req { TID = 1 });
        Assert.Equal(1, beat.Inbox);
        Assert.Equal("v2.1", beat.Env!.Notice);
    }

    /// <summary>Runs the program with its error output captured.</summary>
    private static async Task<(int Code, string Errors)> Run(params string[] args)
    {
        var errors = new StringWriter();
        var previous = Console.Error;
        // Console.Error is shared by the whole process, so the old writer is restored in the
        // finally clause even if Main throws.
        Console.SetError(errors);
        // The tuple is evaluated from left to right, so the captured text is read only after Main
        // has finished.
        try { return (await Program.Main(args), errors.ToString()); }
        finally { Console.SetError(previous); }
    }

    [Fact]
    public async Task Mail_finds_the_account_by_its_player_id_and_the_asset_by_its_name()
    {
        await using var server = await ServerFixture.Start();
        var (client, _) = await server.LoggedIn(4711);
        await using var __ = client;

        // The player id is the number used at login, not the account's uid, so the command has to
        // look the account up.
        Assert.Equal(0, (await Run("mail", "--player", "4711", "--asset", "ASSET_FREE_GOLD", "--count", "25", "--data-dir", server.Folder)).Code);
        // A second, shorter form of asset name, in lower case, must be found as well.
        Assert.Equal(0, (await Run("mail", "--player", "4711", "--asset", "star", "--count", "1", "--data-dir", server.Folder)).Code);

        var beat = (HeartBeat.Ack)await client.Call(new HeartBeat.Req { TID = 1 });
        // Both mails have to arrive: exit code 0 alone would not show that they reached this
        // player.
        Assert.Equal(2, beat.Inbox);
    }

    /// <summary>Every refusal names what is wrong and writes nothing.</summary>
    [Theory]
    [InlineData("mail --player 4711 --asset 1 --count -5", "--count must be a number above 0")]
    [InlineData("mail --player 4711 --asset 1 --count 0", "--count must be a number above 0")]
    [InlineData("mail --player 4711 --asset 999 --count 1", "the Assets sheet has no asset 999")]
    [InlineData("mail --player 4711 --asset DIAMOND --count 1", "no such asset")]
    [InlineData("mail --player 99 --asset 1 --count 1", "no account with the Player ID 99")]
    [InlineData("mail --uid 5 --asset 1 --count 1", "no account 5")]
    [InlineData("mail --asset 1 --count 1", "--player ID")]
    [InlineData("mail --player 4711 --asset 1 --count 1 --dry-run", "mail has no option --dry-run")]
    [InlineData("mial --player 4711", "unknown command 'mial'")]
    [InlineData("mail --player 4711 --asset 1 --count 1 --count 7", "--count is given twice")]
    [InlineData("mail --player 4711 --uid 1 --asset 1 --count 1", "--player ID or --uid N, not both")]
    [InlineData("mail --player 4711 --asset 1 --count 3000000000", "at most 2147483647")]
    [InlineData("notice --version v1 --file {\"Rows\":[]}", "Rows: empty")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":1,\"StartDate\":1,\"EndDate\":5,\"Contents\":{\"en\":\"x\"}}],\"Extra\":1}", "Extra: not a field of a notice file")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":1,\"StartDate\":1,\"EndDate\":5,\"Colour\":\"#FFD700\",\"Contents\":{\"en\":\"x\"}}]}", "Rows[0].Colour: not a field")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":1,\"StartDate\":1,\"EndDate\":5,\"Color\":\"banana\",\"Contents\":{\"en\":\"x\"}}]}", "Rows[0].Color")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":1,\"StartDate\":1,\"EndDate\":5,\"Contents\":{\"fr\":\"x\"}}]}", "Rows[0].Contents: needs a text in English")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":1,\"StartDate\":1,\"EndDate\":5,\"Contents\":{\"en\":\" \",\"ko\":\"\"}}]}", "Rows[0].Contents: needs a text in English")]
    [InlineData("notice --version v1 --file missing.json", "no such file")]
    [InlineData("notice --version v1 --file {not json", "not valid JSON")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":1,\"Contents\":{\"en\":\"x\"}}]}", "Rows[0].StartDate: missing")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":2,\"StartDate\":10,\"EndDate\":5,\"Contents\":{\"en\":\"x\"}}]}", "Rows[0].EndDate: 5 is before StartDate 10")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":3,\"StartDate\":1,\"EndDate\":5,\"Contents\":{\"en\":\"x\"}}]}", "Rows[0].Period: missing")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":7,\"StartDate\":1,\"EndDate\":5,\"Contents\":{\"en\":\"x\"}}]}", "Rows[0].Type: 7 is none of")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":1,\"StartDate\":1,\"EndDate\":5}]}", "Rows[0].Contents: missing")]
    [InlineData("notice --version v1 --file {\"Rows\":[{\"Type\":1,\"StartDate\":1,\"EndDate\":5,\"Color\":\"#12\",\"Contents\":{\"en\":\"x\"}}]}", "Rows[0].Color")]
    public async Task Admin_commands_refuse_bad_input_with_the_reason(string args, string fragment)
    {
        await using var server = await ServerFixture.Start();
        // Player 4711 exists in every case, so the rows that name this player fail only for their
        // other fault. Rows with player 99 or uid 5 have no account to find.
        var (client, _) = await server.LoggedIn(4711);
        await using var __ = client;
        // At most five parts are made, so everything after "--file " stays in one piece. One of
        // the inline notices contains a space inside its JSON, which a full split would cut in
        // two.
        var parts = args.Split(' ', 5).ToList();
        // An inline notice starts with a brace. It is written to a real file and replaced by that
        // file's path, since the option takes a path. "missing.json" has no brace and goes through
        // unchanged, to test the missing file.
        if (parts[0] == "notice" && parts[^1].StartsWith('{'))
        {
            string file = Path.Combine(server.Folder, "notice.json");
            File.WriteAllText(file, parts[^1]);
            parts[^1] = file;
        }
        else parts = args.Split(' ').ToList();

        var (code, errors) = await Run([.. parts, "--data-dir", server.Folder]);

        Assert.NotEqual(0, code);
        Assert.Contains(fragment, errors);
        // Stack trace lines in .NET begin with this text, so a refusal has to be a message and not
        // a printed exception.
        Assert.DoesNotContain("   at ", errors);
        var beat = (HeartBeat.Ack)await client.Call(new HeartBeat.Req { TID = 1 });
        // The connected player must have no mail, which shows that a refused command stopped
        // before writing.
        Assert.Equal(0, beat.Inbox);
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a folder without a database")]
    public async Task Admin_commands_refuse_a_data_folder_that_is_not_a_servers(string what)
    {
        string folder = Path.Combine(Path.GetTempPath(), "admin-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The same path becomes either a file or an empty folder, depending on the case; both
            // must give the same message and exit code.
            if (what == "a file") File.WriteAllText(folder, "x");
            else Directory.CreateDirectory(folder);
            var (code, errors) = await Run("mail", "--player", "1", "--asset", "1", "--count", "1", "--data-dir", folder);
            Assert.Equal(2, code);
            Assert.Contains("holds no server database", errors);
            // Opening a store could create the database. The folder must stay without one, so a
            // mistyped path does not turn into a new data folder.
            Assert.False(File.Exists(Path.Combine(folder, "server.db")));
        }
        finally
        {
            // The path may be a file or a folder here, and deleting it with the wrong call would
            // throw.
            if (File.Exists(folder)) File.Delete(folder);
            else if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Admin_commands_name_a_database_file_that_does_not_read()
    {
        string folder = Path.Combine(Path.GetTempPath(), "admin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string database = Path.Combine(folder, "server.db");
            // The file has the right name and some size but no database content, so the check for
            // a missing database passes and reading it is what fails.
            File.WriteAllText(database, new string('x', 4096));
            var (code, errors) = await Run("mail", "--uid", "1", "--asset", "1", "--count", "1", "--data-dir", folder);
            // Exit code 1 sets a damaged database apart from a folder that holds none, which gives
            // 2.
            Assert.Equal(1, code);
            Assert.Contains($"{database} is not a usable server database", errors);
            // The content must be unchanged: a file that cannot be read is reported, not repaired
            // or replaced.
            Assert.Equal(new string('x', 4096), File.ReadAllText(database));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public async Task Help_lists_every_command_and_option()
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        // The exit code is checked while the output is still redirected; the finally clause
        // restores the console even when that check fails.
        try { Assert.Equal(0, await Program.Main(["--help"])); }
        finally { Console.SetOut(previous); }
        // Besides commands and options, the help has to show an example asset name and a notice
        // field. A new option is covered only once it is added to this list.
        foreach (var word in new[] { "serve", "mail", "notice", "--data-dir", "--game-port", "--content-port", "--tables", "--dev", "--accept-unverified", "--wss", "--player", "--uid", "--asset", "--count", "--title", "--body", "--version", "--file", "ASSET_FREE_GOLD", "StartDate" })
            Assert.Contains(word, output.ToString());
    }

    [Fact]
    public async Task Serve_refuses_a_data_folder_that_is_a_file()
    {
        // GetTempFileName creates the file, so the path given as data folder exists but is not a
        // folder.
        string file = Path.GetTempFileName();
        try
        {
            var (code, errors) = await Run("serve", "--data-dir", file, "--game-port", "0", "--content-port", "0");
            // The refusal has the same exit code as the ones from the admin commands, so a calling
            // script can treat them alike.
            Assert.Equal(2, code);
            Assert.Contains("is a file, not a folder", errors);
        }
        finally { File.Delete(file); }
    }
}
