using GameEngine;
using Libs.Utils;
using Newtonsoft.Json.Linq;
using quor;
using Push = Platform.Push;

namespace Vordex.Client.Tests.Platform;

public class PushFacadeTests : PlatformTestBase
{
    public PushFacadeTests()
    {
        // Runs after the base constructor has started the engine, so the fixed time replaces
        // whatever that start left.
        TimeLib.ServerTime = NoonSeconds;
        QUOREnginePlugin.InitPlugin();
    }

    // 12:00 in UTC+9: every reminder 1, 3 or 7 days ahead arrives at noon.
    private static long NoonSeconds => TimeLib.ConvertTo(new DateTime(2026, 12, 26, 12, 0, 0, DateTimeKind.Unspecified));

    private static Push Facade => Push.Inst;

    /// <summary>
    /// Lists notice IDs in call order with repeats kept, so a second round shows as 1, 2, 3, 1, 2,
    /// 3.
    /// </summary>
    private List<int> Registered() => Calls("registerLocalPush").Select(c => ((JObject)c["localPush"]!).Value<int>("noticeID")).ToList();

    private void ReadyWithNotices(bool night = false)
    {
        // Must be set before Ready, which copies the device's consent into RemotePush.
        Device.Plugin.Push.State.IsAgreeNotice = true;
        Device.Plugin.Push.State.IsAgreeNight = night;
        Await(Facade.Ready());
    }

    [Fact]
    public void ReadySwitchesForegroundDisplayOffAndReadsTheConsent()
    {
        ReadyWithNotices();
        var set = (JObject)Calls("setForegroundPush").Single()["pushSetting"]!;
        Assert.Equal((false, false), (set.Value<bool>("useForegroundRemotePush"), set.Value<bool>("useForegroundLocalPush")));
        Assert.True(Facade.RemotePush.isAgreeNotice);
        Assert.False(Facade.RemotePush.isAgreeNight);
    }

    [Fact]
    public void AcceptedNoticesRegisterTheThreeRemindersAndAgainEverySixtySeconds()
    {
        ReadyWithNotices();
        Host.Frames(3);
        Assert.Equal([1, 2, 3], Registered());
        var first = (JObject)Calls("registerLocalPush").First()["localPush"]!;
        // 86400 seconds is one day, the distance of the first reminder.
        Assert.Equal((86400L, "UI_LocalPush_Day1"), (first.Value<long>("after"), first.Value<string>("title")));

        // 58 seconds is short of the interval, so nothing is repeated; the 2 seconds added below
        // complete the 60.
        Host.ManualClock!.Advance(58);
        Host.Frames(3);
        Assert.Equal(3, Registered().Count);
        Host.ManualClock.Advance(2);
        Host.Frames(3);
        Assert.Equal([1, 2, 3, 1, 2, 3], Registered());
        Assert.Equal([1, 2, 3], Facade.Local.Items.Keys.Order());
        // 604800 seconds is seven days. The repeat happens about 60 seconds after noon, and the
        // range allows one second either way.
        Assert.InRange(Facade.Local.Items[3].sendTime, NoonSeconds + 604800 + 59, NoonSeconds + 604800 + 61);
        // The device keeps reminders by ID, so registering again replaces them and three remain,
        // not six.
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, Device.Plugin.Push.State.Local.Keys.ToHashSet());
    }

    [Theory]
    [InlineData(21, 0, false)]
    [InlineData(20, 59, true)]
    [InlineData(7, 59, false)]
    [InlineData(8, 0, true)]
    public void ANightArrivalIsSkippedUnlessNightNoticesAreAccepted(int hour, int minute, bool registered)
    {
        TimeLib.ServerTime = TimeLib.ConvertTo(new DateTime(2026, 12, 26, hour, minute, 0, DateTimeKind.Unspecified));
        ReadyWithNotices();
        // One day ahead arrives at the same time of day. 20:59 and 08:00 are registered while
        // 21:00 and 07:59 are not, so night runs from 21:00 up to 08:00. ID 9 is apart from the
        // reminders 1 to 3.
        Facade.AddLocalPush(9, "t", "", 86400);
        Host.Frames(3);
        Assert.Equal(registered, Registered().Contains(9));

        Facade.RemotePush.isAgreeNight = true;
        Facade.AddLocalPush(10, "t", "", 86400);
        Host.Frames(3);
        Assert.Contains(10, Registered());
    }

    [Fact]
    public void TurningNoticesOffWithdrawsEveryReminderAndRegistersNoMore()
    {
        ReadyWithNotices();
        Host.Frames(3);
        // Null means no answer yet, which lets PumpUntil tell waiting from a refusal.
        bool? accepted = null;
        Facade.RemotePush.isAgreeNotice = false;
        Facade.ApplyRemoteSetting(ok => accepted = ok);
        PumpUntil(() => accepted != null);

        Assert.True(accepted);
        Assert.Equal(3, Calls("unregisterLocalPush").Count());
        Assert.Equal("{}", Prefs.GetString(Push.LocalKey));
        Assert.Empty(Device.Plugin.Push.State.Local);
        // Goes past the sixty-second repeat to show that it no longer registers anything.
        Host.ManualClock!.Advance(61);
        Host.Frames(3);
        Assert.Equal(3, Registered().Count);
    }

    [Fact]
    public void ARefusedSettingAnswersFalseAfterTheLog()
    {
        ReadyWithNotices();
        Device.Plugin.Config.FailingCalls.Add("Push.setRemotePush");
        bool? accepted = null;
        Facade.ApplyRemoteSetting(ok => accepted = ok);
        PumpUntil(() => accepted != null);
        Assert.False(accepted);
        Assert.Contains("quor.Push.setRemotePush. result:CommonUnknown", LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void StoredRemindersAreReadBackAndAPastOneIsDroppedAtTheNextSave()
    {
        var past = new Push.CLocal.Item { noticeId = 1, sendTime = NoonSeconds - 10 };
        var future = new Push.CLocal.Item { noticeId = 2, sendTime = NoonSeconds + 10 };
        Prefs.SetString(Push.LocalKey, JsonLib.Encode(new Dictionary<int, Push.CLocal.Item> { [1] = past, [2] = future }));
        // Without consent Ready registers no reminders of its own, so the map holds just what was
        // stored.
        Device.Plugin.Push.State.IsAgreeNotice = false;
        Await(Facade.Ready());
        Assert.Equal([1, 2], Facade.Local.Items.Keys.Order());

        // Loading keeps the past entry; Save removes it from both the map in memory and the stored
        // JSON.
        Facade.Local.Save();
        Assert.Equal([2], Facade.Local.Items.Keys);
        Assert.Equal(["2"], JObject.Parse(Prefs.GetString(Push.LocalKey)).Properties().Select(p => p.Name));
    }

    [Fact]
    public void AnUnreadableStoredValueGivesAnEmptyMap()
    {
        Prefs.SetString(Push.LocalKey, "{not json");
        Device.Plugin.Push.State.IsAgreeNotice = false;
        // Await would rethrow a parse error, so Ready must cope with the broken text itself.
        Await(Facade.Ready());
        Assert.Equal(0, Facade.Local.Count);
    }
}
