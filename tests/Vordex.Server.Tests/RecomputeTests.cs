using Libs.Data;
using Libs.Utils;
using Net.Api;
using Vordex.Server.Game;

namespace Vordex.Server.Tests;

/// <summary>Uploads checked against the shared action code, as the device computed them.</summary>
public class RecomputeTests
{
    // The action used here reads no sheet, so an empty sheet set is enough to run it.
    private static readonly TBL.Reader NoSheets = new(new TBL.Version());
    private static readonly DataHelper.Seeds ShippedSeeds = SharedActionTests.Shipped().Seeds;

    private static SyncApi.Req Act(Data.Account doc, long tid, IReqBase request, long time = 1_760_000_000)
    {
        var user = new ServerUser(doc.UID, doc, ShippedSeeds, () => NoSheets) { Now = TimeLib.ConvertTo(time) };
        var outcome = global::Net.Impl.LocalAction.Run(ApiMap.Inst, request, user, () =>
        {
            doc.LastAccess = time;
            doc.LastTID = tid;
        });
        Assert.True(outcome.IsSuccess);
        return new SyncApi.Req { TID = tid, Time = time, ReqID = ((IMsgBase)request).MsgID, Send = JsonLib.Encode(request), Recv = JsonLib.Encode(outcome.Ack), Logs = outcome.Logs };
    }

    [Fact]
    public async Task An_upload_is_recomputed_a_forged_one_refused_and_a_replay_without_values_rebuilt()
    {
        await using var server = await ServerFixture.Start(b => { b.DevelopmentMode = true; b.Tables = () => NoSheets; b.Seeds = ShippedSeeds; });
        var (client, login) = await server.LoggedIn(70);
        await using var _ = client;
        var doc = login.Account!;

        Assert.Equal(RESULT.OK, (await client.Call(Act(doc, 2, new CheatSubscribe.Req { Speed = true }))).Result);

        var forged = Act(Copy(doc), 3, new CheatSubscribe.Req { Speed = false });
        forged.Send = JsonLib.Encode(new CheatSubscribe.Req { Speed = true });
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(forged)).Result);

        var replay = Act(doc, 3, new CheatSubscribe.Req { Speed = false });
        foreach (var item in replay.Logs!) item.Value = null;
        Assert.Equal(RESULT.OK, (await client.Call(replay)).Result);

        var (again, relogin) = await server.LoggedIn(70);
        await using (again) Assert.Equal(Uploads.Pack(doc), Uploads.Pack(relogin.Account!));
        Assert.False(relogin.Account!.Cheat!.Speed);
    }

    private static Data.Account Copy(Data.Account doc) => Packer.Unpack<Data.Account>(Packer.Pack(doc))!;
}
