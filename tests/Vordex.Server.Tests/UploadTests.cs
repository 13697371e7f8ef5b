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
        var doc = login.Account!;

        var second = Uploads.AddGold(doc, 2, 100);
        Assert.Equal(RESULT.OK, (await client.Call(second)).Result);
        Assert.Equal(RESULT.OK, (await client.Call(Uploads.AddGold(doc, 3, 5))).Result);
        // A repeat of an applied upload is answered OK and changes nothing.
        Assert.Equal(RESULT.OK, (await client.Call(second)).Result);

        var beat = (HeartBeat.Ack)await client.Call(new HeartBeat.Req { TID = 3 });
        Assert.Equal(3, beat.LastTID);
        var (again, relogin) = await server.LoggedIn(30);
        await using (again) Assert.Equal(Uploads.Pack(doc), Uploads.Pack(relogin.Account!));
        Assert.Equal(105, relogin.Account!.Assets![1].Value);
    }

    public static TheoryData<string, Func<Data.Account, SyncApi.Req>> RefusedUploads => new()
    {
        { "a log that does not apply", d => new SyncApi.Req { TID = 2, ReqID = MsgID.HeroDeckSave, Logs = [new DocLogs.Item { Flag = (int)DirtyFlag.UPDATE, Key = "Assets.9.Value", Value = Packer.Pack(1L) }] } },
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
        Assert.NotNull(what);
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(31);
        await using var _ = client;
        byte[] before = Uploads.Pack(login.Account!);

        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(upload(Copy(login.Account!)))).Result);

        var (again, relogin) = await server.LoggedIn(31);
        await using (again) Assert.Equal(before, Uploads.Pack(relogin.Account!));
    }

    [Fact]
    public async Task Cheat_uploads_apply_in_development_mode()
    {
        await using var server = await ServerFixture.Start(b => b.DevelopmentMode = true);
        var (client, login) = await server.LoggedIn(32);
        await using var _ = client;
        Assert.Equal(RESULT.OK, (await client.Call(Uploads.Commit(login.Account!, 2, x => x.AccountLv = 5, MsgID.CheatAsset))).Result);
    }

    private static Data.Account Copy(Data.Account doc) => Packer.Unpack<Data.Account>(Packer.Pack(doc))!;

    private static SyncApi.Req Retagged(SyncApi.Req req, long tid)
    {
        req.TID = tid;
        return req;
    }

    private static SyncApi.Req Strip(SyncApi.Req req)
    {
        foreach (var item in req.Logs!) item.Value = null;
        return req;
    }
}
