/*
 * Exercises resending, acknowledgement retention and session takeover against a real server that
 * is restarted on the same data folder. Scenarios prepare a request and a rival body under one
 * transaction id, and the theory sends them around a reconnect. The local document has to follow
 * the server step by step, through LocalPlayer actions or SyncFrom, because the tests end by
 * comparing it with the stored one. Login leaves a new account at transaction id 1, so the
 * hard-coded ids start at 2.
 */
using Libs.Data;
using Net.Api;
using Vordex.Server.Game;

namespace Vordex.Server.Tests;

/// <summary>
/// A client resends the request in flight after a reconnect, so every request with a transaction id is
/// applied at most once: the same id and body get the stored acknowledgement back (also after a restart),
/// the same id with another body is refused, and a newer login takes the account's session away for good.
/// </summary>
public class RepeatedRequestTests
{
    private static readonly ShopItem Gems = new(101, "vordex.gems.small", 1, 0, [new Reward { Type = 3, Count = 40 }]);

    /// <summary>Runs what the repeated request needs first; gives the request and a different one under the same id.</summary>
    public delegate Task<(IMsgBase Request, IMsgBase OtherBody)> Scenario(ServerFixture server, TestClient client, Data.Account doc, long uid);

    /// <summary>
    /// A row must return two requests with equal TID and different bodies, and must leave doc in
    /// step with the server up to the request itself. Ids used up by preparation push the request's
    /// own id higher, as in the purchase rows.
    /// </summary>
    public static TheoryData<string, Scenario> Repeats => new()
    {
        {
            "upload", (_, _, doc, _) =>
            {
                // Built first and on a copy, so both uploads take LastTID + 1. Acting on doc
                // itself would give the second upload the following id.
                var other = new LocalPlayer(Copy(doc)).Act(new StageStart.Req { Idx = 1 });
                return Task.FromResult<(IMsgBase, IMsgBase)>((new LocalPlayer(doc).Act(new AccountInit.Req()), other));
            }
        },
        {
            "mail accepted", (server, _, _, uid) =>
            {
                // Both mails really exist, so the refusal of the other body comes from the reused
                // id and not from an unknown mail.
                string gid = Gid(server.Server.AddMail(uid, "Gift", "", [new Reward { Type = 1, Count = 100 }]));
                string other = Gid(server.Server.AddMail(uid, "Gift", "", [new Reward { Type = 1, Count = 5 }]));
                return Task.FromResult<(IMsgBase, IMsgBase)>((new InboxAccept.Req { TID = 2, GID = gid }, new InboxAccept.Req { TID = 2, GID = other }));
            }
        },
        {
            "purchase opened", (_, _, _, _) => Task.FromResult<(IMsgBase, IMsgBase)>((
                new InAppGetTx.Req { TID = 2, Idx = 101, Market = INAPP_TYPE.TEST_STORE },
                new InAppGetTx.Req { TID = 2, Idx = 101, Market = INAPP_TYPE.GOOGLE_PLAYSTORE }))
        },
        {
            "purchase verified", async (server, client, doc, _) =>
            {
                var tx = await Open(client, doc, 2);
                // The receipts differ only in their order number. The 50 is the player id the
                // theory logs in with.
                return (new InAppVerify.Req { TID = 3, TxID = tx, Receipt = MailAndPurchaseTests.Receipt(server, Gems.Code, "GPA.11", 50) },
                        new InAppVerify.Req { TID = 3, TxID = tx, Receipt = MailAndPurchaseTests.Receipt(server, Gems.Code, "GPA.12", 50) });
            }
        },
        {
            "purchase rewarded", async (server, client, doc, _) =>
            {
                var tx = await Open(client, doc, 2);
                var verify = (InAppVerify.Ack)await client.Call(new InAppVerify.Req { TID = 3, TxID = tx, Receipt = MailAndPurchaseTests.Receipt(server, Gems.Code, "GPA.13", 50) });
                Assert.Equal(RESULT.OK, verify.Result);
                // The verification changed the account on the server; without this the final
                // document comparison would miss that change.
                doc.SyncFrom(verify.ApiLogs!);
                // The neighbouring transaction number is there only to make the body differ under
                // id 4.
                return (new InAppReward.Req { TID = 4, TxID = tx }, new InAppReward.Req { TID = 4, TxID = tx + 1 });
            }
        },
    };

    /// <summary>
    /// Sends the request, restarts the server, reconnects with the old session key, then sends the
    /// same request and the rival body. Equal acknowledgement bodies show the stored answer came
    /// back, and the unchanged document and LastTID show that nothing ran twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Repeats))]
    public async Task A_repeated_request_is_answered_with_its_stored_acknowledgement_and_applied_once(string what, Scenario scenario)
    {
        await using var server = await ServerFixture.Start(b => b.Shop = new ListShopCatalogue([Gems]));
        var (client, login) = await server.LoggedIn(50);
        var doc = login.Account!;
        var (request, otherBody) = await scenario(server, client, doc, login.Session!.UID);

        var first = (IAckBase)await client.Call(request);
        Assert.Equal(RESULT.OK, first.Result);
        // An upload has already changed doc on the device, while mail and purchase changes arrive
        // only as logs in the acknowledgement and must be applied here.
        if (first.ApiLogs is { Count: > 0 } logs) doc.SyncFrom(logs);
        await client.DisposeAsync();
        // The acknowledgement is kept with the document it describes: a restart in between changes nothing.
        await server.Restart();

        await using var resumed = await server.Connect();
        Assert.Equal(RESULT.OK, (await resumed.Call(new Reconnect.Req { Key = login.Session.Key, UID = login.Session.UID })).Result);
        var repeat = (IAckBase)await resumed.Call(request);
        Assert.Equal(RESULT.OK, repeat.Result);
        Assert.Equal(request.TID, ((IMsgBase)repeat).TID);
        Assert.Equal(Body(first), Body(repeat));
        // Matching on the id alone would answer this with the stored acknowledgement, so the
        // server has to compare the body too.
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await resumed.Call(otherBody)).Result);

        var (again, relogin) = await server.LoggedIn(50);
        await using (again) Assert.Equal(Uploads.Pack(doc), Uploads.Pack(relogin.Account!));
        // Neither the repeat nor the refused body may advance the counter.
        Assert.Equal(request.TID, relogin.Account!.LastTID);
    }

    [Fact]
    public async Task Only_the_newest_acknowledgements_are_kept_and_an_older_repeat_is_refused()
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(51);
        await using var _ = client;
        var player = new LocalPlayer(login.Account!);
        var uploads = new List<SyncApi.Req>();
        // Sends one upload more than the server keeps. If KeptAcks were 4, ids 2 to 6 would go
        // out, id 2 would be dropped, ids 3 to 6 would remain and LastTID would end at 6.
        for (long tid = 2; tid < 2 + Storage.GameStore.KeptAcks + 1; tid++)
        {
            // Act runs at once on player.Doc, so the next stage request is chosen from a document
            // that already holds the earlier actions, and the upload's id equals tid.
            var upload = player.Act(tid == 2 ? new AccountInit.Req() : StagePlay.Next(player.Doc, ServerFixture.LastStage));
            Assert.Equal(RESULT.OK, (await client.Call(upload)).Result);
            uploads.Add(upload);
        }

        // The first upload has just fallen out of the kept range; the next two calls probe its
        // oldest and newest ends.
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(uploads[0])).Result);
        Assert.Equal(RESULT.OK, (await client.Call(uploads[1])).Result);
        Assert.Equal(RESULT.OK, (await client.Call(uploads[^1])).Result);
        var (again, relogin) = await server.LoggedIn(51);
        await using (again) Assert.Equal(Uploads.Pack(player.Doc), Uploads.Pack(relogin.Account!));
        Assert.Equal(1 + Storage.GameStore.KeptAcks + 1, relogin.Account!.LastTID);
    }

    /// <summary>
    /// Tries the older key both before and after a restart, so the revocation must be stored and
    /// not just held in memory. The newer key must still work after that restart.
    /// </summary>
    [Fact]
    public async Task A_newer_login_revokes_the_older_session_for_good()
    {
        await using var server = await ServerFixture.Start();
        var (older, first) = await server.LoggedIn(52);
        var (newer, second) = await server.LoggedIn(52);
        await using var _ = newer;
        // The older socket was dropped; its key no longer reconnects, not even after a restart.
        await Assert.ThrowsAnyAsync<Exception>(async () => await older.Call(new HeartBeat.Req { TID = 2 }));
        await older.DisposeAsync();
        await using (var stale = await server.Connect())
            Assert.Equal(RESULT.EXPIRED_SESSION, (await stale.Call(new Reconnect.Req { Key = first.Session!.Key, UID = first.Session.UID })).Result);

        var doc = second.Account!;
        // Gives the newer session a transaction of its own, so the reconnect after the restart has
        // progress to report.
        Assert.Equal(RESULT.OK, (await newer.Call(new LocalPlayer(doc).Act(new AccountInit.Req()))).Result);
        await server.Restart();
        await using (var stale = await server.Connect())
            Assert.Equal(RESULT.EXPIRED_SESSION, (await stale.Call(new Reconnect.Req { Key = first.Session!.Key, UID = first.Session.UID })).Result);
        await using var resumed = await server.Connect();
        var ack = (Reconnect.Ack)await resumed.Call(new Reconnect.Req { Key = second.Session!.Key, UID = second.Session.UID });
        Assert.Equal(RESULT.OK, ack.Result);
        // Login left the counter at 1 and the AccountInit upload took 2; the second login added
        // nothing.
        Assert.Equal(2, ack.LastTID);
    }

    /// <summary>
    /// Opens a purchase of item 101 under the given id and applies the returned logs to doc. The
    /// caller must continue with tid + 1.
    /// </summary>
    private static async Task<long> Open(TestClient client, Data.Account doc, long tid)
    {
        var tx = (InAppGetTx.Ack)await client.Call(new InAppGetTx.Req { TID = tid, Idx = 101, Market = INAPP_TYPE.TEST_STORE });
        Assert.Equal(RESULT.OK, tx.Result);
        doc.SyncFrom(tx.ApiLogs!);
        return tx.TxID;
    }

    private static string Gid(long gid) => gid.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The acknowledgement's body without the server clock, which each answer stamps anew.</summary>
    private static string Body(IAckBase ack)
    {
        // The clock is zeroed only while packing and then put back, so the caller's
        // acknowledgement is unchanged and can be packed again.
        long time = ack.ServerTime;
        ack.ServerTime = 0;
        string hex = Convert.ToHexString(ApiMap.Inst.PackBody((IMsgBase)ack));
        ack.ServerTime = time;
        return hex;
    }

    private static Data.Account Copy(Data.Account doc) => Packer.Unpack<Data.Account>(Packer.Pack(doc))!;
}
