/*
 * Fixes the numbers behind the network enums and the default text of PacketException, so that
 * renumbering or renaming a tested member shows up as a failure here.
 */
using Libs.Network;
using Net;
using Net.Api;

namespace Vordex.Client.Tests.Net;

public class ResultCodeTests
{
    [Fact]
    public void ResultHasFortyThreeMembersNumberedInOrder()
    {
        var values = Enum.GetValues<RESULT>();
        Assert.Equal(43, values.Length);
        // GetValues sorts by value and lists aliases too, so a gap or a shared number breaks the
        // match with 0 to 42.
        Assert.Equal(Enumerable.Range(0, 43), values.Select(v => (int)v));
        Assert.Equal(42, (int)RESULT.OUT_FREE_SPEED_COUNT);
        Assert.Equal(27, (int)RESULT.IAPV4CancelPayment);
        Assert.Equal(15, (int)RESULT.NOT_ENOUGH_ASSET);
    }

    [Theory]
    [InlineData(typeof(ASSETS), "ASSET_FREE_GOLD", 2)]
    [InlineData(typeof(ASSETS), "ASSET_AD_GAUGECLAIM", 9)]
    [InlineData(typeof(REWARD_TYPE), "REWARD_STAGEGOLD", 1003)]
    [InlineData(typeof(REWARD_TYPE), "ASSET_STAR", 3)]
    [InlineData(typeof(INAPP_TYPE), "TEST_STORE", 99)]
    [InlineData(typeof(AUTH_TYPE), "GUEST", 0)]
    [InlineData(typeof(AUTH_TYPE), "SIGNIN_APPLE", 9)]
    [InlineData(typeof(MARKET), "GOOGLE", 1)]
    [InlineData(typeof(MsgID), "HeroGacha", 1025)]
    [InlineData(typeof(MsgID), "ClientInit", 1040)]
    public void EnumerationNamesParseToTheirValues(Type type, string name, int value)
    {
        // Parse is case-sensitive and throws on an unknown name, so a renamed member fails as well
        // as a renumbered one.
        Assert.Equal(value, Convert.ToInt32(Enum.Parse(type, name)));
    }

    [Fact]
    public void RewardTypesRepeatTheAssetKinds()
    {
        // Matches by name, then by number: ASSET_FREE_GOLD is 2 in ASSETS and must be 2 in
        // REWARD_TYPE. A new asset needs its twin there, while reward-only members such as
        // REWARD_STAGEGOLD are not checked.
        foreach (var asset in Enum.GetValues<ASSETS>())
            Assert.Equal((int)asset, (int)Enum.Parse<REWARD_TYPE>(asset.ToString()));
    }

    [Fact]
    public void PacketExceptionMessageDefaultsToTheCodeName()
    {
        var plain = new PacketException(RESULT.NOT_ENOUGH_ASSET);
        Assert.Equal(RESULT.NOT_ENOUGH_ASSET, plain.Code);
        Assert.Equal("NOT_ENOUGH_ASSET", plain.Message);

        var texted = new PacketException(RESULT.SERVER_NOT_CONNECTED, "SERVER_NOT_CONNECTED [client is null.]");
        Assert.Equal(RESULT.SERVER_NOT_CONNECTED, texted.Code);
        Assert.Equal("SERVER_NOT_CONNECTED [client is null.]", texted.Message);
    }
}
