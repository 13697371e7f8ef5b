/*
 * Checks that device keys persist in a folder and that malformed tokens are refused. The tests
 * open PlatformKeyStore over a temporary folder with a random name, which Dispose tries to remove;
 * xUnit builds a new instance per test case, so the cases do not share keys.
 */
using quor;

namespace Vordex.Device.Tests;

public class KeyStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "keystore-tests-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void KeysAreMadeOncePerMachineAndReadableOnlyByTheirOwner()
    {
        var first = PlatformKeyStore.OpenOrCreate(_folder);
        var again = PlatformKeyStore.OpenOrCreate(_folder);
        Assert.Equal(first.TokenKey(), again.TokenKey());
        Assert.Equal(first.VerifyKeyPem(), again.VerifyKeyPem());
        Assert.Equal(32, first.TokenKey().Length);
        // File.GetUnixFileMode throws on Windows, so owner-only access is compared only elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var secret in new[] { PlatformKeyStore.TokenKeyFile, PlatformKeyStore.SigningKeyFile })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, secret)));
        }
        var other = PlatformKeyStore.OpenOrCreate(_folder + "-other");
        Assert.NotEqual(first.TokenKey(), other.TokenKey());
        Directory.Delete(_folder + "-other", recursive: true);
    }

    /// <summary>
    /// Each text must give false rather than an exception; "v1.1.d.2", for instance, has four parts
    /// where the two after it have five.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("v1.1.d.2")]
    [InlineData("v2.1.d.2.mac")]
    [InlineData("v1.x.d.2.mac")]
    public void MalformedTokensFailVerification(string token) =>
        Assert.False(PlatformCredentials.VerifyToken(PlatformKeyStore.OpenOrCreate(_folder).TokenKey(), token, out _, out _, out _));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
