/*
 * Turns a texture name into a function from pixel position to grey level. Shade picks the formula,
 * which combines Noise for soft variation with Hash for sudden jumps from pixel to pixel or brick
 * to brick. Nothing is stored, so the same pixel gives the same level each time.
 */
namespace Holdout.Engine.Rendering;

/// <summary>Grey-level patterns for the procedural textures, tileable over 128 pixels.</summary>
public static class ProceduralTextures
{
    public static readonly string[] Names = { "checker", "grass", "planks", "bricks", "noise", "tiles", "dirt" };

    public static Func<int, int, int> Shade(string name) => name switch
    {
        "checker" => (x, y) => ((x / 16 + y / 16) & 1) == 0 ? 255 : 200,
        "grass" => (x, y) => 200 + (int)(40 * Noise(x, y, 16)) + (int)(25 * Noise(x, y, 4)) - (Hash(x, y) % 7 == 0 ? 30 : 0),
        "planks" => (x, y) =>
        {
            int row = y / 32, iy = y % 32;
            // Staggers the board ends from row to row: row 1 shifts by 53, row 2 by 106, row 3 by
            // 159 % 128 = 31.
            int shift = (row * 53) % 128;
            int ix = (x + shift) % 128;
            if (iy < 2 || ix < 2) return 120; // gaps between boards
            return 205 + (int)(30 * MathF.Sin((x + row * 40) * 0.15f + 3 * Noise(x, y, 8))) + (int)(15 * Noise(x, y, 4));
        },
        "bricks" => (x, y) =>
        {
            int row = y / 16, iy = y % 16;
            // Odd rows slide by 16, half of a 32-pixel brick.
            int ix = (x + (row % 2) * 16) % 32;
            if (iy < 2 || ix < 2) return 215; // mortar
            return 170 + (int)(40 * Noise(x + row * 7, y, 8)) + (Hash(x / 32 + row, row) % 5) * 8;
        },
        "noise" => (x, y) => 190 + (int)(50 * Noise(x, y, 8)) + (Hash(x, y) % 5) * 5,
        "tiles" => (x, y) =>
        {
            int iy = y % 16, ix = (x + (y / 16 % 2) * 8) % 32;
            if (iy < 2) return 120;
            return ix < 1 ? 150 : 210 - iy * 3 + (int)(20 * Noise(x, y, 8));
        },
        "dirt" => (x, y) => 180 + (int)(50 * Noise(x, y, 32)) + (int)(30 * Noise(x, y, 6)),
        _ => (_, _) => 255,
    };

    private static int Hash(int x, int y)
    {
        unchecked
        {
            // Masking with 127 makes the hash repeat every 128 pixels; the products overflow int,
            // hence unchecked.
            int h = (x & 127) * 374761393 + (y & 127) * 668265263;
            h = (h ^ (h >> 13)) * 1274126177;
            // Clearing the sign bit keeps the callers' % results non-negative.
            return (h ^ (h >> 16)) & 0x7fffffff;
        }
    }

    /// <summary>Tileable value noise in 0..1 with cells of <paramref name="cell"/> pixels.</summary>
    private static float Noise(int x, int y, int cell)
    {
        int cells = 128 / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        // Smoothstep flattens the slope to zero at cell borders, which hides the grid: 0.25
        // becomes 0.156.
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float V(int i, int j) => Hash((i % cells) * 31, (j % cells) * 17) % 1000 / 1000f;
        float a = V(x0, y0), b = V(x0 + 1, y0), c = V(x0, y0 + 1), d = V(x0 + 1, y0 + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}
