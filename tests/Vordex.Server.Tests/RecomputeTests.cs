/*
 * Checks how the server replays uploaded actions against its own copy of an account. A LocalPlayer
 * runs an action on the device's document and yields the upload, which the test tampers with or
 * strips before sending. A second login then fetches the stored document to show what the server
 * kept.
 */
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

        // The copy keeps the forged action from advancing player.Doc, so the replay below reuses
        // the same transaction id from the same state.
        var forger = new LocalPlayer(Copy(player.Doc)) { Time = player.Time };
        var forged = forger.Act(new CheatSubscribe.Req { Speed = false });
        // Only the request text changes: the logs still describe Speed = false, so rerunning Send
        // cannot reproduce them.
        forged.Send = JsonLib.Encode(new CheatSubscribe.Req { Speed = true });
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(forged)).Result);

        var replay = player.Act(new CheatSubscribe.Req { Speed = false });
        foreach (var item in replay.Logs!) item.Value = null;
        Assert.Equal(RESULT.OK, (await client.Call(replay)).Result);

        var (again, relogin) = await server.LoggedIn(70);
        await using (again) Assert.Equal(Uploads.Pack(player.Doc), Uploads.Pack(relogin.Account!));
        Assert.False(relogin.Account!.Cheat!.Speed);
    }

    [Fact]
    public async Task An_upload_time_outside_the_years_2000_to_2100_is_replaced_by_the_server_clock()
    {
        await using var server = await ServerFixture.Start(b => b.DevelopmentMode = true);
        var (client, login) = await server.LoggedIn(71);
        await using var _ = client;
        // As Unix seconds this falls around the year 5138; Act adds 5 before stamping it.
        const long Far = 100_000_000_000;

        var stamped = new LocalPlayer(Copy(login.Account!)) { Time = Far }.Act(new CheatSubscribe.Req { Speed = true });
        Assert.Equal(RESULT.SYNC_NOT_EQUAL, (await client.Call(stamped)).Result);

        // Without values there is no far-off time to compare, so the same action passes. It can
        // act on login.Account directly because the refused upload used a copy.
        var bare = new LocalPlayer(login.Account!) { Time = Far }.Act(new CheatSubscribe.Req { Speed = true });
        foreach (var item in bare.Logs!) item.Value = null;
        Assert.Equal(RESULT.OK, (await client.Call(bare)).Result);

        var (again, relogin) = await server.LoggedIn(71);
        await using (again)
        {
            Assert.True(relogin.Account!.Cheat!.Speed);
            Assert.True(TimeLib.IsPlausible(relogin.Account.LastAccess), relogin.Account.LastAccess.ToString());
        }
    }

    private static Data.Account Copy(Data.Account doc) => Packer.Unpack<Data.Account>(Packer.Pack(doc))!;
}
