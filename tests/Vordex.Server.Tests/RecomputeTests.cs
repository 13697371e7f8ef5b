using Libs.Data;
using Libs.Utils;
using Net.Api;

namespace Vordex.Server.Tests;

/// <summary>Uploads checked against the shared action code, as the device computed them.</summary>
public class RecomputeTests
{
    [Fact]
    public async Task An_upload_is_recomputed_a_forged_one_refused_and_a_replay_without_values_rebuilt()
    {
        await using var server = await ServerFixture.Start(b => b.DevelopmentMode = true);
        var (client, login) = await server.LoggedIn(70);
        await using var _ = client;
        var player = new LocalPlayer(login.Account!);

        Assert.Equal(RESULT.OK, (await client.Call(player.Act(new CheatSubscribe.Req { Speed = true }))).Result);

        var forger = new LocalPlayer(Copy(player.Doc)) { Time = player.Time };
        var forged = forger.Act(new CheatSubscribe.Req { Speed = false });
        forged.Send = JsonLib.Encode(new CheatSubscribe.Req { Speed = true });
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(forged)).Result);

        var replay = player.Act(new CheatSubscribe.Req { Speed = false });
        foreach (var item in replay.Logs!) item.Value = null;
        Assert.Equal(RESULT.OK, (await client.Call(replay)).Result);

        var (again, relogin) = await server.LoggedIn(70);
        await using (again) Assert.Equal(Uploads.Pack(player.Doc), Uploads.Pack(relogin.Account!));
        Assert.False(relogin.Account!.Cheat!.Speed);
    }

    private static Data.Account Copy(Data.Account doc) => Packer.Unpack<Data.Account>(Packer.Pack(doc))!;
}
