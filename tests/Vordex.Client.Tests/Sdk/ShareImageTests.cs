/*
 * Saves a tiny in-memory BMP through PlatformHelper.saveQrcodeToPng, then reads the written file
 * back and compares its signature, size and pixels; a second test feeds it bytes that are no
 * image.
 */
using GameEngine;
using quor;
using Vordex.Client.Tests.Foundation;

namespace Vordex.Client.Tests.Sdk;

public class ShareImageTests : EngineTest
{
    /// <summary>A 2×1 24-bit BMP: a red pixel, then a blue one.</summary>
    private static byte[] RedBlueBmp()
    {
        // 62 bytes are 54 of headers plus one pixel row: 2 pixels of 3 bytes make 6, padded to a
        // multiple of 4, so 8.
        var bmp = new byte[62];
        void Int(int at, int value) => BitConverter.GetBytes(value).CopyTo(bmp, at);
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        Int(2, bmp.Length);
        Int(10, 54);
        Int(14, 40);
        Int(18, 2);
        Int(22, 1);
        bmp[26] = 1;
        bmp[28] = 24;
        Int(34, 8);
        // Pixels are stored blue, green, red.
        bmp[54 + 2] = 255;
        bmp[57] = 255;
        return bmp;
    }

    [Fact]
    public void AnImageIsWrittenAsPngUnderTheDataFolderAndKeepsItsPixels()
    {
        var path = PlatformHelper.saveQrcodeToPng(RedBlueBmp());

        Assert.Equal(DataDir + "/ShareImage.png", path);
        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        var back = Texture2D.Decode("back", png);
        Assert.Equal((2, 1), (back.Width, back.Height));
        // Decoded pixels run red, green, blue, alpha, so red comes first here although the BMP
        // holds it third.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, back.Pixels);
    }

    [Fact]
    public void BytesThatAreNoImageThrowAndWriteNothing()
    {
        Assert.ThrowsAny<Exception>(() => PlatformHelper.saveQrcodeToPng([1, 2, 3, 4]));
        Assert.False(File.Exists(Path.Combine(DataDir, "ShareImage.png")));
    }
}
