/*
 * Pins the MessagePack layout of message bodies, in which members are written by position and
 * without names. PackedMembers asks the formatter for its member order, Body encodes a message
 * through Packet and returns the decompressed body, and Decode wraps raw bytes in a frame and
 * reads them back. Most tests compare hand-written bytes with Body and then decode them, so both
 * directions are held to the same layout. The framing helpers come from PacketFrameTests.
 */
using System.Reflection;
using Libs.Data;
using Libs.Network;
using Net.Api;

namespace Vordex.Client.Tests.Net;

public class MessageBodyTests
{
    private static IReadOnlyList<string> PackedMembers(Type type)
    {
        // The type is known only at run time, so the generic Formatter method is closed over it by
        // reflection. It has to stay public and static, and its result has to keep a public
        // MemberNames property.
        object formatter = typeof(Packer).GetMethod(nameof(Packer.Formatter))!.MakeGenericMethod(type).Invoke(null, null)!;
        return (IReadOnlyList<string>)formatter.GetType().GetProperty("MemberNames")!.GetValue(formatter)!;
    }

    /// <summary>
    /// Since the position is the only key, adding or renaming a member can shift the ones after it
    /// for both sides. Inherited members are sorted in with the class's own, as ApiLogs, Result and
    /// ServerTime show. Upper and lower case do not split the order: UserID comes before UUID,
    /// which a comparison by character code would reverse.
    /// </summary>
    public static TheoryData<Type, string> MemberOrders() => new()
    {
        { typeof(UserLogin.Req), "AppKey Device IsHack Lang Location Market PlayerInfo SData ServerID TableVersion UserID UUID" },
        { typeof(HeartBeat.Req), "Tags" },
        { typeof(UserLogin.Ack), "Account ApiLogs Block Env Next Refunds Result ServerTime Session SyncApi" },
        { typeof(SyncGet.Ack), "Account ApiLogs Result ServerTime" },
        { typeof(HeartBeat.Ack), "ApiLogs Env Event Inbox LastTID Result ServerTime SyncApi" },
        { typeof(Reconnect.Req), "Device Key Location SyncApi TableVersion UID" },
        { typeof(Reconnect.Ack), "ApiLogs Block Env LastTID Next Result ServerTime SyncApi" },
        { typeof(SyncApi.Req), "Logs Recv ReqID Send Time" },
        { typeof(InAppGetTx.Ack), "ApiLogs Result ServerTime TxID" },
        { typeof(InAppVerify.Req), "Receipt TxID" },
        { typeof(InboxAccept.Ack), "ApiLogs Gains List Result ServerTime" },
        { typeof(StageStart.Req), "Idx Tags" },
        { typeof(StageStart.Ack), "ApiLogs GameKey Result ServerTime" },
        { typeof(StageEnd.Req), "AliveFollowers AliveHeroCount DestroyMonsters DestroyObjects GainObj GameKey Idx SpeedTutorialUse StageSuccess SubmissionClear" },
        { typeof(StageEnd.Ack), "ApiLogs PrevGaugeValue Result Rewards ServerTime SubmissionClear" },
        { typeof(ApplyBuff.Req), "buffIdx" },
        { typeof(AccountInit.Ack), "ApiLogs Result ServerTime" },
        { typeof(Reward), "Count Option Type Value" },
        { typeof(RewardGain), "AddedGid Count Option Type Value" },
        { typeof(Inbox), "Body GID Lang Rewards SendDate Sender State Title Type" },
        { typeof(Device), "BundleID ID Model OS" },
        { typeof(Location), "city country ip region timezone" },
        { typeof(Session), "Key TTL UID" },
        { typeof(GlobalEnv), "Notice" },
        { typeof(UserLogin.Ack.CRefunds), "Date Idx Market OrderID" },
        { typeof(AuthSummary), "AccountLv Emblem UserName" },
        { typeof(TopRanker), "AccountExp AccountLv Bp Date Emblem Points Ranking UID UserName" },
    };

    [Theory]
    [MemberData(nameof(MemberOrders))]
    public void MembersPackInNameOrderWithoutTheHeader(Type type, string expected)
    {
        Assert.Equal(expected.Split(' '), PackedMembers(type));
    }

    [Fact]
    public void EveryMessageClassOfTheRegistryCanBePacked()
    {
        foreach (var type in ApiMap.Inst.ReqType.Values.Concat(ApiMap.Inst.AckType.Values))
        {
            var names = PackedMembers(type);
            // These values travel in the frame header or follow from the class or the result, so
            // packing them would add positions a reader does not expect.
            Assert.DoesNotContain("MsgType", names);
            Assert.DoesNotContain("TID", names);
            Assert.DoesNotContain("MsgID", names);
            Assert.DoesNotContain("IsSuccess", names);
        }
    }

    private static byte[] Body(IMsgBase message) => PacketFrameTests.BodyOf(new Packet().Encode(message));

    /// <summary>
    /// Type 1 selects the request class and 2 the acknowledgement class; the transaction id is
    /// fixed at 1. A body that cannot be read gives null, which the callers' type checks then
    /// report.
    /// </summary>
    private static IMsgBase? Decode(byte type, MsgID id, byte[] body)
    {
        var frame = PacketFrameTests.Frame(type, (int)id, 1, body);
        return new Packet().Decode(frame, frame.Length);
    }

    /// <summary>
    /// Three spellings of the value 15: B0 starts a 16-character string with the name, 0F is the
    /// plain number, and A2 starts the two-character text "15".
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xB0, (byte)'N', (byte)'O', (byte)'T', (byte)'_', (byte)'E', (byte)'N', (byte)'O', (byte)'U', (byte)'G', (byte)'H', (byte)'_', (byte)'A', (byte)'S', (byte)'S', (byte)'E', (byte)'T' })]
    [InlineData(new byte[] { 0x0F })]
    [InlineData(new byte[] { 0xA2, (byte)'1', (byte)'5' })]
    public void ResultDecodesFromItsNameANumberOrDecimalText(byte[] result)
    {
        byte[] body = [0x94, 0xC0, .. result, 0x00, 0x00]; // InAppGetTx.Ack: ApiLogs, Result, ServerTime, TxID

        var ack = Assert.IsType<InAppGetTx.Ack>(Decode(2, MsgID.InAppGetTx, body));

        Assert.Equal(RESULT.NOT_ENOUGH_ASSET, ack.Result);
        Assert.False(ack.IsSuccess);
    }

    [Fact]
    public void EnumerationsPackAsNamesAndUndeclaredValuesAsDecimalText()
    {
        var ack = new InAppGetTx.Ack { Result = RESULT.NOT_ENOUGH_ASSET, TxID = 300 };
        // 94 opens four members, C0 is the null ApiLogs, B0 starts the 16-byte name, 00 is
        // ServerTime and CD012C is the TxID 300.
        Assert.Equal(Convert.FromHexString("94C0B0" + Convert.ToHexString("NOT_ENOUGH_ASSET"u8) + "00CD012C"), Body(ack));

        // 99 has no declared name, so it is written as the text "99", bytes A2 39 39, and must
        // come back as the same number.
        var odd = new InAppGetTx.Ack { Result = (RESULT)99 };
        Assert.Equal(Convert.FromHexString("94C0A2393900" + "00"), Body(odd));
        var back = Assert.IsType<InAppGetTx.Ack>(Decode(2, MsgID.InAppGetTx, Body(odd)));
        Assert.Equal((RESULT)99, back.Result);
    }

    [Fact]
    public void UploadCarriesItsIdByNameAndItsLogItemsAsFlagKeyBinary()
    {
        var upload = new SyncApi.Req { Time = 5, ReqID = MsgID.HeroGacha, Send = "{}", Recv = null, Logs = new DocLogs() };
        upload.Logs.Add(2, "Flag", [0x03]);

        // The members are Logs, Recv, ReqID, Send and Time. Logs is a list of one item, itself an
        // array of flag 2, the key "Flag" and one binary byte after C4 01; the null Recv still
        // takes its place as C0.
        byte[] expected = [
            0x95,
            0x91, 0x93, 0x02, 0xA4, .. "Flag"u8, 0xC4, 0x01, 0x03,
            0xC0,
            0xA9, .. "HeroGacha"u8,
            0xA2, .. "{}"u8,
            0x05,
        ];
        Assert.Equal(expected, Body(upload));

        // Decodes the hand-written bytes, not the encoder's output, so a mistake shared by both
        // directions would show.
        var decoded = Assert.IsType<SyncApi.Req>(Decode(1, MsgID.SyncApi, expected));
        Assert.Equal(MsgID.HeroGacha, decoded.ReqID);
        var item = Assert.Single(decoded.Logs!);
        Assert.Equal((2, "Flag"), (item.Flag, item.Key));
        Assert.Equal([0x03], item.Value);
    }

    [Fact]
    public void SessionTimeToLiveTravelsAsTheTimestampExtension()
    {
        var ttl = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var ack = new UserLogin.Ack { Session = new Session { Key = "k", UID = 1001, TTL = ttl } };
        uint seconds = (uint)new DateTimeOffset(ttl).ToUnixTimeSeconds();

        byte[] body = Body(ack);

        // The array is Key, TTL, UID. D6 FF marks a four-byte extension of type -1, the
        // MessagePack timestamp, followed by the Unix seconds with the high byte first; CD 03 E9
        // is the UID 1001. This short form has room for whole seconds only, which the chosen time
        // satisfies.
        byte[] session = [0x93, 0xA1, (byte)'k', 0xD6, 0xFF, (byte)(seconds >> 24), (byte)(seconds >> 16), (byte)(seconds >> 8), (byte)seconds, 0xCD, 0x03, 0xE9];
        // IndexOf gives -1 when the bytes are missing, and index 0 is taken by the body's own
        // array header, so a real match is above zero.
        Assert.True(body.AsSpan().IndexOf(session) > 0, Convert.ToHexString(body));
        var back = Assert.IsType<UserLogin.Ack>(Decode(2, MsgID.UserLogin, body));
        Assert.Equal(ttl, back.Session!.TTL);
        Assert.Equal(DateTimeKind.Utc, back.Session.TTL.Kind);
    }

    [Fact]
    public void DerivedListsPackAsArraysAndMapsAsMaps()
    {
        var gain = new RewardGain { Type = 1001, Value = 7, Count = 1 };
        var ack = new InboxAccept.Ack
        {
            List = [new Inbox { GID = "m1", Type = INBOX_TYPE.GIFT, State = INBOX_STATE.READ, Rewards = [new Reward { Type = 2, Count = 100 }] }],
            Gains = new() { ["m1"] = [gain] },
        };

        byte[] body = Body(ack);

        // Gains: {"m1": [[AddedGid, Count, Option, Type, Value]]}
        byte[] gains = [0x81, 0xA2, (byte)'m', (byte)'1', 0x91, 0x95, 0xC0, 0x01, 0xC0, 0xCD, 0x03, 0xE9, 0x07];
        // In the expected bytes, 81 is a map with one entry, A2 starts the key "m1", 91 is a list
        // of one gain and 95 its five members: null, 1, null, 1001 and 7.
        Assert.True(body.AsSpan().IndexOf(gains) > 0, Convert.ToHexString(body));
        var back = Assert.IsType<InboxAccept.Ack>(Decode(2, MsgID.InboxAccept, body));
        // IsType demands the exact class, so decoding has to create the derived list and not a
        // plain List.
        Assert.IsType<InboxList>(back.List);
        var mail = Assert.Single(back.List!);
        Assert.Equal(("m1", INBOX_TYPE.GIFT, INBOX_STATE.READ), (mail.GID, mail.Type, mail.State));
        Assert.Equal(100, Assert.Single(mail.Rewards!).Count);
        Assert.IsType<RewardGains>(back.Gains!["m1"]);
        Assert.Equal(1001, Assert.Single(back.Gains["m1"]).Type);
    }

    [Fact]
    public void LoginRequestCarriesThePlatformPlayerIncludingItsToken()
    {
        // Without the token and the provider entry in the round trip, the receiver would get a
        // player with an id only.
        var player = new quor.AuthV4.PlayerInfo { playerId = 123, playerToken = "t" };
        player.providerInfoData[quor.AuthV4.ProviderType.GUEST] = new quor.AuthV4.ProviderInfo(quor.AuthV4.ProviderType.GUEST, "g");

        var back = Assert.IsType<UserLogin.Req>(Decode(1, MsgID.UserLogin, Body(new UserLogin.Req { PlayerInfo = player })));

        Assert.Equal(123, back.PlayerInfo!.playerId);
        Assert.Equal("t", back.PlayerInfo.playerToken);
        Assert.Equal("g", back.PlayerInfo.providerInfoData[quor.AuthV4.ProviderType.GUEST].providerUserId);
    }

    [Fact]
    public void LoginAcknowledgementCarriesTheWholeDocument()
    {
        var account = Document.AccountFixture.MidGame();
        var ack = new UserLogin.Ack { Account = account, SyncApi = [], Env = new GlobalEnv(), ServerTime = 1_735_000_000 };

        byte[] body = Body(ack);

        // 9A opens ten members, the count listed for this class in MemberOrders.
        Assert.Equal(0x9A, body[0]);
        // Account sorts first, so its packed bytes must start right after the one-byte array
        // header and match the account packed by itself.
        Assert.Equal(Packer.Pack(account), body[1..(1 + Packer.Pack(account).Length)]);
        var back = Assert.IsType<UserLogin.Ack>(Decode(2, MsgID.UserLogin, body));
        // Packing both again compares the whole document by value without needing equality on its
        // classes.
        Assert.Equal(Packer.Pack(account), Packer.Pack(back.Account));
        Assert.Equal(41, back.Account!.LastTID);
    }
}
