/*
 * Covers the smaller SDK modules: provider sign-ins, logging, permissions, sharing, social
 * profiles and invitations. Most tests make a call with a callback, deliver an answer for its
 * handler number and check the converted values; the logging test reads the outgoing requests
 * instead. The constructor opens the bridge, so handlers count from 0 in each test.
 */
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Client.Tests.Sdk;

public class PeripheryModuleTests : BridgeTestBase
{
    public PeripheryModuleTests() => QUOREnginePlugin.InitPlugin();

    [Fact]
    public void GooglePlayerIdsAreBase64DecodedAndAppleAnswersAreNeverDispatched()
    {
        var seen = new List<string>();
        ProviderGoogle.getGooglePlayerId((_, id, code) => seen.Add(id + "|" + code));
        ProviderApple.showLeaderboard(_ => seen.Add("apple"));
        // ZzEyMw== is Base64 for g123. The authCode is not valid Base64 and must end up empty,
        // without an exception and without losing the id.
        Answer(AnswerFor("ProviderGoogle", "getGooglePlayerId", 0, "\"googlePlayerId\":\"ZzEyMw==\",\"authCode\":\"not base64!\""));
        // Handler 1 does belong to the Apple callback, yet the answer must not run it.
        Answer(AnswerFor("ProviderApple", "showLeaderboard", 1));
        Assert.Equal(["g123|"], seen);
    }

    [Theory]
    [InlineData("plain ~ text", "plain ~ text")]
    [InlineData("\b\t\n\f\r", @"\b\t\n\f\r")]
    [InlineData("a\\b\"c", @"a\\b\""c")]
    [InlineData("\u0000\u0001\u001f", @"\u0000\u0001\u001f")]
    [InlineData("\u007f é 한", @"\u007f \u00e9 \ud55c")]
    [InlineData(" /'", " /'")]
    public void JsonEncodingEscapesControlsQuotesAndEverythingOutsidePrintableAscii(string text, string expected) =>
        Assert.Equal(expected, Logger.jsonEncoding(text));

    [Fact]
    public void LogLinesGoOutEscapedAndExtraTextsByTheJsonWriter()
    {
        const string text = "say \"hi\"\n\tback\\slash é\u0001";
        Logger.log(text);
        SocialQuor.showQuorDialog(QuorDialogType.INQUIRY, "v1", text, _ => { });
        // The dialog call came last, so the log request is the one before it.
        var logRequest = JObject.Parse(Native.Requests[^2]);
        // The message is escaped twice, by jsonEncoding and by the envelope, so one parse still
        // leaves escapes in it. The dialog's additionalInfo is escaped once and parses back to the
        // plain text.
        Assert.Equal((@"say \""hi\""\n\tback\\slash \u00e9\u0001", "L", ""),
            (logRequest.Value<string>("msg"), logRequest.Value<string>("level"), logRequest.Value<string>("tag")));
        Assert.Equal(text, Native.Last.Value<string>("additionalInfo"));
        Assert.Equal("INQUIRY", Native.Last.Value<string>("quorDialogType"));
    }

    [Fact]
    public void PermissionAnswersKeepEachElementsJsonText()
    {
        string[]? granted = null, denied = null;
        PlatformHelper.requestUserPermissions(["camera"], (_, g, d) => (granted, denied) = (g, d));
        // Each element keeps its JSON form, so camera retains its quotes and the number becomes
        // the text 1. The absent denied list gives an empty array, not null.
        Answer(AnswerFor("PlatformHelper", "requestUserPermissions", 0, "\"granted\":[\"camera\",1]"));
        Assert.Equal(["\"camera\"", "1"], granted!);
        Assert.Empty(denied!);
        var share = new PlatformShare();
        Assert.True(share.setText("a"));
        // The first text wins: a second setText returns false and changes nothing.
        Assert.False(share.setText("b"));
        Assert.Equal("a", share.getText());
    }

    [Fact]
    public void SocialProfilesReadOnlyObjectsWithFields()
    {
        List<ProfileQuor>? profiles = null;
        SocialQuor.getFriends(FriendType.IN_GAME, (_, list) => profiles = list);
        Assert.Equal("IN_GAME", Native.Last.Value<string>("friendType"));
        // An empty object still yields a profile, one with an empty userName.
        Answer(AnswerFor("SocialQuor", "getFriends", 0, "\"profileList\":[{\"vid\":\"7\",\"userName\":\"ann\"},{}]"));
        Assert.Equal(["ann", ""], profiles!.Select(p => p.userName));
    }

    [Fact]
    public void InvitationDataDecodesItsCodeAndCleansItsLinks()
    {
        AppInvitationData? data = null;
        Promotion.getAppInvitationData((_, d) => data = d);
        Answer(AnswerFor("Promotion", "getAppInvitationData", 0,
            "\"appInvitationData\":{\"qrcode\":\"0AFF\",\"inviteCommonLink\":\"https:\\\\/\\\\/x\",\"stageCampaignList\":[{\"imageUrl\":\"a\\\\b\",\"goalTotal\":3}]}"));
        Assert.Equal(new byte[] { 0x0A, 0xFF }, data!.qrcode);
        Assert.Equal("https://x", data.inviteCommonLink);
        Assert.Equal(("ab", 3), (data.stageCampaignList[0].imageUrl, data.stageCampaignList[0].goalTotal));
        // The code is read from upper-case hex but written back in lower case.
        Assert.StartsWith("AppInvitationData {\"qrcode\":\"0aff\"", data.toString());
    }
}
