/*
 * Repeats a race between two sockets of one session, for mail and for purchase rewards. In a
 * round, a claim is prepared on the current socket, then sent there while a new socket reconnects
 * and pipelines the same claim twice. The answers on the new socket and the gold in the store must
 * show one payment, whichever socket wins. The new socket then becomes the current one, so the
 * rounds form a chain of takeovers on one account.
 */
using System.Globalization;
using System.Net.WebSockets;
using Net.Api;
using Vordex.Server.Game;

namespace Vordex.Server.Tests;

/// <summary>
/// A modified client races a claim: while one socket sends it, a second socket takes the session over with a
/// reconnect and, without waiting, resends the claim under the same id and again under the next id.
/// </summary>
public class SecondSocketRaceTests
{
    /// <summary>
    /// The outcome depends on timing, so a single round could miss a bad interleaving.
    /// </summary>
    private const int Rounds = 100;
    private const int MailGold = 100;
    private static readonly ShopItem GoldSack = new(101, "vordex.gold.sack", 1, 0, [new Reward { Type = 1, Count = 1000 }]);

    /// <summary>One claim to race: the request under a transaction id, what it pays, and the refusal of a second claim.</summary>
    private sealed record Claim(Func<long, IMsgBase> Request, long Pays, RESULT Again, Func<IAckBase, long> Paid);

    [Theory]
    [InlineData(MsgID.InboxAccept)]
    [InlineData(MsgID.InAppReward)]
    public async Task A_claim_raced_from_a_reconnecting_second_socket_pays_once_and_its_resend_gets_the_answer_of_the_claim(MsgID raced)
    {
        await using var server = await ServerFixture.Start(b => b.Shop = new ListShopCatalogue([GoldSack]));
        var (current, login) = await server.LoggedIn(90);
        var session = login.Session!;
        long tid = login.Account!.LastTID;
        long paid = 0;
        try
        {
            for (int round = 1; round <= Rounds; round++)
            {
                // Mail needs no transaction of its own, while a purchase uses two ids first. From
                // LastTID 1, a purchase takes 2 and 3, its claim 4 and the second claim 5.
                var claim = raced == MsgID.InboxAccept ? Mail(server, session.UID) : await Purchase(server, current, round, () => ++tid);
                long t = ++tid;
                // Connecting beforehand leaves only the frames to race, not the slower handshake.
                var next = await server.Connect();
                try
                {
                    await Task.WhenAll(SendLost(current, claim.Request(t)), Pipelined(next,
                        new Reconnect.Req { Key = session.Key, UID = session.UID, TableVersion = "tbl-0001" }, claim.Request(t), claim.Request(t + 1)));
                    // Answers are read in sending order: reconnect, resend, second claim. The old
                    // socket's answer is never read, as if it had been lost.
                    Assert.Equal(RESULT.OK, (await next.ReceiveAck()).Result);
                    var resend = await next.ReceiveAck();
                    Assert.True(resend.Result == RESULT.OK, $"round {round}: the resend of {t} was answered {resend.Result}");
                    Assert.Equal(claim.Pays, claim.Paid(resend));
                    // The id t + 1 has no stored acknowledgement, so here the refusal must come
                    // from the claim's own state: the mail is already taken or the purchase
                    // already rewarded.
                    Assert.Equal(claim.Again, (await next.ReceiveAck()).Result);
                }
                finally
                {
                    // Runs when an assertion fails too. Handing next over to current lets the
                    // outer finally close the last socket.
                    await current.DisposeAsync();
                    current = next;
                }
                paid += claim.Pays;

                var doc = Libs.Data.Packer.Unpack<Data.Account>(server.Server.Store.LoadDocument(session.UID)!)!;
                // Comparing totals relies on the account starting without gold. After round 3 the
                // store must hold 300 for mail or 3000 for purchases.
                Assert.True(paid == doc.Assets![1].Value, $"round {round}: {doc.Assets[1].Value} gold stored, {paid} paid out");
                if (raced == MsgID.InAppReward) Assert.Equal(round, doc.InApp!["T101"].Buy);
                // Takes the counter from the server, so the next round starts from the right id
                // after the refused claim.
                tid = ((HeartBeat.Ack)await current.Call(new HeartBeat.Req())).LastTID;
            }
        }
        finally
        {
            await current.DisposeAsync();
        }
    }

    private static Claim Mail(ServerFixture server, long uid)
    {
        string gid = server.Server.AddMail(uid, "Round", "", [new Reward { Type = 1, Count = MailGold }]).ToString(CultureInfo.InvariantCulture);
        // The mail's id is also the key of its entry in Gains, so the sum covers this mail alone.
        return new Claim(t => new InboxAccept.Req { TID = t, GID = gid }, MailGold, RESULT.INVALID_REQ,
            ack => ((InboxAccept.Ack)ack).Gains![gid].Sum(g => g.Count));
    }

    /// <summary>A purchase opened and verified on <paramref name="client"/>, ready for its reward.</summary>
    private static async Task<Claim> Purchase(ServerFixture server, TestClient client, int round, Func<long> nextTid)
    {
        var tx = (InAppGetTx.Ack)await client.Call(new InAppGetTx.Req { TID = nextTid(), Idx = GoldSack.Idx, Market = INAPP_TYPE.TEST_STORE });
        Assert.Equal(RESULT.OK, tx.Result);
        // The round number makes the order number new each time; 90 is the player id used at
        // login.
        string receipt = MailAndPurchaseTests.Receipt(server, GoldSack.Code, $"GPA.{round}", 90);
        Assert.Equal(RESULT.OK, (await client.Call(new InAppVerify.Req { TID = nextTid(), TxID = tx.TxID, Receipt = receipt })).Result);
        return new Claim(t => new InAppReward.Req { TID = t, TxID = tx.TxID }, GoldSack.Rewards[0].Count, RESULT.INAPP_INVALID_STATE,
            ack => ((InAppReward.Ack)ack).Rewards!.Sum(g => g.Count));
    }

    /// <summary>The first socket's claim; false when the takeover dropped that socket before it was sent.</summary>
    private static async Task<bool> SendLost(TestClient client, IMsgBase request)
    {
        // Only a socket failure counts as losing the race; a send that times out still fails the
        // test. Either result is fine for the caller, since the resend must be paid in both cases.
        try
        {
            await client.Send(request);
            return true;
        }
        catch (WebSocketException)
        {
            return false;
        }
    }

    private static async Task Pipelined(TestClient client, params IMsgBase[] requests)
    {
        // Awaiting each send keeps the frames in order, and a ClientWebSocket allows just one
        // outstanding send. No answer is awaited in between.
        foreach (var request in requests) await client.Send(request);
    }
}
