using Raylib_cs;

namespace Holdout.Engine.Rendering;

/// <summary>Reads image files (PNG) into RGBA bytes; needs no window. Used by screenshot checks.</summary>
public static class ImageFile
{
    public sealed record Pixels(int Width, int Height, byte[] Rgba)
    {
        public (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }

        /// <summary>How many distinct colours appear, counting each channel in steps of <paramref name="step"/>.</summary>
        public int DistinctColours(int step = 1)
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < Rgba.Length; i += 4)
                seen.Add((Rgba[i] / step) << 16 | (Rgba[i + 1] / step) << 8 | (Rgba[i + 2] / step));
            return seen.Count;
        }

        /// <summary>Share of pixels (0..1) for which <paramref name="test"/> holds.</summary>
        public double Share(Func<byte, byte, byte, bool> test)
        {
            int n = 0;
            for (int i = 0; i < Rgba.Length; i += 4)
                if (test(Rgba[i], Rgba[i + 1], Rgba[i + 2])) n++;
            return n / (double)(Width * Height);
        }
    }

    public static unsafe Pixels Read(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("No image", path);
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0) throw new InvalidDataException($"{path} is not a readable image");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Pixels(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
