/*
 * Decodes a PNG held in a file into one packed integer per pixel, and answers simple colour
 * questions about the result. Load walks the chunks, takes the size and format from the header,
 * joins the compressed data and inflates it. Unfilter then rebuilds the rows from top to bottom,
 * with Paeth as the predictor for one of the filter types. The counting methods work on the
 * finished pixels and change nothing.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace VanRoute.Tests.EndToEnd;

/// <summary>Reads an 8-bit RGB or RGBA PNG (what the game's screenshots are) into RGBA pixels, for checking what is on screen.</summary>
public sealed class PngPixels
{
    private PngPixels(int width, int height, uint[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels row by row from the top, as 0xRRGGBBAA.</summary>
    public uint[] Rgba { get; }

    /// <summary>
    /// Keep x below Width: x equal to Width lands on the first pixel of the next row.
    /// </summary>
    public uint this[int x, int y] => Rgba[(y * Width) + x];

    public static PngPixels Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    var depth = data[8];
                    var colorType = data[9];
                    // Unfilter handles only whole-byte samples, three or four per pixel, in one
                    // top-to-bottom pass, so palette, grey, 16-bit and interlaced images are
                    // refused here.
                    if (depth != 8 || (colorType != 2 && colorType != 6) || data[12] != 0)
                    {
                        throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colorType}, interlace {data[12]}.");
                    }

                    channels = colorType == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // The image data is one zlib stream that may be split over several chunks, so
                    // the pieces are joined before inflating.
                    idat.Write(data);
                    break;
            }

            // The 12 bytes are the length, type and checksum fields, four each; the checksum is
            // not verified.
            pos += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngPixels(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static uint[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var result = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte: at width 2 in RGB the stride is 6, so row 1
            // starts at byte 7.
            var offset = y * (stride + 1);
            var filter = raw[offset];
            Array.Copy(raw, offset + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                var a = i >= bpp ? cur[i - bpp] : 0;
                int b = prev[i];
                var c = i >= bpp ? prev[i - bpp] : 0;
                // Neighbours are already unfiltered bytes, zero outside the image. Sums wrap
                // modulo 256 as the format requires: 250 + 10 gives 4.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) / 2)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"Bad PNG filter {filter}."),
                };
            }

            for (var x = 0; x < width; x++)
            {
                var p = x * bpp;
                var alpha = bpp == 4 ? cur[p + 3] : (byte)255;
                result[(y * width) + x] = ((uint)cur[p] << 24) | ((uint)cur[p + 1] << 16) | ((uint)cur[p + 2] << 8) | alpha;
            }

            (prev, cur) = (cur, prev);
        }

        return result;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 50, 60, 50 the
    /// estimate is 60, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of distinct colours (alpha ignored).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<uint>();
        foreach (var p in Rgba)
        {
            // Setting the alpha bits to 255 makes pixels that differ only in alpha count as one
            // colour.
            set.Add(p | 0xFF);
        }

        return set.Count;
    }

    /// <summary>Share of the pixels taken by the most common colour.</summary>
    public double LargestColourShare()
    {
        var counts = new Dictionary<uint, int>();
        foreach (var p in Rgba)
        {
            counts[p | 0xFF] = counts.GetValueOrDefault(p | 0xFF) + 1;
        }

        return counts.Values.Max() / (double)Rgba.Length;
    }

    /// <summary>Pixels in the rectangle where red (or blue) clearly beats the other two channels.</summary>
    public int CountDominant(int x0, int y0, int x1, int y1, int channel)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = this[x, y];
                int r = (byte)(p >> 24), g = (byte)(p >> 16), b = (byte)(p >> 8);
                var (main, o1, o2) = channel switch { 0 => (r, g, b), 1 => (g, r, b), _ => (b, r, g) };
                // Both tests are strict: (200, 90, 90) counts as red, (200, 100, 90) does not.
                if (main > 120 && main > o1 * 2 && main > o2 * 2)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
