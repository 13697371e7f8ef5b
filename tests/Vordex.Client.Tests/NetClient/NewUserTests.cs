/*
 * Checks that CreateNewUser runs AccountInit on the device: the constructor points AppClient's
 * static handlers at ApiMap, so the request is answered locally. The single test makes the call
 * twice, first without published tables and then with them, and Dispose undoes the shared table
 * state.
 */
using Net.Api;
using Vordex.Client.Tests.Actions;
using AppClient = global::Net.AppClient;
using Manager = global::TBL.Manager;

namespace Vordex.Client.Tests.NetClient;

public sealed class NewUserTests : NetClientFixture
{
    private readonly bool _ownsEnvironment;

    public NewUserTests()
    {
        // The account set-up reads the table manager, which needs an environment to exist.
        if (!TBL.TableEnvironment.IsSet)
        {
            TBL.TableEnvironment.Current = Tables.TableTestKit.Environment(DataDir);
            _ownsEnvironment = true;
        }
        AppClient.HasLocalHandler = id => ApiMap.Inst.HasParser(id);
        AppClient.LocalHandler = (request, session) => ApiMap.Inst.Parse(request, session);
    }

    public override void Dispose()
    {
        Manager.Inst.Reset();
        base.Dispose();
        // Clears the private static field only when this instance set the environment, so one that
        // existed beforehand stays in place.
        if (_ownsEnvironment)
            typeof(TBL.TableEnvironment).GetField("current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
    }

    [Fact]
    public void A_new_user_request_sets_up_the_account_on_the_device_and_logs_the_acknowledgement()
    {
        Login();
        var profile = new UserManager();

        profile.CreateNewUser();
        // With no tables published the action fails, so the name stays "player" and no upload
        // enters the history.
        Assert.Contains("AccountInit Ack: " + JsonLib.Encode(FailedAck.Of<AccountInit.Ack>(RESULT.INTERNAL_ERROR)), Infos);
        Assert.Equal("player", Doc!.UserName);
        Assert.Empty(Client.History);

        Manager.Inst.Publish(new ActionTables().Build(), null);
        profile.CreateNewUser();
        Assert.Contains("AccountInit Ack: " + JsonLib.Encode(new AccountInit.Ack()), Infos);
        Assert.Equal(("User", 1, 1), (Doc.UserName, Doc.AccountLv, Doc.Flag));
        var upload = Assert.Single(Client.History).Value.Upload;
        // The request carries no values, so its uploaded text is just "{}".
        Assert.Equal((MsgID.AccountInit, "{}"), (upload.ReqID, upload.Send));
    }
}
