/*
 * Checks how a request passed to AppImpl.Parse gets its answer: run on the device and queued as a
 * SyncApi upload, or sent to the server. Tests usually log in first, script the fixture's Server
 * (Hold, Answer, RefuseUploads, DropBeforeApply), advance time with Run, Quiesce or single frames,
 * and then compare callback codes, logged errors, Client.History and Server.Applied. Login leaves
 * the transaction id at 1, so the first local action takes 2, which is why 2 opens the expected
 * lists.
 */
using GameEngine;
using Libs.Data;
using Net.Api;
using AppClient = global::Net.AppClient;
using AppImpl = global::Net.AppImpl;

namespace Vordex.Client.Tests.NetClient;

public sealed class RoadTests : NetClientFixture
{
    [Fact]
    public void A_local_action_answers_within_the_call_and_queues_one_whole_upload()
    {
        Login();
        // Holding the server's answers shows that the ack below comes from the device alone, and
        // keeps the upload in the queue for inspection.
        Server.Hold = true;
        var ack = Draw<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 2 });

        Assert.True(ack.IsSuccess);
        Assert.Equal(2, ack.Reward!.Value);
        Assert.Equal(2, Client.TID);
        Assert.Equal(2, Doc!.LastTID);
        var item = Assert.Single(Client.client!.MsgQueue.Items);
        var upload = Assert.IsType<SyncApi.Req>(item.Msg);
        // No send has been made yet, so the whole upload budget of 5 is left.
        Assert.Equal(5, item.SendAvaiable);
        Assert.Equal(MsgID.HeroGacha, upload.ReqID);
        Assert.Equal("{\"GroupIndex\":2}", upload.Send);
        // History and queue share one upload object, so a change made through either is seen by
        // both.
        Assert.Same(upload, Client.History[2].Upload);
        Assert.Equal(Doc.UID, Client.History[2].Uid);
        Assert.Contains(upload.Logs!, l => l.Key == "UserName" && l.Value != null);
        Assert.All(upload.Logs!, l => Assert.NotNull(l.Value));
    }

    [Fact]
    public void A_failed_local_action_rolls_back_reports_and_still_uses_up_its_transaction_id()
    {
        Login();
        // The packed bytes are the reference for the rollback: equal bytes afterwards mean that no
        // packed member kept a partial change.
        var before = Packer.Pack(Doc!);
        var ack = Draw<FlagGacha.Ack>(new FlagGacha.Req());

        Assert.Equal(RESULT.NOT_ENOUGH_ASSET, ack.Result);
        Assert.Equal(before, Packer.Pack(Doc!));
        Assert.Equal(2, Client.TID);
        Assert.Empty(Client.History);
        Assert.Empty(Client.client!.MsgQueue.Items);
        Assert.Contains(Errors, e => e == "AppClient.OnErrorHandler. MsgID:FlagGacha, Code:NOT_ENOUGH_ASSET");
        Assert.Contains(Errors, e => e.StartsWith("AppClient.LazyReq. req:FlagGacha, ex:NOT_ENOUGH_ASSET", StringComparison.Ordinal));

        // The failed draw took id 2 without uploading it, so this one takes 3; ids on the server
        // can therefore have gaps.
        Assert.True(Draw<HeroGacha.Ack>(new HeroGacha.Req()).IsSuccess);
        Assert.Equal(3, Client.TID);
    }

    /// <summary>
    /// There is no Login here, so client is null and each try fails at once. The tries fall at
    /// about 0, 2 and 4 s; the checks at 1.9, 2.1 and 4.2 s sit around them. The number in brackets
    /// is the tries left, counting the current one, and the callback gets its code only after
    /// SendReq[1] has failed.
    /// </summary>
    [Fact]
    public void Without_a_connection_a_request_is_tried_three_times_2_s_apart_then_answered_not_connected()
    {
        var codes = new List<RESULT>();
        AppImpl.Parse<HeroGacha.Ack>(new HeroGacha.Req(), a => codes.Add(a.Result));
        string first = "SendReq[3]. Ex:SERVER_NOT_CONNECTED [client is null.]";
        Assert.Equal([first], Warnings.Where(w => w.StartsWith("SendReq[", StringComparison.Ordinal)));
        Run(1.9);
        Assert.Single(Warnings, w => w.StartsWith("SendReq[", StringComparison.Ordinal));
        Run(0.2);
        Assert.Equal(2, Warnings.Count(w => w.StartsWith("SendReq[", StringComparison.Ordinal)));
        Assert.Empty(codes);
        Run(2.1);
        // The first ten characters are exactly "SendReq[3]", which cuts off the exception text.
        Assert.Equal(["SendReq[3]", "SendReq[2]", "SendReq[1]"],
            Warnings.Where(w => w.StartsWith("SendReq[", StringComparison.Ordinal)).Select(w => w[..10]));
        Assert.Equal([RESULT.SERVER_NOT_CONNECTED], codes);
        Assert.Contains(Errors, e => e == "AppClient.OnErrorHandler. MsgID:HeroGacha, Code:SERVER_NOT_CONNECTED");
    }

    [Fact]
    public void An_id_the_server_claims_goes_to_the_server_with_budget_1()
    {
        Login();
        Server.SyncApi = [(int)MsgID.HeroGacha];
        // The claimed ids reach the client with a heartbeat, which is sent every 30 s, so 31 s is
        // enough for one to arrive.
        Run(31);
        Assert.Contains((int)MsgID.HeroGacha, Client.SyncApiList);
        var codes = new List<RESULT>();
        Server.Hold = true;
        AppImpl.Parse<HeroGacha.Ack>(new HeroGacha.Req(), a => codes.Add(a.Result));
        Run(0.1);
        var item = Client.client!.WaitMsg!;
        Assert.IsType<HeroGacha.Req>(item.Msg);
        // The budget is lowered when the message is sent: 1 before, 0 while it waits for the
        // answer. A request sent to the server is therefore not repeated the way an upload is.
        Assert.Equal(0, item.SendAvaiable);
        Server.Release();
        Run(0.1);
        Assert.Equal([RESULT.OK], codes);
        // The action did not run on the device, so there is nothing to keep for a replay.
        Assert.Empty(Client.History);
    }

    [Fact]
    public void A_server_answer_applies_its_change_log_before_the_callback()
    {
        Login();
        var logs = new DocLogs();
        logs.Add(DirtyFlag.UPDATE, "UserName", Packer.Pack("buyer"));
        Server.Answer = msg => msg is InAppVerify.Req ? new InAppVerify.Ack { ApiLogs = logs } : null;
        string? nameInCallback = null;
        // The name is read inside the callback, because a check after Run could not tell whether
        // the log was applied before or after the callback ran.
        AppImpl.Parse<InAppVerify.Ack>(new InAppVerify.Req { TxID = 7, Receipt = "r" }, _ => nameInCallback = Doc!.UserName);
        Run(0.2);
        Assert.Equal("buyer", nameInCallback);
    }

    /// <summary>
    /// Each row is the second entry of a log whose first entry is valid, so the failure comes after
    /// one change could already have been made.
    /// </summary>
    public static TheoryData<string, string, byte[]?> BadSecondItems => new()
    {
        { "a member the account lacks", "NoSuchMember.Deep", Packer.Pack(1) },
        { "an update without a value", "AccountLv", null },
    };

    [Theory]
    [MemberData(nameof(BadSecondItems))]
    public void A_change_log_that_does_not_apply_answers_sync_not_equal_and_leaves_the_document(string what, string key, byte[]? value)
    {
        Login();
        var before = Packer.Pack(Doc!);
        var logs = new DocLogs();
        logs.Add(DirtyFlag.UPDATE, "UserName", Packer.Pack("x"));
        logs.Add(DirtyFlag.UPDATE, key, value);
        Server.Answer = msg => msg is InboxAccept.Req ? new InboxAccept.Ack { ApiLogs = logs } : null;
        var codes = new List<RESULT>();
        byte[]? inCallback = null;
        AppImpl.Parse<InboxAccept.Ack>(new InboxAccept.Req { GID = "1" }, a =>
        {
            codes.Add(a.Result);
            // Packed inside the callback because the document is gone once the client resets; this
            // is the only moment at which the rollback of the first entry can be seen.
            inCallback = Packer.Pack(Doc!);
        });
        Run(0.2);
        Assert.Equal([RESULT.SYNC_NOT_EQUAL], codes);
        Assert.Equal(before, inCallback);
        Assert.Contains(Errors, e => e == "AppClient.OnErrorHandler. MsgID:InboxAccept, Code:SYNC_NOT_EQUAL");
        // the code resets the client so the next login brings the server's document
        Assert.Null(Doc);
    }

    [Fact]
    public void A_callback_that_throws_leaves_the_action_committed_and_uploaded()
    {
        Login();
        AppImpl.Parse<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 }, _ => throw new InvalidOperationException("screen failed"));
        // The change is kept because the action is committed before the callback runs; the
        // exception reaches neither the document nor the upload.
        Assert.Equal("drew-1", Doc!.UserName);
        Quiesce();
        Assert.Equal([2L], Server.Applied);
        AssertDocumentsEqual();
    }

    /// <summary>
    /// The budget is five sends. With 4 refusals the fifth send is applied; with 5 the last send is
    /// refused too and the error is reported. Both rows thus show five sends and differ only in the
    /// outcome.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void An_upload_refused_until_its_budget_is_spent_is_reported(int refusals, bool accepted)
    {
        Login();
        Server.RefuseUploads = refusals;
        Draw<HeroGacha.Ack>(new HeroGacha.Req());
        var sendTimes = new List<double>();
        int seen = 0;
        // Steps frame by frame rather than with Run, so that each send is timed to the frame in
        // which the server's count rises.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            Host.Frame();
            int now = Server.Count<SyncApi.Req>();
            if (now > seen) sendTimes.Add(Time.RealtimeSinceStartup);
            seen = now;
        }
        Assert.Equal(5, seen);
        // Pairs each send with the next one, giving four gaps for five sends.
        foreach (var (a, b) in sendTimes.Zip(sendTimes.Skip(1))) Assert.InRange(b - a, 2.0, 3.05);
        if (accepted)
        {
            Assert.Equal([2L], Server.Applied);
            Assert.DoesNotContain(Errors, e => e.Contains("Code:SYNC_NOT_EQUAL", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(Server.Applied);
            Assert.Contains(Errors, e => e == "AppClient.OnErrorHandler. MsgID:SyncApi, Code:SYNC_NOT_EQUAL");
        }
    }

    /// <summary>
    /// A refusal for good drops the refused upload and the later one, which was computed on top of
    /// it, so 0 are kept; INTERNAL_ERROR is then reported as SYNC_NOT_EQUAL. EXPIRED_SESSION
    /// refuses the session and not the data, so both uploads stay in the history.
    /// </summary>
    [Theory]
    [InlineData(RESULT.SYNC_NOT_EQUAL, RESULT.SYNC_NOT_EQUAL, 0)]
    [InlineData(RESULT.INTERNAL_ERROR, RESULT.SYNC_NOT_EQUAL, 0)]
    [InlineData(RESULT.EXPIRED_SESSION, RESULT.EXPIRED_SESSION, 2)]
    public void An_upload_refused_for_good_leaves_the_history_with_the_later_ones_unless_the_session_was_refused(RESULT refusal, RESULT reported, int kept)
    {
        Login();
        // Exactly enough refusals to use up the first upload's budget: if the second were sent
        // after that, it would be applied and the check on Server.Applied would fail.
        Server.RefuseUploads = AppClient.UploadBudget;
        Server.RefuseCode = refusal;
        Draw<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 1 });
        Draw<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 2 });
        Run(20);

        Assert.Equal(kept, Client.History.Count);
        // The reload road, once, whatever the refusal's own code.
        Assert.Equal([$"AppClient.OnErrorHandler. MsgID:SyncApi, Code:{reported}"], Errors.Where(e => e.StartsWith("AppClient.OnErrorHandler.", StringComparison.Ordinal)));
        Assert.Null(Doc);
        // Dropped uploads are taken off the queue too, never sent after the refusal.
        if (kept == 0) Assert.Empty(Server.Applied);
    }

    [Fact]
    public void Uploads_lost_with_a_reset_are_replayed_with_their_values_after_the_next_login()
    {
        Login();
        // The first upload is lost before it is applied, and refused connections keep the client
        // from reconnecting, so both draws exist only in the client's history when Reset is
        // called.
        Server.DropBeforeApply = 1;
        Server.RefuseConnections = true;
        Draw<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 4 });
        Draw<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 5 });
        Run(0.5);
        Assert.Empty(Server.Applied);
        Client.Reset();
        Server.RefuseConnections = false;

        Login();
        // The server has applied neither draw yet, so "drew-5" and id 3 come from replaying the
        // history onto the document the login brought.
        Assert.Equal("drew-5", Doc!.UserName);
        Assert.Equal(3, Client.TID);
        Quiesce();
        Assert.Equal([2L, 3], Server.Applied);
        AssertDocumentsEqual();

        Assert.True(Draw<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = 6 }).IsSuccess);
        Quiesce();
        Assert.Equal(3, Server.Applied.Count);
        // Equal to its own sorted copy, so the new upload's id comes after the replayed 2 and 3.
        Assert.Equal(Server.Applied.Order(), Server.Applied);
        AssertDocumentsEqual();
    }
}
