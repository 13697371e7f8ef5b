/*
 * Sends uploads to a running server and checks the result code and, except in the cheat test, the
 * stored document, which a second login reads back and Uploads.Pack turns into bytes to compare.
 * Honest requests and implausible claims go through LocalPlayer.Act, which computes them on the
 * device's document; the refused uploads are built directly as SyncApi.Req. Transaction ids run in
 * sequence, and the first upload after a new account's login takes id 2.
 */
using Libs.Data;
using Net.Api;

namespace Vordex.Server.Tests;

public class UploadTests
{
    [Fact]
    public async Task Uploads_apply_in_order_once_each_and_leave_both_documents_equal()
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(30);
        await using var _ = client;
        var player = new LocalPlayer(login.Account!);

        Assert.Equal(RESULT.OK, (await client.Call(player.Act(new AccountInit.Req()))).Result);
        // Kept in a variable so that the very same request, transaction id included, can be sent
        // again below.
        var second = player.Act(new StageStart.Req { Idx = 1 });
        Assert.Equal(RESULT.OK, (await client.Call(second)).Result);
        Assert.Equal(RESULT.OK, (await client.Call(player.Act(new StageEnd.Req { Idx = 1, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = 4 }))).Result);
        // A repeat of an applied upload is answered OK and changes nothing.
        Assert.Equal(RESULT.OK, (await client.Call(second)).Result);

        // The three uploads took ids 2, 3 and 4, and the repeat sent 3 again; a repeat counted as
        // new would move the last id past 4.
        var beat = (HeartBeat.Ack)await client.Call(new HeartBeat.Req { TID = 4 });
        Assert.Equal(4, beat.LastTID);
        var (again, relogin) = await server.LoggedIn(30);
        await using (again) Assert.Equal(Uploads.Pack(player.Doc), Uploads.Pack(relogin.Account!));
        Assert.Equal(1, relogin.Account!.CurrentStage!.StageClear);
    }

    /// <summary>
    /// Each function gets a copy of a freshly logged-in account. The requests carry id 2, the next
    /// one due, so what is refused is the content and not the order. The two AccountLv cases make
    /// the same edit and differ in message id alone.
    /// </summary>
    public static TheoryData<string, Func<Data.Account, SyncApi.Req>> RefusedUploads => new()
    {
        { "a log that does not apply", d => new SyncApi.Req { TID = 2, ReqID = MsgID.HeroDeckSave, Logs = [new DocLogs.Item { Flag = (int)DirtyFlag.UPDATE, Key = "Assets.9.Value", Value = Packer.Pack(1L) }] } },
        { "gold that no action grants", d => Uploads.AddGold(d, 2, 10) },
        { "a log without values", d => Strip(Uploads.AddGold(d, 2, 10)) },
        { "a log that sets another transaction id", d => Retagged(Uploads.AddGold(d, 7, 10), 2) },
        { "no log at all", d => new SyncApi.Req { TID = 2, ReqID = MsgID.HeroDeckSave } },
        { "a cheat outside development mode", d => Uploads.Commit(d, 2, x => x.AccountLv = 99, MsgID.CheatAsset) },
        { "a message only the server computes", d => Uploads.Commit(d, 2, x => x.AccountLv = 99, MsgID.InAppReward) },
    };

    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public async Task A_refused_upload_answers_sync_not_equal_and_leaves_the_stored_document_alone(string what, Func<Data.Account, SyncApi.Req> upload)
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(31);
        await using var _ = client;
        byte[] before = Uploads.Pack(login.Account!);

        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(upload(Copy(login.Account!)))).Result);

        var (again, relogin) = await server.LoggedIn(31);
        await using (again) Assert.Equal(before, Uploads.Pack(relogin.Account!));
    }

    /// <summary>Claims the shared rules would pay for, but which the stage's layout cannot hold.</summary>
    public static TheoryData<string, Func<LocalPlayer, IReqBase>> ImplausibleClaims => new()
    {
        { "100,000 kills and 5,000 survivors", _ => new StageEnd.Req { Idx = 2, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = 5_000, DestroyMonsters = new() { [501] = 100_000 } } },
        { "more heroes alive than the stage starts", _ => new StageEnd.Req { Idx = 2, StageSuccess = true, AliveHeroCount = 4 } },
        { "kills of a monster the stage does not place", _ => new StageEnd.Req { Idx = 2, StageSuccess = true, AliveHeroCount = 1, DestroyMonsters = new() { [502] = 1 } } },
        { "more structures broken than stand", _ => new StageEnd.Req { Idx = 2, StageSuccess = true, AliveHeroCount = 1, DestroyObjects = new() { [2001] = 50 } } },
        { "a negative count", _ => new StageEnd.Req { Idx = 2, StageSuccess = true, AliveHeroCount = 1, DestroyObjects = new() { [2001] = -1 } } },
        { "a gold bonus on a billion", _ => new GoldADBonus.Req { AddGoldCount = 1_000_000_000 } },
        { "a gold bonus on more than the clear paid", p => new GoldADBonus.Req { AddGoldCount = (int)p.Doc.CurrentStage!.GoldReward!.Count + 1 } },
        { "a win with no hero alive", _ => new StageEnd.Req { Idx = 2, StageSuccess = true, AliveHeroCount = 0 } },
    };

    /// <summary>
    /// The claims run through the same LocalPlayer as honest play, so the device's own computation
    /// does not stop them; the refusal has to come from the server holding the claim against the
    /// stage.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImplausibleClaims))]
    public async Task A_claim_beyond_the_stage_is_refused_and_changes_nothing(string what, Func<LocalPlayer, IReqBase> claim)
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(33);
        await using var _ = client;
        var player = new LocalPlayer(login.Account!);
        // Stage 2 is entered after stage 1's clear and not cleared yet: a clear would be taken, within its layout.
        foreach (IReqBase honest in new IReqBase[]
        {
            new AccountInit.Req(), new StageStart.Req { Idx = 1 },
            new StageEnd.Req { Idx = 1, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = 4, DestroyObjects = new() { [2001] = 1 } },
            new StageStart.Req { Idx = 2 },
        })
            Assert.Equal(RESULT.OK, (await client.Call(player.Act(honest))).Result);
        // Taken before the claim, because Act changes player.Doc whether or not the server then
        // accepts the upload.
        byte[] before = Uploads.Pack(player.Doc);

        // The claim is built before Act runs, so the last gold case reads the reward in the
        // document as it stands and asks for one more.
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(player.Act(claim(player)))).Result);

        var (again, relogin) = await server.LoggedIn(33);
        await using (again) Assert.Equal(before, Uploads.Pack(relogin.Account!));
    }

    [Fact]
    public async Task The_gold_bonus_of_what_the_clear_paid_is_accepted()
    {
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(34);
        await using var _ = client;
        var player = new LocalPlayer(login.Account!);
        foreach (IReqBase honest in new IReqBase[] { new AccountInit.Req(), new StageStart.Req { Idx = 1 }, new StageEnd.Req { Idx = 1, StageSuccess = true, AliveHeroCount = 1, AliveFollowers = 4 } })
            Assert.Equal(RESULT.OK, (await client.Call(player.Act(honest))).Result);
        long paid = player.Doc.CurrentStage!.GoldReward!.Count;
        // With a reward of 0 an accepted bonus would prove nothing.
        Assert.True(paid > 0);

        // The exact amount is the upper edge: a claim of one more than the reward is among the
        // refused ones above.
        Assert.Equal(RESULT.OK, (await client.Call(player.Act(new GoldADBonus.Req { AddGoldCount = (int)paid }))).Result);
        var (again, relogin) = await server.LoggedIn(34);
        await using (again) Assert.Equal(Uploads.Pack(player.Doc), Uploads.Pack(relogin.Account!));
    }

    [Fact]
    public async Task Cheat_uploads_apply_in_development_mode()
    {
        // The mode is what lets this through: among the refused uploads, a cheat message sent to a
        // server with the fixture's defaults gets SYNC_NOT_EQUAL.
        await using var server = await ServerFixture.Start(b => b.DevelopmentMode = true);
        var (client, login) = await server.LoggedIn(32);
        await using var _ = client;
        var player = new LocalPlayer(login.Account!);
        Assert.Equal(RESULT.OK, (await client.Call(player.Act(new CheatSubscribe.Req { Speed = true }))).Result);
    }

    /// <summary>
    /// Packing and unpacking builds a second document, so an upload function can edit its copy
    /// while the login's account stays as received.
    /// </summary>
    private static Data.Account Copy(Data.Account doc) => Packer.Unpack<Data.Account>(Packer.Pack(doc))!;

    /// <summary>
    /// Changes the request's id and leaves its logs alone: AddGold was given 7, so a request tagged
    /// 2 contradicts its own logs.
    /// </summary>
    private static SyncApi.Req Retagged(SyncApi.Req req, long tid)
    {
        req.TID = tid;
        return req;
    }

    /// <summary>
    /// Nulls the values in place and keeps flags and keys, so each log names a field but not what
    /// to write there. The request must have logs.
    /// </summary>
    private static SyncApi.Req Strip(SyncApi.Req req)
    {
        foreach (var item in req.Logs!) item.Value = null;
        return req;
    }
}
