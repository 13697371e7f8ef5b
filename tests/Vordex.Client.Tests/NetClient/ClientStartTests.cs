/*
 * Drives the client's start from the version resource through the encrypted deploy file to a ready
 * client, and checks which error code each kind of failure raises. The constructor registers the
 * version and a test then sets the HTTP answers before calling Init, because the download happens
 * during that call. Further tests cover a hanging geolocation request and the choice of language.
 * The second class reads the real resource files from the content folder and checks that the start
 * and its error popups find what they need in them.
 */
using GameEngine;
using Net.Api;
using AppClient = global::Net.AppClient;

namespace Vordex.Client.Tests.NetClient;

public sealed class ClientStartTests : NetClientFixture
{
    /// <summary>
    /// Host and build number must agree with the CDN and BuildNo in the version text the
    /// constructor registers; otherwise the prepared answers sit at an address the client doesn't
    /// ask for.
    /// </summary>
    private const string DeployUrl = "https://cdn.test/deploy/1.27.dat";

    private void Version(string json) => Resources.RegisterAsset("Data/version.1", () => new TextAsset("version.1", json));

    private bool Init()
    {
        // Init is pumped to completion before Result is read, so reading it doesn't block; an
        // exception inside Init would surface there.
        var run = Client.Init();
        Pump(() => run.IsCompleted);
        return run.Result;
    }

    public ClientStartTests()
    {
        // Cleared so that the device asserted after a start is one that Init itself filled in.
        Client.Device = null;
        Version("{\"CDN\":\"cdn.test\",\"BuildNo\":27,\"Version\":\"1.0.0\"}");
    }

    [Fact]
    public void Init_reads_the_version_fetches_the_deploy_file_and_fills_the_addresses()
    {
        Http.Ok(DeployUrl, Seal(DeployKey, "{\"AppID\":\"MyGame\",\"Branch\":\"Dev\",\"TBL\":\"3\",\"Key\":\"k-secret\",\"URL\":\"wss://game.test\"}"));
        Assert.True(Init());
        Assert.True(Client.IsReady);
        Assert.Equal(DeployUrl, Http.Requests[0]);
        Assert.Equal("mygame", Client.AppID);
        Assert.Equal("dev", Client.Branch);
        Assert.Equal("wss://game.test/mygame", Client.URL);
        Assert.Equal("27", Client.BuildNo);
        Assert.Equal("k-secret", Client.AppKey);
        Assert.Equal("com.example.game", Client.Device!.BundleID);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("k-secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"AppID\":\"g\",\"Branch\":\"dev\",\"TBL\":\"3\",\"URL\":\"ws://game.test\"}")]
    [InlineData("{\"AppID\":\"g\",\"Branch\":\"dev\",\"TBL\":\"3\",\"Key\":\"k-secret\",\"URL\":\"http://game.test\"}")]
    [InlineData("not json k-secret")]
    public void A_broken_deploy_file_shows_the_update_popup_and_leaves_the_client_unready(string? plain)
    {
        // The null row registers no answer at all. The others decrypt properly but lack the Key,
        // carry an http address instead of a web socket one, or are not JSON.
        if (plain != null) Http.Ok(DeployUrl, Seal(DeployKey, plain));
        Assert.False(Init());
        Assert.False(Client.IsReady);
        Assert.Contains(Errors, e => e == "AppClient.OnErrorHandler. MsgID:ClientInit, Code:INVALID_APP_VERSION");
        // The unparsable row contains the key as well, so an error text that quotes the decrypted
        // content would fail here.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("k-secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// The Unanswered flag decides, not the status: the refused certificate also has status 0 but
    /// counts as a bad deploy file, because only the first two rows set the flag.
    /// </summary>
    public static TheoryData<string, TBL.HttpAnswer, RESULT> DeployDownloads => new()
    {
        { "refused", new TBL.HttpAnswer(0, null, "Connection refused", Unanswered: true), RESULT.SERVER_NOT_CONNECTED },
        { "timed out", new TBL.HttpAnswer(0, null, "The request was canceled due to the configured HttpClient.Timeout", Unanswered: true), RESULT.SERVER_NOT_CONNECTED },
        { "certificate refused", new TBL.HttpAnswer(0, null, "The SSL connection could not be established"), RESULT.INVALID_APP_VERSION },
        { "missing", new TBL.HttpAnswer(404, "<html>not found</html>", null), RESULT.INVALID_APP_VERSION },
        { "not encrypted", new TBL.HttpAnswer(200, "{\"AppID\":\"g\"}", null), RESULT.INVALID_APP_VERSION },
    };

    [Theory]
    [MemberData(nameof(DeployDownloads))]
    public void A_host_that_does_not_answer_offers_a_restart_while_a_bad_deploy_file_asks_for_an_update(string what, TBL.HttpAnswer answer, RESULT code)
    {
        // The first argument only labels the case in the test results.
        Assert.NotNull(what);
        Http.Answers[DeployUrl] = answer;
        Assert.False(Init());
        Assert.False(Client.IsReady);
        Assert.Contains(Errors, e => e == $"AppClient.OnErrorHandler. MsgID:ClientInit, Code:{code}");
    }

    [Fact]
    public void A_geolocation_service_that_never_answers_does_not_hold_up_the_start()
    {
        AppClient.Settings = new global::Net.NetSettings
        {
            DeployKey = DeployKey, NoticeKey = NoticeKey, Http = Http, PackageId = "p", GeolocationUrl = "http://geo.test/json",
        };
        // This request never completes, so Init can return only if it doesn't wait for the
        // location. The login that follows must then go out with Location null.
        Http.Hanging.Add("http://geo.test/json");
        Http.Ok(DeployUrl, Seal(DeployKey, "{\"AppID\":\"g\",\"Branch\":\"dev\",\"TBL\":\"3\",\"Key\":\"k\",\"URL\":\"ws://game.test\"}"));
        Assert.True(Init());
        Assert.Null(Client.Location);
        Login();
        Assert.Null(Assert.IsType<UserLogin.Req>(Server.Requests[0]).Location);
    }

    [Theory]
    [InlineData("JP", SystemLanguage.Korean, "JP")]
    [InlineData(null, SystemLanguage.Korean, "KO")]
    [InlineData(null, SystemLanguage.English, "EN")]
    [InlineData(null, SystemLanguage.Japanese, "EN")]
    public void Language_is_the_stored_one_else_by_the_device(string? stored, SystemLanguage device, string expected)
    {
        EngineHost.Start(new EngineOptions { DataPath = DataDir, ContentRoot = ContentDir, SystemLanguage = device });
        if (stored != null) Prefs.SetString("Language", stored);
        // A stored language wins over the device. Without one, Korean gives KO and the other two
        // give EN, so a Japanese device doesn't lead to JP.
        Assert.Equal(expected, AppClient.Inst.Language);
    }
}

public sealed class ShippedStartResourceTests
{
    private static string ContentResources()
    {
        // Climbs from the test binaries towards the root until a parent holds the content folder,
        // so the tests must run from somewhere below the repository's root; past the drive root
        // the search ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Resources", "Data");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/Resources/Data");
    }

    [Theory]
    [InlineData("text.en.json")]
    [InlineData("text.ko.json")]
    public void The_built_in_texts_hold_every_key_the_error_popups_need(string file)
    {
        var texts = Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(Path.Combine(ContentResources(), file)))!;
        foreach (var key in new[] { "UI_ERROR_Version_Title", "UI_ERROR_Version_Desc", "UI_ERROR_Version_Update", "UI_Error_001", "UI_Error_003", "UI_Common_Confirm", "UI_Common_Alert" })
            Assert.True(texts.ContainsKey(key), key);
        // The last argument reports that the tables hold no text, so the popup has to manage with
        // the built-in ones. A missing key would come back as itself, without the code the next
        // line looks for.
        var popup = global::Net.ErrorPopup.For(RESULT.SERVER_NOT_CONNECTED, k => texts.GetValueOrDefault(k, k), _ => false);
        Assert.Contains("SERVER_NOT_CONNECTED", popup.Desc);
    }

    [Fact]
    public void The_version_resource_names_the_content_host_and_build()
    {
        var version = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(ContentResources(), "version.1.json")));
        Assert.False(string.IsNullOrEmpty((string?)version["CDN"]));
        // An absent BuildNo makes the cast throw, so the test fails for a missing number as well
        // as for zero.
        Assert.True((int)version["BuildNo"]! > 0);
        Assert.NotNull((string?)version["Version"]);
    }
}
