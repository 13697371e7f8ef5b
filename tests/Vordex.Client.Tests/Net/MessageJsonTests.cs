/*
 * Checks the JSON form of messages, written by JsonLib and read back through ApiMap by id. It
 * differs from the packed form: tags and log item values are left out, and enumerations are
 * numbers where the packed form uses names.
 */
using Libs.Data;
using Net.Api;

namespace Vordex.Client.Tests.Net;

public class MessageJsonTests
{
    [Theory]
    [InlineData(typeof(HeartBeat.Req))]
    [InlineData(typeof(AccountInit.Req))]
    [InlineData(typeof(GetGaugeRewardBase.Req))]
    public void MemberlessRequestsWriteAsAnEmptyObject(Type type)
    {
        var request = (ReqBase)Activator.CreateInstance(type)!;
        // The transaction id is set so that the empty object proves it is left out.
        request.TID = 12;

        Assert.Equal("{}", JsonLib.Encode(request));
    }

    [Fact]
    public void InheritedMembersAreWrittenButTagsAndHeaderAreNot()
    {
        // Tags is a packed member of this same class, so only the JSON form drops it.
        Assert.Equal("{\"Idx\":3}", JsonLib.Encode(new StageStart.Req { Idx = 3, Tags = 9, TID = 4 }));
        Assert.Equal("{\"Rewards\":null,\"SubmissionClear\":2,\"PrevGaugeValue\":0,\"Result\":15,\"ServerTime\":0,\"ApiLogs\":null}",
            Reorder(JsonLib.Encode(new StageEnd.Ack { SubmissionClear = 2, Result = RESULT.NOT_ENOUGH_ASSET })));
    }

    // Readers match JSON members by name, so only the set of members and their values matter.
    private static string Reorder(string json)
    {
        var obj = Newtonsoft.Json.Linq.JObject.Parse(json);
        string[] order = ["Rewards", "SubmissionClear", "PrevGaugeValue", "Result", "ServerTime", "ApiLogs"];
        // Compares the names first, so an extra or missing member fails here before the lookup by
        // name below.
        Assert.Equal(order.Order(StringComparer.Ordinal), obj.Properties().Select(p => p.Name).Order(StringComparer.Ordinal));
        var sorted = new Newtonsoft.Json.Linq.JObject(order.Select(name => obj.Property(name)!));
        return sorted.ToString(Newtonsoft.Json.Formatting.None);
    }

    [Fact]
    public void UploadWritesEnumerationsAsNumbersAndLogItemsWithoutValues()
    {
        var upload = new SyncApi.Req { Time = 5, ReqID = MsgID.HeroGacha, Logs = new DocLogs() };
        upload.Logs.Add(2, "Flag", [0x03]);

        string json = JsonLib.Encode(upload);

        Assert.Contains("\"ReqID\":1025", json);
        // The binary value 03 has no JSON counterpart, so the item read back below has a null
        // Value; the JSON form cannot restore a change log.
        Assert.Contains("\"Logs\":[{\"Flag\":2,\"Key\":\"Flag\",\"Json\":null}]", json);

        var back = Assert.IsType<SyncApi.Req>(ApiMap.Inst.ToReq(1013, json));
        Assert.Equal(MsgID.HeroGacha, back.ReqID);
        var item = Assert.Single(back.Logs!);
        Assert.Equal((2, "Flag"), (item.Flag, item.Key));
        Assert.Null(item.Value);
    }

    [Fact]
    public void AcknowledgementsReadBackFromTheirJson()
    {
        var ack = new HeroGacha.Ack { Reward = new RewardGain { Type = 1001, Value = 4, Count = 1 }, Result = RESULT.OK };

        // 1025 is the id of HeroGacha, and it alone selects the class to read.
        var back = Assert.IsType<HeroGacha.Ack>(ApiMap.Inst.ToAck(1025, JsonLib.Encode(ack)));

        Assert.Equal((1001, 4, 1), (back.Reward!.Type, back.Reward.Value, back.Reward.Count));
        Assert.True(back.IsSuccess);
        Assert.Equal(2, back.MsgType);
    }
}
