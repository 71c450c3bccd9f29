/*
 * Checks Texture.FromPng on encoded images built in memory: the size is read from the header, and
 * the given array is kept without decoding it to pixels. Damaged copies of a valid image must
 * raise InvalidDataException with both the texture's name and the reason.
 */
using GameShell.Platform.Resources;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests;

public sealed class TextureTests
{
    [Fact]
    public void A_texture_of_png_bytes_takes_its_size_from_the_header_and_keeps_the_bytes_for_the_window()
    {
        var png = PngImage.Encode(7, 3, (1, 2, 3, 255));

        var texture = Texture.FromPng("paddle", png);

        Assert.Equal(("paddle", 7, 3), (texture.Name, texture.Width, texture.Height));
        // Same compares references: the texture holds the caller's array, not a copy.
        Assert.Same(png, texture.Png);
        Assert.Null(texture.FilePath);
        Assert.Null(texture.Pixels);
    }

    public static TheoryData<string, byte[], string> BrokenImages()
    {
        var png = PngImage.Encode(2, 2, (0, 0, 0, 255));
        var zeroWide = (byte[])png.Clone();
        // A PNG has 8 signature bytes, then a 4 byte length and the 4 byte IHDR tag, so bytes 16
        // to 19 are the width. Clearing them gives 0 x 2.
        Array.Clear(zeroWide, 16, 4);
        var notPng = (byte[])png.Clone();
        // Byte 1 is the "P" of the PNG signature. Each broken case edits its own clone, so the
        // others still start from a valid image.
        notPng[1] = (byte)'J';
        return new()
        {
            { "cut short", png[..20], "too short" },
            { "another format", notPng, "not a PNG image" },
            { "no pixels wide", zeroWide, "0 x 2 pixels" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenImages))]
    public void Bytes_that_are_no_drawable_png_are_refused_with_the_textures_name(string what, byte[] bytes, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture.FromPng("block" + what, bytes));

        Assert.Contains("block" + what, error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
