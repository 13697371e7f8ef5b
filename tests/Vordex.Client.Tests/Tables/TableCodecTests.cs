/*
 * Pins how table files are encoded, how table downloads accept certificates, and how the HTTP
 * client reports failures. A table file is base64 over AES over base64 over gzip over base64 of
 * the FlatBuffers bytes, and the codec tests read it through Utils, break single layers, or peel
 * it with the platform's own classes. They use two key pairs: the fixture's own, read from a file
 * beside it, and TableTestKit.Key for the shipped resources. The HTTP tests talk to a loopback
 * listener, so they need no outside server.
 */
using System.Security.Cryptography;
using System.Text;
using TBL;
using Path = System.IO.Path;

namespace Vordex.Client.Tests.Tables;

public class TableCodecTests
{
    private static readonly string Fixtures = Path.Combine(TableTestKit.Root, "tests", "Vordex.Client.Tests", "Tables", "Fixtures");

    /// <summary>
    /// Reads the pair that belongs to the committed fixture. It must differ from TableTestKit.Key,
    /// since the wrong-key case below decrypts the same fixture with that one.
    /// </summary>
    private static Libs.Utils.Aes128Info FixtureKey()
    {
        var pair = Newtonsoft.Json.JsonConvert.DeserializeObject<LocalSettings.KeyPair>(File.ReadAllText(Path.Combine(Fixtures, "fixture.keys.json")))!;
        return new Libs.Utils.Aes128Info(pair.Key, pair.IV);
    }

    [Fact]
    public void CommittedFixtureMadeByTheContentToolDecodesToItsRows()
    {
        var heroes = new TBL.Hero(Utils.ReadTBL(Path.Combine(Fixtures, "Hero.dat"), FixtureKey()));

        // Keys come back in row order, not sorted, and a negative index is a valid key.
        Assert.Equal(new[] { 5, 2, -1 }, heroes.Keys);
        var first = heroes[5];
        Assert.Equal(("Soldier_A", "Skin_A", 7, ""), (first.SoldierPrefab, first.Prefab, first.HeroPower, first.Icon));
        // The lower-case spelling survives, so the reader hands ability names on as written and
        // leaves case matching to its callers.
        Assert.Equal(new[] { "ObjectImmune", "firstattack" }, first.AbilityType);
        Assert.Equal(new[] { 1, 4 }, first.AbilityValueGroup);
        Assert.Equal(new[] { 13, 14 }, first.Sound);
        Assert.Equal("스킨", heroes[2].Prefab);
        Assert.Null(heroes[2].Icon);
        Assert.Empty(heroes[-1].AbilityType);
        Assert.Equal(0, heroes[-1].AtkType);
    }

    [Fact]
    public void EachLayerFailsWithItsOwnError()
    {
        var key = FixtureKey();
        var text = File.ReadAllText(Path.Combine(Fixtures, "Hero.dat"));
        // A wrong key yields garbage that fails the padding check. Such garbage can pass by
        // chance, but file and keys are fixed here, so the result is the same on every run.
        Assert.ThrowsAny<CryptographicException>(() => Utils.ReadEncryptText(text, TableTestKit.Key));
        // The exclamation mark is outside the base64 alphabet, so the outermost layer fails before
        // anything is decrypted.
        Assert.Throws<FormatException>(() => Utils.ReadEncryptText("not base64 at all!", key));
        // Encrypts valid base64 of plain bytes with the right key, so the outer layers all pass
        // and only the gzip header check can fail.
        var notGzip = Aes128Cipher.Inst.EncryptText(Convert.ToBase64String(Encoding.UTF8.GetBytes("plain, not gzip")), key.Key, key.IV);
        Assert.Throws<InvalidDataException>(() => Utils.ReadEncryptText(notGzip, key));
    }

    [Fact]
    public void ShippedFileIsPlainBase64AesGzipBase64AroundTheFlatBuffersBytes()
    {
        // Decodes the shipped file without Utils, so a change made to both the encoder and the
        // decoder cannot go unnoticed as a passing round trip.
        var text = File.ReadAllText(Path.Combine(TableTestKit.ResourcesDir, "TBL", "Hero.txt"));
        using var aes = Aes.Create();
        aes.Key = TableTestKit.Key.Key;
        var layer3 = Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(text), TableTestKit.Key.IV));
        var gzip = Convert.FromBase64String(layer3);
        // 1f 8b are the two bytes that open every gzip stream.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, gzip[..2]);
        using var unzip = new System.IO.Compression.GZipStream(new MemoryStream(gzip), System.IO.Compression.CompressionMode.Decompress);
        var layer5 = new StreamReader(unzip, Encoding.ASCII).ReadToEnd();
        var flat = Convert.FromBase64String(layer5);

        Assert.Equal(Utils.ReadEncryptText(text, TableTestKit.Key).ToSizedArray(), flat);
        Assert.Equal(15, TBL.Sheet.Hero.GetRootAsHero(new Google.FlatBuffers.ByteBuffer(flat)).RowsLength);
    }

    [Fact]
    public void VersionFileWithoutLanguagesReadsWithNoLanguageMap()
    {
        // The hash "x" belongs to no real content, yet the file still reads: ReadVersion returns
        // the listed values without checking them. With no langs entry the map is null, not empty,
        // so callers must test for it.
        var text = TableTestKit.Encode(Encoding.UTF8.GetBytes("{\"date\":\"v1\",\"hash\":\"x\",\"sheets\":{\"Hero\":{\"size\":3,\"hash\":\"00ff00ff\"}}}"));
        var data = Utils.ReadVersion(text, TableTestKit.Key)!;
        Assert.Equal("v1", data.date);
        Assert.Null(data.langs);
        Assert.Equal("00ff00ff", data.sheets!["Hero"].hash);
    }

    [Fact]
    public void ShippedVersionListsEverySheetInSchemaOrderForBothLanguages()
    {
        var resources = new FolderResources(TableTestKit.ResourcesDir);
        var data = Utils.ReadVersion(resources.LoadText("TBL/_version_")!, TableTestKit.Key)!;
        Assert.Equal(SheetSchema.Game.Select(s => s.Name), data.sheets!.Keys);
        Assert.Equal(new[] { "KO", "EN" }, data.langs!.Keys);
        foreach (var lang in data.langs.Values) Assert.Equal(SheetSchema.Lang.Select(s => s.Name), lang.Keys);
        var hero = resources.LoadText("TBL/Hero")!;
        // Hash and size describe the encoded text as it is stored, not the decoded FlatBuffers
        // bytes. Encoding a sheet again therefore changes its version entry even when its rows
        // stay the same.
        Assert.Equal(Utils.MD5Hash(hero), data.sheets["Hero"].hash);
        Assert.Equal(Encoding.UTF8.GetByteCount(hero), data.sheets["Hero"].size);
    }

    [Fact]
    public void ShippedSeedTablesHoldTenThousandNonNegativeValues()
    {
        var resources = new FolderResources(TableTestKit.ResourcesDir);
        var store = new SeedTables();
        // The resource name is the seed table's id, so a name in this folder that is not a whole
        // number would throw here.
        foreach (var (name, text) in resources.ListTexts("Seeds")) store.Add(int.Parse(name), Utils.ReadEncryptText(text, TableTestKit.Key));
        // Runs after the last Add and before KeyList is read.
        store.KeyGen();
        Assert.Equal(new[] { 1, 2, 3 }, store.KeyList);
        Assert.All(store.KeyList, id => Assert.Equal(10000, store[id].Count));
        Assert.All(store.KeyList, id => Assert.True(store[id].All(v => v >= 0)));
    }
}

public class CertificatePinTests
{
    [Fact]
    public void SelfSignedCertificateIsAcceptedOnlyWithItsOwnPin()
    {
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", rsa,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The pin is the SHA-256 of the whole encoded certificate as 64 lower-case hex digits, so
        // a renewed certificate needs a new pin even if its key is kept.
        var pin = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(cert.RawData)).ToLowerInvariant();
        // A self-signed certificate has no trusted root and so raises this chain error, which only
        // a matching pin overrides.
        const System.Net.Security.SslPolicyErrors chain = System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors;

        Assert.True(HttpTableHttp.AcceptsCertificate(cert, chain, pin));
        Assert.False(HttpTableHttp.AcceptsCertificate(cert, chain, new string('0', 64)));
        Assert.False(HttpTableHttp.AcceptsCertificate(cert, chain, null));
        // With no policy error the answer is yes without a pin.
        Assert.True(HttpTableHttp.AcceptsCertificate(null, System.Net.Security.SslPolicyErrors.None, null));
    }
}

public class TableHttpTests
{
    /// <summary>
    /// The cap is inclusive: with maxBodyBytes at 1000, a body of 1000 bytes is taken and one of
    /// 1001 is refused.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public async Task A_download_body_over_the_cap_is_a_transport_error(int length, bool taken)
    {
        // Port 0 lets the system choose a free port, which is read back after Start.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            using var socket = await listener.AcceptTcpClientAsync();
            using var stream = socket.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            // Reads the request up to the blank line that ends its headers before answering.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(new string('a', length)));
        });
        using var http = new HttpTableHttp(maxBodyBytes: 1000);

        var answer = await http.GetAsync($"http://127.0.0.1:{port}/tbl/Hero.dat");
        // Awaiting the server task brings any exception thrown on its side into the test.
        await serving;

        Assert.Equal(taken, answer.TransportError == null);
        Assert.Equal(taken ? length : 0, answer.Body?.Length ?? 0);
        // Holds for the refused body too: the server did reply, so a transport error alone does
        // not mean that nothing answered.
        Assert.False(answer.Unanswered);
    }

    [Fact]
    public async Task A_refused_connection_is_a_transport_error_where_nothing_answered()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Stopping the listener leaves a port number that was just free and has nobody listening,
        // so the connection is refused.
        listener.Stop();
        using var http = new HttpTableHttp();

        var answer = await http.GetAsync($"http://127.0.0.1:{port}/deploy/1.1.dat");

        Assert.NotNull(answer.TransportError);
        Assert.True(answer.Unanswered);
    }
}
