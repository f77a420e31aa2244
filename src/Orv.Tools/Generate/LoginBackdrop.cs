using System.Numerics;
using Orv.Platform.Content;

namespace Orv.Tools.Generate;

/// <summary>
/// The painted backdrop of the login screens, "Texture/Login/backdrop": a dusk sky with a low sun,
/// three mountain ridges fading into the haze, a walled town with lit windows on a hill and dark
/// pines in front. Everything is drawn from a seeded value noise, so the picture is the same on
/// every run.
/// </summary>
public static class LoginBackdrop
{
    public const string Usage = "backdrop --out DIR   (writes Texture/Login/backdrop.png below DIR)";
    public const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        var outDir = Path.Combine(ToolsCli.Option(args, "--out", "content"), "Texture", "Login");
        Directory.CreateDirectory(outDir);
        var file = Path.Combine(outDir, "backdrop.png");
        File.WriteAllBytes(file, PngEncoder.Encode(Width, Height, Paint()));
        Console.WriteLine("backdrop written to " + Path.GetFullPath(file));
        return 0;
    }

    static readonly Vector3 SkyTop = Rgb(0x141a3a), SkyMid = Rgb(0x4a3a6e), SkyLow = Rgb(0xe08a5a), Sun = Rgb(0xffe2a8);
    static readonly Vector3 Haze = Rgb(0xc98a78);
    static readonly (float baseY, float height, float scale, Vector3 color, float haze)[] Ridges =
    {
        (0.56f, 0.16f, 2.2f, Rgb(0x6a5a86), 0.55f),
        (0.64f, 0.13f, 3.5f, Rgb(0x3e3a62), 0.30f),
        (0.74f, 0.10f, 5.0f, Rgb(0x232444), 0.12f),
    };
    static readonly Vector3 Ground = Rgb(0x121426), Wall = Rgb(0x1a1b33), Window = Rgb(0xffc86a), Pine = Rgb(0x0b0d1a);
    const float SunX = 0.70f, SunY = 0.52f;

    /// <summary>RGBA bytes, top row first.</summary>
    public static byte[] Paint()
    {
        var rgba = new byte[Width * Height * 4];
        for (int py = 0; py < Height; py++)
            for (int px = 0; px < Width; px++)
            {
                float x = (px + 0.5f) / Width, y = (py + 0.5f) / Height;
                var c = Pixel(x, y);
                // A little ordered dither keeps the long gradients from banding.
                float d = (Bayer[(py & 3) * 4 + (px & 3)] - 7.5f) / (16f * 255f);
                int o = (py * Width + px) * 4;
                rgba[o] = ToByte(c.X + d);
                rgba[o + 1] = ToByte(c.Y + d);
                rgba[o + 2] = ToByte(c.Z + d);
                rgba[o + 3] = 255;
            }
        return rgba;
    }

    static readonly int[] Bayer = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };

    static Vector3 Pixel(float x, float y)
    {
        var c = Sky(x, y);
        for (int i = 0; i < Ridges.Length; i++)
        {
            var (baseY, height, scale, color, haze) = Ridges[i];
            float top = baseY - height * Fbm(x * scale + i * 7.3f, i);
            if (y >= top)
            {
                // Nearer the ridge's crest the haze is thicker, as mist lies in the valleys behind it.
                float mist = haze * (1 - Math.Clamp((y - top) / 0.25f, 0, 1) * 0.6f);
                c = Vector3.Lerp(color, Haze, mist * 0.55f);
            }
            // A band of mist above each nearer ridge.
            float band = MathF.Exp(-MathF.Pow((y - (top - 0.01f)) / 0.035f, 2)) * 0.18f * (1 - i * 0.25f);
            c = Vector3.Lerp(c, Haze, band);
        }
        c = Town(x, y, c);
        float ground = 0.86f - 0.03f * Fbm(x * 3f + 11, 5);
        if (y >= ground) c = Vector3.Lerp(Ground, Rgb(0x1e1c34), Math.Clamp((1 - y) * 3, 0, 1));
        c = Pines(x, y, c);
        // Darker corners draw the eye to the middle.
        float vx = x - 0.5f, vy = y - 0.5f;
        float vignette = 1 - 0.45f * Math.Clamp((vx * vx + vy * vy) * 1.6f, 0, 1);
        return c * vignette;
    }

    static Vector3 Sky(float x, float y)
    {
        var c = y < 0.3f ? Vector3.Lerp(SkyTop, SkyMid, y / 0.3f) : Vector3.Lerp(SkyMid, SkyLow, Math.Clamp((y - 0.3f) / 0.3f, 0, 1));
        float dx = (x - SunX) * (Width / (float)Height), dy = y - SunY;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        c = Vector3.Lerp(c, Sun, Math.Clamp(0.9f * MathF.Exp(-r * 6f), 0, 1));
        if (r < 0.045f) c = Vector3.Lerp(c, Vector3.One, 0.85f);
        // Thin clouds lit from below.
        float cloud = Fbm(x * 4 + 3, 9) * Fbm(x * 9 + y * 40, 10);
        float cy = MathF.Exp(-MathF.Pow((y - 0.36f) / 0.05f, 2)) + 0.7f * MathF.Exp(-MathF.Pow((y - 0.22f) / 0.03f, 2));
        c = Vector3.Lerp(c, Rgb(0xf0a88a), Math.Clamp(cloud * cy * 1.4f - 0.15f, 0, 0.6f));
        // Stars in the high sky only.
        float star = Hash((int)(x * Width), (int)(y * Height), 77);
        if (y < 0.28f && star > 0.9975f) c = Vector3.Lerp(c, Vector3.One, (0.28f - y) / 0.28f * 0.9f);
        return c;
    }

    /// <summary>A walled town with towers on a hill left of the sun.</summary>
    static Vector3 Town(float x, float y, Vector3 c)
    {
        const float left = 0.42f, right = 0.60f, wallTop = 0.665f;
        // The hill: a mound that runs out into the nearest ridge.
        float hill = 0.675f + 0.9f * MathF.Pow(MathF.Max(MathF.Abs(x - 0.51f) - 0.06f, 0), 2) * 6;
        if (y >= hill) c = Vector3.Lerp(Rgb(0x1c1d3a), Ridges[2].color, Math.Clamp((y - hill) * 4, 0, 1));
        if (x < left || x > right) return c;
        float roof = Roofline(x, left, right, wallTop);
        if (y >= roof && y < hill + 0.004f)
        {
            c = Wall;
            // Lit windows on a loose grid, most of them dark.
            float gx = (x - left) * 150, gy = (y - roof) * 170;
            int cx = (int)gx, cy = (int)gy;
            if (gx - cx is > 0.3f and < 0.7f && gy - cy is > 0.25f and < 0.75f && cy >= 1 && Hash(cx, cy, 5) > 0.8f && y < hill - 0.01f)
                c = Vector3.Lerp(Window, Rgb(0xff9a40), Hash(cx, cy, 6));
        }
        return c;
    }

    static float Roofline(float x, float left, float right, float wallTop)
    {
        if (x < left || x > right) return 2;
        float top = wallTop;
        // Towers with pointed roofs at fixed places; houses between them.
        foreach (var (tx, w, h) in new[] { (0.44f, 0.010f, 0.075f), (0.475f, 0.007f, 0.05f), (0.51f, 0.013f, 0.105f), (0.55f, 0.008f, 0.055f), (0.582f, 0.010f, 0.07f) })
        {
            float d = MathF.Abs(x - tx);
            if (d < w) top = MathF.Min(top, wallTop - h + 0.035f);
            if (d < w * 1.3f) top = MathF.Min(top, wallTop - h + (d / (w * 1.3f)) * 0.035f);
        }
        float houses = wallTop - 0.012f - 0.018f * Hash((int)(x * 90), 0, 3);
        return MathF.Min(top, houses);
    }

    static Vector3 Pines(float x, float y, Vector3 c)
    {
        // Two rows of pines: small ones on the far bank, big ones at the front edges.
        for (int row = 0; row < 2; row++)
        {
            float spacing = row == 0 ? 0.018f : 0.055f, baseY = row == 0 ? 0.87f : 1.02f, size = row == 0 ? 0.06f : 0.26f;
            int i = (int)MathF.Floor(x / spacing);
            for (int k = i - 2; k <= i + 2; k++)
            {
                float edge = MathF.Abs(k * spacing - 0.5f) * 2;
                float keep = row == 0 ? 0.35f : 0.25f + edge * 0.9f;
                if (Hash(k, row, 21) > keep) continue;
                float tx = (k + 0.5f) * spacing + (Hash(k, row, 22) - 0.5f) * spacing * 0.6f;
                float h = size * (0.6f + 0.6f * Hash(k, row, 23)) * (row == 1 ? edge * edge + 0.1f : 1);
                float top = baseY - h;
                if (y < top || y > baseY) continue;
                float half = (y - top) / h * h * 0.28f * (1 + 0.15f * MathF.Sin((y - top) / h * 40));
                if (MathF.Abs(x - tx) < half * (Height / (float)Width) * 1.6f) return Vector3.Lerp(Pine, c, row == 0 ? 0.25f : 0);
            }
        }
        return c;
    }

    static float Fbm(float x, int seed)
    {
        float sum = 0, amp = 0.5f, freq = 1;
        for (int o = 0; o < 5; o++)
        {
            sum += amp * Noise(x * freq, seed + o * 13);
            amp *= 0.5f;
            freq *= 2.03f;
        }
        return sum;
    }

    static float Noise(float x, int seed)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i, t = f * f * (3 - 2 * f);
        return Hash(i, 0, seed) * (1 - t) + Hash(i + 1, 0, seed) * t;
    }

    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0x1000000;
    }

    static Vector3 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
