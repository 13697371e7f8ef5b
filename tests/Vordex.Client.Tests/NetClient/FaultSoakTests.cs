using Net.Api;

namespace Vordex.Client.Tests.NetClient;

/// <summary>
/// Seeded runs of local actions with faults at the upload boundaries: each ends by quiescing and checks
/// that both documents are byte-equal, every committed action was applied once and in order, and every
/// callback ran once. An action refused while the connection is down resets the client, as in the game,
/// and the run logs in again.
/// </summary>
public sealed class FaultSoakTests : NetClientFixture
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Faults_at_every_boundary_lose_and_repeat_nothing(int seed)
    {
        var random = new Random(seed);
        Login();
        int callbacks = 0, committed = 0, relogins = 0;
        for (int i = 0; i < 200; i++)
        {
            if (random.NextDouble() < 0.1)
            {
                switch (random.Next(4))
                {
                    case 0: Server.DropBeforeApply = 1; break;
                    case 1: Server.DropAfterApply = 1; break;
                    case 2: Server.RefuseUploads = 2; break;
                    default: Server.Drop(); break;
                }
            }
            int before = callbacks;
            global::Net.AppImpl.Parse<HeroGacha.Ack>(new HeroGacha.Req { GroupIndex = i }, ack =>
            {
                callbacks++;
                if (ack.IsSuccess) committed++;
            });
            Pump(() => callbacks > before, 600);
            Run(random.NextDouble() * 0.5);
            if (Doc == null)
            {
                relogins++;
                Login();
            }
        }
        Quiesce();

        Assert.Equal(200, callbacks);
        Assert.Equal(committed, Server.Applied.Count);
        Assert.True(committed >= 150, $"only {committed} actions went through ({relogins} new logins)");
        Assert.Equal(Server.Applied.Order(), Server.Applied);
        Assert.Equal(Server.Applied.Distinct(), Server.Applied);
        AssertDocumentsEqual();
    }
}
