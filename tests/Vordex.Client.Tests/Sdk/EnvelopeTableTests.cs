/*
 * Runs a table of SDK calls and compares the exact JSON each one hands to the native class. A row
 * holds a label, the call as an Action and the part of the envelope that follows the shared Head.
 * The theory opens the bridge, runs the call and compares the joined text with the one recorded
 * request, so field names, field order and number formats all count. Answers are not delivered, so
 * the callbacks in the rows never run.
 */
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Client.Tests.Sdk;

public class EnvelopeTableTests : BridgeTestBase
{
    /// <summary>
    /// Stops right after the class key, so each tail has to begin with the quoted class name and
    /// end with the closing brace.
    /// </summary>
    private const string Head = "{\"targetObject\":\"QuorBridge\",\"class\":";

    /// <summary>
    /// Each row runs on a new test instance, so a call with a callback has handler 0, and a call
    /// without one has no handler field. The id 9007199254740993 is 2^53 + 1, which a double would
    /// round to 9007199254740992, so it shows that ids stay whole integers. A null list must go out
    /// as [] and not as null. The calls are wrapped in lambdas because the table is read before the
    /// bridge is open.
    /// </summary>
    public static TheoryData<string, Action, string> Calls => new()
    {
        { "helper connect", () => AuthV4.Helper.connect(AuthV4.ProviderType.GOOGLE, (_, _) => { }), "\"AuthV4Helper\",\"method\":\"connect\",\"platform\":\"test-engine\",\"handler\":0,\"providerType\":\"GOOGLE\"}" },
        { "helper disconnect", () => AuthV4.Helper.disconnect(AuthV4.ProviderType.QUOR, (_, _) => { }), "\"AuthV4Helper\",\"method\":\"disconnect\",\"platform\":\"test-engine\",\"handler\":0,\"providerType\":\"QUOR\"}" },
        { "helper showConflict", () => AuthV4.Helper.showConflict((_, _) => { }), "\"AuthV4Helper\",\"method\":\"showConflict\",\"platform\":\"test-engine\",\"handler\":0}" },
        { "showProfile", () => AuthV4.showProfile(9007199254740993, _ => { }), "\"AuthV4\",\"method\":\"showProfile\",\"platform\":\"test-engine\",\"handler\":0,\"playerId\":9007199254740993}" },
        { "getProfile", () => AuthV4.getProfile(null, (_, _) => { }), "\"AuthV4\",\"method\":\"getProfile\",\"platform\":\"test-engine\",\"handler\":0,\"playerIdList\":[]}" },
        { "subscription update", () => IAPV4.purchaseSubscriptionUpdate("new", "old", "", (_, _) => { }), "\"IAPV4\",\"method\":\"purchaseSubscriptionUpdate\",\"platform\":\"test-engine\",\"handler\":0,\"marketPid\":\"new\",\"oldMarketPid\":\"old\",\"additionalInfo\":\"\"}" },
        { "transactionFinish", () => IAPV4.transactionFinish("p", (_, _) => { }), "\"IAPV4\",\"method\":\"transactionFinish\",\"platform\":\"test-engine\",\"handler\":0,\"marketPid\":\"p\"}" },
        { "multi finish", () => IAPV4.transactionMultiFinish(null, (_, _) => { }), "\"IAPV4\",\"method\":\"transactionMultiFinish\",\"platform\":\"test-engine\",\"handler\":0,\"marketPidList\":[]}" },
        { "setRemotePush", () => Push.setRemotePush(new RemotePush(true, false), (_, _) => { }), "\"Push\",\"method\":\"setRemotePush\",\"platform\":\"test-engine\",\"handler\":0,\"remotePush\":{\"isAgreeNotice\":true,\"isAgreeNight\":false}}" },
        { "setForegroundPush", () => Push.setForegroundPush(new PushSetting(false, false), (_, _) => { }), "\"Push\",\"method\":\"setForegroundPush\",\"platform\":\"test-engine\",\"handler\":0,\"pushSetting\":{\"useForegroundRemotePush\":false,\"useForegroundLocalPush\":false}}" },
        { "sendAnalyticsLog", () => Analytics.sendAnalyticsLog(new JObject { ["accountid"] = "12", ["level"] = 3 }), "\"Analytics\",\"method\":\"sendAnalyticsLog\",\"platform\":\"test-engine\",\"logData\":{\"accountid\":\"12\",\"level\":3}}" },
        { "sendEvent", () => Analytics.sendEvent("First Purchase"), "\"Analytics\",\"method\":\"sendEvent\",\"platform\":\"test-engine\",\"eventName\":\"First Purchase\"}" },
        { "tracker", () => Analytics.setEnableTracker(TrackingType.SINGULAR, true), "\"Analytics\",\"method\":\"setEnableTracker\",\"platform\":\"test-engine\",\"trackingType\":\"SINGULAR\",\"isEnable\":true}" },
        { "setGameLanguage", () => Configuration.setGameLanguage("ko"), "\"Configuration\",\"method\":\"setGameLanguage\",\"platform\":\"test-engine\",\"setGameLanguage\":\"ko\"}" },
        { "setZone", () => Configuration.setZone(ZoneType.DEV), "\"Configuration\",\"method\":\"setZone\",\"platform\":\"test-engine\",\"setZone\":\"DEV\"}" },
        { "permission view", () => Configuration.setQuorPermissionViewOn(true), "\"Configuration\",\"method\":\"setQuorPermissionViewOn\",\"platform\":\"test-engine\",\"isOn\":true}" },
        { "getQuorCountry", () => Configuration.getQuorCountry(), "\"Configuration\",\"method\":\"getQuorCountry\",\"platform\":\"test-engine\"}" },
        { "showExit", () => Promotion.showExit((_, _) => { }), "\"Promotion\",\"method\":\"showExit\",\"platform\":\"test-engine\",\"handler\":0}" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachCallWritesItsEnvelope(string name, Action call, string tail)
    {
        // The name only labels the row and plays no part in the comparison.
        Assert.NotEmpty(name);
        // Must come before the call, which would throw on a closed bridge.
        QUOREnginePlugin.InitPlugin();
        call();
        // Single also fails when the call sent nothing or sent more than one request.
        Assert.Equal(Head + tail, Native.Requests.Single());
    }
}
