/*
 * Decodes a BMP file into RGB values addressed from the top-left corner, whichever way up the file
 * stores its rows. Load reads the header, settles the channel masks and walks the rows, using
 * Channel to cut each colour out of a pixel. Unsupported input fails an xUnit assertion, and so
 * the calling test.
 */
using System.Buffers.Binary;
using Xunit;

namespace Quillon.Testing;

/// <summary>Reads an uncompressed 24- or 32-bit BMP file into RGB pixels.</summary>
public sealed class Bitmap
{
    /// <summary>
    /// Row by row from the top: with Width 4, pixel (1, 2) is at index 9.
    /// </summary>
    private readonly (byte R, byte G, byte B)[] _pixels;

    private Bitmap(int width, int height, (byte, byte, byte)[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y] => _pixels[(y * Width) + x];

    public static Bitmap Load(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        Assert.True(b.Length > 54 && b[0] == 'B' && b[1] == 'M', "not a BMP file");
        int offset = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(10));
        int width = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(18));
        int rawHeight = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(22));
        int bpp = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(28));
        int compression = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(30));
        Assert.True(bpp is 24 or 32, $"unsupported BMP depth {bpp}");

        uint rMask = 0x00FF0000, gMask = 0x0000FF00, bMask = 0x000000FF;
        // Compression 3 means the file brings its own masks, stored after the 14-byte file header
        // and 40-byte info header.
        if (compression == 3)
        {
            rMask = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(54));
            gMask = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(58));
            bMask = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(62));
        }
        else
        {
            Assert.Equal(0, compression);
        }

        int height = Math.Abs(rawHeight);
        // Rows are padded to a multiple of 4 bytes: 5 pixels at 24 bits take 15 bytes, so the
        // stride is 16.
        int stride = ((width * bpp / 8) + 3) & ~3;
        var pixels = new (byte, byte, byte)[width * height];
        for (int row = 0; row < height; row++)
        {
            // A positive height means the bottom row comes first: with height 3, row 0 goes to y
            // 2.
            int y = rawHeight > 0 ? height - 1 - row : row;
            for (int x = 0; x < width; x++)
            {
                int at = offset + (row * stride) + (x * bpp / 8);
                // The three bytes are joined singly, as a 4-byte read could run past the end at
                // the last pixel.
                uint v = bpp == 32 ? BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)) : (uint)(b[at] | (b[at + 1] << 8) | (b[at + 2] << 16));
                pixels[(y * width) + x] = (Channel(v, rMask), Channel(v, gMask), Channel(v, bMask));
            }
        }

        return new Bitmap(width, height, pixels);
    }

    /// <summary>
    /// For value 0x00123456 and mask 0x0000FF00, masking leaves 0x3400 and the shift by 8 gives
    /// 0x34.
    /// </summary>
    private static byte Channel(uint value, uint mask) =>
        mask == 0 ? (byte)0 : (byte)((value & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
}
