/*
 * Checks the rewarded-ad facade against a fake device whose ads follow a script set per ad unit.
 * Ready starts the facade and waits for the six placements to load; Show then plays one and
 * collects the answers it gives. The tests hold the facade to one answer per show, given on the
 * main thread, and to a placement that can be used again afterwards. A scripted load failure has
 * to be set before Ready, since that is when the first loads run.
 */
using static Platform.AdMob;
using AdMob = Platform.AdMob;

namespace Vordex.Client.Tests.Platform;

public class AdMobFacadeTests : PlatformTestBase
{
    private static AdMob Facade => AdMob.Inst;

    private void Ready(int loaded = 6)
    {
        Facade.Ready();
        // Waits for an exact number of loaded ads, so a test that scripts one load to fail must
        // pass 5.
        PumpUntil(() => Device.Ads.Created.Count == 6 && Device.Ads.Created.Count(a => a.IsLoaded()) == loaded);
    }

    /// <summary>Shows a placement and collects every answer, with the thread each came on.</summary>
    private List<(RESULT Result, int Thread)> Show(string key, int frames = 30)
    {
        var answers = new List<(RESULT, int)>();
        // The lock and the thread id allow for an answer from another thread. The run below never
        // stops early, so a second answer would be caught too; with 0 frames, only what Show
        // answers before returning is seen.
        Facade.Show(key, r => { lock (answers) answers.Add((r, Environment.CurrentManagedThreadId)); });
        Host.RunUntil(() => false, frames, TimeSpan.FromMilliseconds(5));
        return answers;
    }

    [Fact]
    public void ReadyInitialisesTheKitAndLoadsTheSixPlacementsInOrder()
    {
        Ready();
        Assert.Equal(AdMob.Placements.Select(k => "unit-" + k), Device.Ads.Created.Select(a => a.AdUnitId));
        var request = Device.Ads.Created[0].Requests.Single();
        Assert.Equal(["game"], request.Keywords);
        Assert.Equal(Settings.AdTestDeviceIds, request.TestDevices);
        Assert.Equal("test-app", Device.Ads.InitializedWith);
    }

    [Theory]
    [InlineData("reward", RESULT.OK)]
    [InlineData("cancel", RESULT.CANCEL)]
    [InlineData("closeFirst", RESULT.CANCEL)]
    [InlineData("failShow", RESULT.UNEXPECTED)]
    public void AShownAdAnswersOnceOnTheMainThreadAndLoadsTheNextAd(string script, RESULT expected)
    {
        Device.Ads.ScriptFor("unit-StageClear").Show = script;
        Ready();
        var answers = Show("StageClear");
        Assert.Equal([(expected, Environment.CurrentManagedThreadId)], answers);
        PumpUntil(() => Device.Ads.Created.Count(a => a.AdUnitId == "unit-StageClear") == 2);
    }

    [Fact]
    public void ImmediateFailuresAnswerAtOnce()
    {
        Assert.Equal(RESULT.UNEXPECTED, Show("StageClear", 0).Single().Result);

        Device.Ads.ScriptFor("unit-RevivalPlay").LoadFailure = "no fill";
        Device.Ads.ScriptFor("unit-ShieldBuff").Show = "hang";
        Ready(loaded: 5);

        Assert.Equal(RESULT.NO_KEY, Show("Nope", 0).Single().Result);
        Assert.Contains("AdMob.Show.Nope. Ex:Key : Nope, Result : NO_KEY", LogText, StringComparison.Ordinal);

        // Showing a placement without a loaded ad also starts a new load, hence one more created
        // ad.
        var loads = Device.Ads.Created.Count;
        Assert.Equal(RESULT.NOT_LOADED, Show("RevivalPlay", 0).Single().Result);
        Assert.Equal(loads + 1, Device.Ads.Created.Count);

        // The hanging ad gives no answer in 30 frames and keeps its placement busy, which is why
        // the next show is refused.
        Assert.Empty(Show("ShieldBuff"));
        Assert.Equal(RESULT.IN_PROGRESS, Show("ShieldBuff", 0).Single().Result);
    }

    [Fact]
    public void AShowThatThrowsOrNeverClosesAnswersOnceAndFreesThePlacement()
    {
        Device.Ads.ScriptFor("unit-ShieldBuff").Show = "throw";
        Device.Ads.ScriptFor("unit-StageFail").Show = "hang";
        Ready();
        // Shortened so that the hanging ad is given up within the 400 frames below.
        Facade.AnswerTimeout = 0.3f;

        Assert.Equal([RESULT.UNEXPECTED], Show("ShieldBuff").Select(a => a.Result));
        Device.Ads.ScriptFor("unit-ShieldBuff").Show = "reward";
        Assert.Equal([RESULT.OK], Show("ShieldBuff").Select(a => a.Result));

        var answers = new List<RESULT>();
        Facade.Show("StageFail", answers.Add);
        Host.RunUntil(() => answers.Count > 0, 400, TimeSpan.FromMilliseconds(5));
        Assert.Equal([RESULT.CANCEL], answers);
        Assert.Contains("AdMob.StageFail. no answer from the ad, taken as cancelled", LogText, StringComparison.Ordinal);
        // The ad closing late answers nothing more; the placement takes a new show.
        Device.Ads.Created.Last(a => a.AdUnitId == "unit-StageFail").Finish(rewarded: true);
        Host.RunUntil(() => false, 20, TimeSpan.FromMilliseconds(5));
        Assert.Single(answers);
        // An empty list yields the default tuple, so a show still waiting for its answer passes as
        // well.
        Assert.NotEqual(RESULT.IN_PROGRESS, Show("StageFail", 0).SingleOrDefault().Result);
    }

    [Fact]
    public void EveryAdEventReachesTheAdAnalytics()
    {
        Ready();
        Show("GuageReward");
        var methods = Device.Plugin.Analytics.ReadAll().Where(j => j.Value<string>("kind") == "ad").Select(j => j.Value<string>("method")).ToList();
        // Six first loads and one reload after the shown ad.
        Assert.Equal(6 + 1, methods.Count(m => m == "RewardedAdLoaded"));
        Assert.Contains("RewardedAdOpening", methods);
        Assert.Contains("RewardedAdClosed", methods);
        var earned = Device.Plugin.Analytics.ReadAll().Single(j => j.Value<string>("method") == "UserEarnedRewarded");
        Assert.Equal(1.0, earned["args"]![1]!.ToObject<double>());
    }
}
