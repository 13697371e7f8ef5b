/*
 * Builds SDK records straight from JSON, without a bridge or an engine, and checks the values they
 * end up with. The three classes cover players and providers, store receipts and products, and the
 * older account and maintenance records. Two rules run through them: unknown or missing values
 * fall back to a fixed default, and tokens or receipt data stay out of the text forms.
 */
using Newtonsoft.Json.Linq;
using quor;

namespace Vordex.Client.Tests.Sdk;

public class PlayerRecordTests
{
    /// <summary>
    /// Holds four provider entries, two of them with type 3 and one with the undeclared type 42.
    /// The player id is 2^53 + 1, which would change if it passed through a double.
    /// </summary>
    private const string PlayerJson =
        "{\"playerId\":9007199254740993,\"playerName\":\"Guest1\",\"playerImageUrl\":\"\",\"playerToken\":\"v1.SECRET-TOKEN\",\"did\":\"d-1\"," +
        "\"providerInfoData\":{\"GUEST\":{\"providerType\":0,\"providerUserId\":\"\"},\"GOOGLE\":{\"providerType\":3,\"providerUserId\":\"g-7\"}," +
        "\"X\":{\"providerType\":42,\"providerUserId\":\"x\"},\"G2\":{\"providerType\":3,\"providerUserId\":\"g-8\"}}}";

    [Fact]
    public void ReadsPlayerWithProvidersKeyedByNumberLastOneWinning()
    {
        var player = AuthV4.PlayerInfo.FromAnswerField(JObject.Parse(PlayerJson))!;
        Assert.Equal(9007199254740993L, player.playerId);
        Assert.Equal("v1.SECRET-TOKEN", player.playerToken);
        // Entries are keyed by provider number, not by their JSON name: GOOGLE and G2 both have
        // type 3, so four entries become three and the later g-8 replaces g-7.
        Assert.Equal(3, player.providerInfoData.Count);
        Assert.Equal("g-8", player.providerInfoData[AuthV4.ProviderType.GOOGLE].providerUserId);
        // An undeclared number is kept as a cast enum value, not dropped or turned into GUEST.
        Assert.True(player.providerInfoData.ContainsKey((AuthV4.ProviderType)42));
    }

    [Fact]
    public void PlayerTextsNeverCarryTheToken()
    {
        var player = new AuthV4.PlayerInfo(JObject.Parse(PlayerJson));
        Assert.StartsWith("ProfileInfo { playerId = 9007199254740993, playerName = Guest1", player.toString());
        Assert.DoesNotContain("SECRET-TOKEN", player.toString());
        // Serialising the object is a second way for the token to reach a log, so it is checked
        // apart from toString.
        Assert.DoesNotContain("SECRET-TOKEN", Newtonsoft.Json.JsonConvert.SerializeObject(player));
    }

    /// <summary>
    /// An absent field and an empty object both mean no player.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData(null)]
    public void AnEmptyPlayerObjectIsNoPlayer(string? json) =>
        Assert.Null(AuthV4.PlayerInfo.FromAnswerField(json == null ? null : JObject.Parse(json)));

    /// <summary>
    /// Names are matched with their case, so google does not find GOOGLE and falls back to GUEST.
    /// </summary>
    [Theory]
    [InlineData("QUOR", AuthV4.ProviderType.QUOR)]
    [InlineData("SIGNIN_APPLE", AuthV4.ProviderType.SIGNIN_APPLE)]
    [InlineData("", AuthV4.ProviderType.GUEST)]
    [InlineData("google", AuthV4.ProviderType.GUEST)]
    public void ProviderNamesMapExactly(string name, AuthV4.ProviderType expected) => Assert.Equal(expected, AuthV4.getProviderType(name));
}

public class StoreRecordTests
{
    /// <summary>
    /// A missing or unknown type falls back to the Google receipt, while the known types
    /// SAMSUNG_GALAXYSTORE and NOT_SELECTED give null, so callers must expect both outcomes.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"GOOGLE_PLAYSTORE\"}", typeof(IAPV4.IAPV4ReceiptGoogle))]
    [InlineData("{\"type\":\"NOPE\"}", typeof(IAPV4.IAPV4ReceiptGoogle))]
    [InlineData("{}", typeof(IAPV4.IAPV4ReceiptGoogle))]
    [InlineData("{\"type\":\"ONESTORE\"}", typeof(IAPV4.IAPV4ReceiptOneStoreV5))]
    [InlineData("{\"type\":\"APPLE_APPSTORE\"}", typeof(IAPV4.IAPV4ReceiptApple))]
    [InlineData("{\"type\":\"QUOR_DULM\"}", typeof(IAPV4.IAPV4ReceiptDulm))]
    [InlineData("{\"type\":\"AMAZON_APPSTORE\"}", typeof(IAPV4.IAPV4ReceiptAmazon))]
    [InlineData("{\"type\":\"HUAWAI_APPGALLERY\"}", typeof(IAPV4.IAPV4ReceiptHuawei))]
    [InlineData("{\"type\":\"SAMSUNG_GALAXYSTORE\"}", null)]
    [InlineData("{\"type\":\"NOT_SELECTED\"}", null)]
    public void FactoryPicksTheStoreReceipt(string json, Type? expected)
    {
        var receipt = IAPV4.IAPV4ReceiptJsonTo4Receipt(JObject.Parse(json));
        Assert.Equal(expected, receipt?.GetType());
        // For the two fallback rows this shows that the type field is set to GOOGLE_PLAYSTORE as
        // well, not just the class.
        if (receipt is IAPV4.IAPV4ReceiptGoogle) Assert.Equal(IAPV4.IAPV4Type.GOOGLE_PLAYSTORE, receipt.type);
    }

    [Fact]
    public void AppleReceiptKeepsTheWholeObject()
    {
        var receipt = (IAPV4.IAPV4ReceiptApple)IAPV4.IAPV4ReceiptJsonTo4Receipt(JObject.Parse("{\"type\":\"APPLE_APPSTORE\",\"x\":1}"))!;
        // The Apple receipt keeps its source JSON complete, including fields it does not know,
        // such as x.
        Assert.Equal("{\"type\":\"APPLE_APPSTORE\",\"x\":1}", receipt.originReceipt);
    }

    [Fact]
    public void ReceiptTextLeavesOutReceiptData()
    {
        // Each value that must stay hidden contains the word SECRET, so a single search at the end
        // covers them all. A new sensitive field should follow the same pattern.
        var json = JObject.Parse("{\"type\":\"GOOGLE_PLAYSTORE\",\"product\":{\"marketPid\":\"standin.star_100\",\"title\":\"Stars\"}," +
            "\"quoriapReceipt\":\"QR-SECRET\",\"bypassInfo\":\"BY-SECRET\",\"purchaseData\":\"PD-SECRET\",\"signature\":\"SIG-SECRET\"," +
            "\"token\":\"TK-SECRET\",\"orderId\":\"GPA.1\",\"purchaseTime\":17}");
        var text = IAPV4.IAPV4ReceiptJsonTo4Receipt(json)!.toString();
        Assert.StartsWith("[IAPV4ReceiptGoogle]\n    type: GOOGLE_PLAYSTORE\n    product: IAPV4Product { marketPid = standin.star_100", text);
        // The order id is not hidden and must stay in the text.
        Assert.Contains("\n    orderId: GPA.1", text);
        Assert.DoesNotContain("SECRET", text);
    }

    [Fact]
    public void ProductWithoutPriceKeepsItsOtherFields()
    {
        var product = new IAPV4.IAPV4Product(JObject.Parse("{\"marketPid\":\"p\",\"displayPrice\":\"$1\"}"));
        // A missing price reads as 0 and must not stop the remaining fields from being read.
        Assert.Equal(0, product.price);
        Assert.Equal("$1", product.displayPrice);
        Assert.Equal(IAPV4.IAPV4Type.GOOGLE_PLAYSTORE, IAPV4.getIAPV4Type(""));
    }
}

public class FirstGenerationRecordTests
{
    /// <summary>
    /// The action is read by exact name here, so exit in lower case becomes DONE and not EXIT.
    /// </summary>
    [Theory]
    [InlineData("OPEN_URL", AuthMaintenanceActionType.OPEN_URL)]
    [InlineData("EXIT", AuthMaintenanceActionType.EXIT)]
    [InlineData("exit", AuthMaintenanceActionType.DONE)]
    [InlineData("", AuthMaintenanceActionType.DONE)]
    public void MaintenanceActionsReadByName(string action, AuthMaintenanceActionType expected) =>
        Assert.Equal(expected, new AuthMaintenanceInfo(JObject.Parse("{\"action\":\"" + action + "\"}")).action);

    [Fact]
    public void AccountTextLeavesOutTheAccessToken()
    {
        var account = new Account(JObject.Parse("{\"vid\":\"v\",\"uid\":\"u\",\"did\":\"d\",\"accessToken\":\"ACCESS-SECRET\"}"));
        // The token stays available through its property; only the text form leaves it out.
        Assert.Equal("ACCESS-SECRET", account.accessToken);
        Assert.StartsWith("Account { vid = v", account.ToString());
        Assert.DoesNotContain("ACCESS-SECRET", account.ToString());
        // Login types, unlike maintenance actions, are matched in any letter case.
        Assert.Equal(LoginType.SELECT, new AuthInitResult(JObject.Parse("{\"loginType\":\"select\"}")).loginType);
    }
}
