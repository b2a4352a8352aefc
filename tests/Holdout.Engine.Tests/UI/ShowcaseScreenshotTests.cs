/*
 * Renders the UiShowcase scene to a PNG and checks that widgets and text show up at expected
 * places. The test runs a world for ten frames in a 1280 × 720 window, then reads the screenshot
 * back through the small Png decoder below. Single pixels are sampled for widget colours, and
 * pixels in a region are counted for text. Png.Read unpacks the whole image into one array without
 * filter bytes, which At and Count then index. The sample coordinates hold for this window size.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.UI;

public sealed class ShowcaseScreenshotTests
{
    [DisplayFact]
    public void The_showcase_draws_its_text_and_widgets()
    {
        // Declared before the world so that it is disposed after it; the world keeps its data in
        // this folder and the screenshot lands there too.
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "ui.png");
        using (var world = new World(new WorldOptions { DataFolder = folder.Path }))
        {
            world.Scenes.LoadNow("UiShowcase");
            WindowRunner.Run(world, new RunOptions { Frames = 10, ScreenshotPath = shot, Width = 1280, Height = 720 });
        }
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Colours are compared by margins between channels, so a slightly different shade of green
        // still passes.
        var bar = png.At(60, 123); // the health bar's fill
        Assert.True(bar.G > bar.R + 60 && bar.G > 150, $"health bar fill should be green, was {bar}");
        var fire = png.At(1150, 580); // the round Shoot button
        Assert.True(fire.R > fire.G + 40, $"the Shoot button should be red, was {fire}");
        var signIn = png.At(720, 480); // the Sign in button
        Assert.True(signIn.R > 150 && signIn.G < 110, $"the Sign in button should be orange-red, was {signIn}");

        // Text is drawn where the layout puts it, and nowhere in the empty band below the caption.
        int orange = png.Count(38, 35, 170, 66, p => p.R > 200 && p.G is > 120 and < 210 && p.B < 120);
        Assert.True(orange > 150, $"the wave title should be drawn in orange ({orange} pixels)");
        int roomText = png.Count(300, 275, 570, 305, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(roomText > 80, $"the first room row should carry a white label ({roomText} pixels)");
        // A single near-white pixel here fails the test, so the region must stay free of text when
        // the showcase changes.
        int stray = png.Count(560, 100, 720, 170, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.Equal(0, stray);
    }
}

/// <summary>Just enough of PNG to read 8-bit RGB(A) screenshots back.</summary>
internal sealed class Png
{
    public readonly record struct Pixel(byte R, byte G, byte B);

    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] data = Array.Empty<byte>();
    private int channels;

    /// <summary>
    /// Alpha, if present, is skipped. With four channels and a width of 1280, pixel (60, 123)
    /// starts at byte (123 × 1280 + 60) × 4 = 630000.
    /// </summary>
    public Pixel At(int x, int y)
    {
        int i = (y * Width + x) * channels;
        return new Pixel(data[i], data[i + 1], data[i + 2]);
    }

    /// <summary>
    /// The right and bottom edges are exclusive, so x0 = 38 and x1 = 170 cover 132 columns.
    /// </summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Pixel, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(At(x, y))) n++;
        return n;
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Chunks begin after the 8-byte PNG signature.
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos < bytes.Length)
        {
            // A chunk is a big-endian length, a 4-letter type, the body and a 4-byte checksum. The
            // checksum is not verified, and the 12 added to len below steps over the three fixed
            // parts.
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var body = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth, 9 the colour type and 12 the interlace
                // method. The unfiltering below relies on one byte per channel and on rows stored
                // in order.
                if (body[8] != 8 || body[12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced images");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        // The IDAT bodies form one zlib stream cut at arbitrary points, so they are joined before
        // inflating, and the position is rewound for reading.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var outp = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Each stored row has one filter byte in front, so rows lie stride + 1 bytes apart in
            // src but stride apart in outp.
            int f = src[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = src[y * (stride + 1) + 1 + x];
                // Neighbours come from the already decoded output: left, above and upper left, one
                // whole pixel away horizontally. Outside the image they count as 0.
                int a = x >= channels ? outp[y * stride + x - channels] : 0;
                int b = y > 0 ? outp[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? outp[(y - 1) * stride + x - channels] : 0;
                v += f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {f}"),
                };
                // The cast keeps the low 8 bits, as PNG filters add modulo 256: 250 + 10 becomes
                // 4.
                outp[y * stride + x] = (byte)v;
            }
        }
        return new Png { Width = width, Height = height, data = outp, channels = channels };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 10 the estimate is 20, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
