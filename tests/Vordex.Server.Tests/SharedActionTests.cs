/*
 * Plays a first set-up, a mailed gift and a hero draw for one account and checks that device and
 * server end with equal documents. The device is a ServerUser over the login's account, with
 * tables read by Shipped. Local actions run on the device first and are uploaded with their result
 * and change log, while accepting the mail is computed by the server and its log is applied to the
 * device.
 */
using Libs.Utils;
using Net.Api;
using Vordex.Server.Game;

namespace Vordex.Server.Tests;

/// <summary>The shipped sheets and seed tables on both sides: the device's actions and the server's recomputation agree.</summary>
public class SharedActionTests
{
    internal static (TBL.Reader Reader, DataHelper.Seeds Seeds) Shipped()
    {
        string settingsPath = LocalSettings.FindDefaultPath();
        var key = LocalSettings.Load(settingsPath).Table!;
        // Resources sits beside the folder of the settings file: /r/x/y/settings leads to
        // /r/x/Resources.
        string resources = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(settingsPath))!, "Resources");
        return BuiltTables.Load(resources, new Aes128Info(key.Key, key.IV));
    }

    [Fact]
    public async Task First_set_up_a_mailed_gift_and_a_hero_draw_leave_the_device_and_server_documents_equal()
    {
        var (reader, seeds) = Shipped();
        await using var server = await ServerFixture.Start();
        var (client, login) = await server.LoggedIn(80);
        await using var _ = client;
        // The device reads its built-in tables, the server the content tree's copy of the same version.
        var device = new ServerUser(login.Session!.UID, login.Account!, seeds, reader);
        long time = 1_760_000_000;

        long tid = 1;
        foreach (IReqBase action in new IReqBase[] { new AccountInit.Req(), new InboxAccept.Req(), new HeroGacha.Req { GroupIndex = 1 } })
        {
            if (action is InboxAccept.Req accept)
            {
                // Server-computed: the device applies the server's change log.
                long gid = server.Server.AddMail(device.Uid, "Gift", "", [new Reward { Type = (int)global::Net.ASSETS.ASSET_GOLD, Count = 100_000 }]);
                accept.GID = gid.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The request takes the next id from the same sequence as the uploads, so the two
                // kinds must not be numbered apart.
                accept.TID = ++tid;
                var ack = (InboxAccept.Ack)await client.Call(accept);
                Assert.Equal(RESULT.OK, ack.Result);
                device.Doc.SyncFrom(ack.ApiLogs!);
                continue;
            }
            tid++;
            time += 5;
            // The action runs at the same second that the upload reports, so the server can
            // recompute it for that moment.
            device.Now = TimeLib.ConvertTo(time);
            var doc = device.Doc;
            var outcome = global::Net.Impl.LocalAction.Run(ApiMap.Inst, action, device, () =>
            {
                doc.LastAccess = time;
                doc.LastTID = tid;
            });
            Assert.True(outcome.IsSuccess, outcome.Error?.Message);
            var upload = new SyncApi.Req { TID = tid, Time = time, ReqID = ((IMsgBase)action).MsgID, Send = JsonLib.Encode(action), Recv = JsonLib.Encode(outcome.Ack), Logs = outcome.Logs };
            Assert.Equal(RESULT.OK, (await client.Call(upload)).Result);
        }

        // The login gives 1 and the three actions 2, 3 and 4; the heartbeat's own id 5 is not
        // counted.
        Assert.Equal(4, ((HeartBeat.Ack)await client.Call(new HeartBeat.Req { TID = 5 })).LastTID);
        var (again, relogin) = await server.LoggedIn(80);
        await using (again) Assert.Equal(Uploads.Pack(device.Doc), Uploads.Pack(relogin.Account!));
        Assert.True(relogin.Account!.AccountLv > 0);
    }
}
