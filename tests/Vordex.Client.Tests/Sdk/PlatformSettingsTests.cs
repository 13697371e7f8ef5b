/*
 * Checks that PlatformSettings refuses unusable JSON and key folders outside the data folder, and
 * that ad units and the default key folder are read.
 */
using quor;

namespace Vordex.Client.Tests.Sdk;

public class PlatformSettingsTests
{
    /// <summary>
    /// The second row is valid JSON but holds no object, and the third lacks EntryClassName.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"BridgeObjectName\":\"b\",\"EnginePlatform\":\"e\"}")]
    public void UnusableSettingsAreRefusedClearly(string json) =>
        Assert.Throws<InvalidDataException>(() => PlatformSettings.FromJson(json));

    [Theory]
    [InlineData("../keys")]
    [InlineData("/etc/keys")]
    [InlineData("a/../../b")]
    [InlineData("")]
    public void TheKeyFolderStaysInsideTheDataFolder(string folder)
    {
        var settings = PlatformSettings.FromJson("{\"EntryClassName\":\"c\",\"BridgeObjectName\":\"b\",\"EnginePlatform\":\"e\",\"KeyFolder\":\"" + folder + "\"}");
        // Parsing accepts the folder; the refusal comes only when KeyFolderIn resolves it. For
        // example, a/../../b climbs one level above data.
        Assert.Throws<InvalidDataException>(() => settings.KeyFolderIn("data"));
    }

    [Fact]
    public void ReadsTheAdUnitsByPlacement()
    {
        var settings = PlatformSettings.FromJson("{\"EntryClassName\":\"c\",\"BridgeObjectName\":\"b\",\"EnginePlatform\":\"e\",\"AdUnitIds\":{\"GuageReward\":\"u6\"}}");
        Assert.Equal("u6", settings.AdUnitIds["GuageReward"]);
        Assert.Equal(Path.Combine("data", "platform-keys"), settings.KeyFolderIn("data"));
    }
}
