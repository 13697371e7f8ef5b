/*
 * Checks the analytics records that GameLogs, Auth, the ad logger and PlatformStageAnalytics hand
 * to the platform plugin. The constructor loads a document because the records carry its account
 * id, and Sent reads the fake plugin's journal back by kind: log, event or ad. Once-only events
 * also depend on the SingularKey preference, which remembers what was sent.
 */
using GameEngine;
using Newtonsoft.Json;
using Auth = Platform.Auth;

namespace Vordex.Client.Tests.Platform;

public class AnalyticsLogTests : PlatformTestBase
{
    /// <summary>
    /// This id is 2^53 + 1, which a double cannot hold: passed as a floating-point number it would
    /// end in 992, so the records must carry it as text.
    /// </summary>
    public AnalyticsLogTests() => User.Inst.Doc = new Data.Account { UID = 9_007_199_254_740_993 };

    private IEnumerable<Newtonsoft.Json.Linq.JObject> Sent(string kind) =>
        Device.Plugin.Analytics.ReadAll().Where(j => j.Value<string>("kind") == kind);

    [Theory]
    [InlineData(true, "100")]
    [InlineData(false, "0")]
    public void TheScoreRecordHasItsMembersInOrderWithTheAccountAsText(bool cleared, string score)
    {
        GameLogs.log_vordex_client_score_log(1, "Adventure", 12, "Stage12", 7, cleared);
        var data = Sent("log").Single()["data"]!;
        // Comparing the whole text fixes the member order and the types: score and accountid are
        // strings, level is a number.
        Assert.Equal(
            "{\"category\":\"vordex_client_score_log\",\"modeid\":1,\"modename\":\"Adventure\",\"submodeid\":12,\"submodename\":\"Stage12\","
            + "\"gradeid\":0,\"gradename\":\"0\",\"score\":\"" + score + "\",\"level\":7,\"accountid\":\"9007199254740993\"}",
            data.ToString(Formatting.None));
    }

    [Fact]
    public void TheAssetRecordHasItsThirteenMembersInOrder()
    {
        // Eleven arguments, with category in front and accountid at the end, make the thirteen
        // members. The last amounts read as 10 before, 50 change and 60 after.
        GameLogs.log_vordex_client_asset_var_log(3, 1, "star", 1, "shop", 101, "gold_101", 10, 50, 60, 1);
        var data = (Newtonsoft.Json.Linq.JObject)Sent("log").Single()["data"]!;
        Assert.Equal(
            ["category", "level", "assetid", "assetname", "actionid", "actionname", "itemid", "itemname", "amountprev", "amountvar", "amountcurr", "realcount", "accountid"],
            data.Properties().Select(p => p.Name));
        Assert.Equal(("vordex_client_asset_var_log", 60L, "9007199254740993"),
            (data.Value<string>("category"), data.Value<long>("amountcurr"), data.Value<string>("accountid")));
    }

    [Fact]
    public void AOnceOnlyEventIsSentOnceAndSurvivesAPreferenceReset()
    {
        Auth.Inst.SendSingularEvent("First Purchase");
        Auth.Inst.SendSingularEvent("First Purchase");
        Assert.Single(Sent("event"));
        Assert.Equal("{\"First Purchase\":true}", Prefs.GetString("SingularKey"));

        Prefs.SetString("Language", "KO");
        // Language is wiped but the sent-event record stays, otherwise a reset would let a
        // once-only event go out again.
        Auth.Inst.PrefsResetWithoutSingular();
        Assert.False(Prefs.HasKey("Language"));
        Assert.Equal("{\"First Purchase\":true}", Prefs.GetString("SingularKey"));
    }

    [Fact]
    public void AnUnreadableOnceOnlyPreferenceCountsAsEmpty()
    {
        Prefs.SetString("SingularKey", "[broken");
        Auth.Inst.SendSingularEvent("Stage1");
        Assert.Equal("Stage1", Sent("event").Single().Value<string>("name"));
    }

    /// <summary>
    /// 510 is a multiple of 10 and still no milestone, so the rule is not simply every tenth stage.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(10, true)]
    [InlineData(50, true)]
    [InlineData(500, true)]
    [InlineData(25, false)]
    [InlineData(510, false)]
    public void StageMilestones(int stage, bool milestone) => Assert.Equal(milestone, GameLogs.IsStageMilestone(stage));

    [Fact]
    public void TheAdLoggerCallsTheNativeClassUnderItsOwnMethodNames()
    {
        // The method called here and the native name expected below are spelled differently, so
        // the two must be kept apart when renaming.
        new QUORAnalyticsLogManager().UserEarnedRewared("coins", 2);
        new QUORAnalyticsLogManager().RewardedAdLoaded("unit", "net", "");
        var calls = Sent("ad").ToList();
        Assert.Equal(["UserEarnedRewarded", "RewardedAdLoaded"], calls.Select(c => c.Value<string>("method")));
        Assert.Equal(2.0, calls[0]["args"]![1]!.ToObject<double>());
    }

    [Fact]
    public void TheStageAndScreenRecordsReachThePlatformAndAMissingDocumentOnlyLogs()
    {
        var analytics = new PlatformStageAnalytics();
        analytics.ScoreLog(1, "Adventure", 3, "Stage0003", 3, true);
        // The final true must arrive as a realcount of 1.
        analytics.AssetVarLog(3, 2, "gold", 2, "stage reward", 0, "0", 10, 5, 15, true);
        analytics.SendSingularEvent("Stage1");
        analytics.SendSingularEvent("Stage1");
        var logs = Sent("log").Select(l => l["data"]!).ToList();
        Assert.Equal(["vordex_client_score_log", "vordex_client_asset_var_log"], logs.Select(d => d.Value<string>("category")));
        Assert.Equal(("100", 1L), (logs[0].Value<string>("score"), logs[1].Value<long>("realcount")));
        Assert.Single(Sent("event"));

        // Without a document there is no account id to record, so the call must neither throw nor
        // add a third log.
        User.Inst.Doc = null;
        analytics.ScoreLog(1, "Adventure", 3, "Stage0003", 3, false);
        Assert.Equal(2, Sent("log").Count());
    }
}
