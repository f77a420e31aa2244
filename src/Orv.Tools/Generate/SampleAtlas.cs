/*
 * Builds a sprite sheet in memory and writes it as a PNG beside a JSON file giving each sprite's
 * rectangle. Run walks the Sprites table, and an entry's position there decides its cell, so
 * picture and JSON agree because both take the same x0 and y0. Draw calls the entry's shape
 * function for each sample point and averages the results into the shared pixel buffer. The shape
 * functions are pure: each maps a point to a signed value and a colour, mostly through Rim, with
 * Segment measuring strokes. Both files are written only after the whole table has been drawn.
 */
using System.Numerics;
using System.Text;
using Orv.Platform.Content;

namespace Orv.Tools.Generate;

/// <summary>
/// The sample screens' atlas "ComAtlas/UI_Sample": the inline symbols of labels ("01" coin, "02"
/// gem, "03" heart, "04" star, "05" shield, "06" potion, "07" lever) and the parts of the settings
/// screen (a check box, its tick, a slider knob, a rounded panel). Shapes are drawn from distance
/// functions with 4 × 4 samples a pixel.
/// </summary>
public static class SampleAtlas
{
    public const string Usage = "atlas --out DIR   (writes ComAtlas/UI_Sample.png and .atlas.json below DIR)";
    /// <summary>
    /// A 32-pixel sprite sits in a 36-pixel cell, which leaves 2 pixels on each side and 4 between
    /// neighbours.
    /// </summary>
    const int Cell = 36, Size = 32, Columns = 5;

    /// <summary>
    /// Draw reads only the sign of d, so d need not be a true distance; its size matters only where
    /// a shape picks a rim by it.
    /// </summary>
    delegate (float d, Vector4 color) Shape(Vector2 p);

    static readonly (string name, Shape shape, int border)[] Sprites =
    {
        ("01", Coin, 0), ("02", Gem, 0), ("03", Heart, 0), ("04", Star, 0), ("05", Shield, 0), ("06", Potion, 0),
        ("box", Box, 8), ("tick", Tick, 0), ("knob", Knob, 0), ("panel", Panel, 12),
        // Added last, so the cells of the sprites before it stay where they were.
        ("07", Lever, 0),
    };

    public static int Run(string[] args)
    {
        var outDir = Path.Combine(ToolsCli.Option(args, "--out", "content"), "ComAtlas");
        Directory.CreateDirectory(outDir);
        // Rounds up, so a part-filled last row still gets its height: 11 sprites in 5 columns give
        // 15 / 5 = 3 rows.
        int rows = (Sprites.Length + Columns - 1) / Columns;
        int w = Columns * Cell, h = rows * Cell;
        // Starts as zeros, so the gaps between sprites and any unused cells stay fully
        // transparent.
        var rgba = new byte[w * h * 4];
        var json = new StringBuilder("{\n  \"texture\": \"UI_Sample.png\",\n  \"sprites\": [\n");
        for (int i = 0; i < Sprites.Length; i++)
        {
            var (name, shape, border) = Sprites[i];
            // The entry at index 7 falls in column 2, row 1, so its corner is (74, 38).
            int x0 = (i % Columns) * Cell + 2, y0 = (i / Columns) * Cell + 2;
            Draw(rgba, w, x0, y0, shape);
            json.Append("    {\"name\": \"").Append(name).Append("\", \"x\": ").Append(x0).Append(", \"y\": ").Append(y0)
                .Append(", \"width\": ").Append(Size).Append(", \"height\": ").Append(Size);
            if (border > 0) json.Append(", \"border\": [").Append(border).Append(", ").Append(border).Append(", ").Append(border).Append(", ").Append(border).Append(']');
            json.Append('}').Append(i < Sprites.Length - 1 ? ",\n" : "\n");
        }
        json.Append("  ]\n}\n");
        File.WriteAllBytes(Path.Combine(outDir, "UI_Sample.png"), PngEncoder.Encode(w, h, rgba));
        File.WriteAllText(Path.Combine(outDir, "UI_Sample.atlas.json"), json.ToString());
        Console.WriteLine("atlas written below " + Path.GetFullPath(outDir));
        return 0;
    }

    /// <summary>Fills one cell: p runs −1..1 across it with y up; a shape is inside where d ≤ 0.</summary>
    static void Draw(byte[] rgba, int stride, int x0, int y0, Shape shape)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        // Samples sit at the centres of a 4 × 4 grid in the pixel: the first is at
                        // 0.125, giving p.X = 0.125 / 32 * 2 - 1 ≈ -0.992. Y is flipped because
                        // image rows run downwards.
                        var p = new Vector2((x + (sx + 0.5f) / 4) / Size * 2 - 1, 1 - (y + (sy + 0.5f) / 4) / Size * 2);
                        var (d, c) = shape(p);
                        // Colours are summed weighted by alpha, so samples outside the shape add
                        // nothing and cannot darken its edge.
                        if (d <= 0) sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= 16f;
                int i = ((y0 + y) * stride + x0 + x) * 4;
                float a = sum.W;
                // Divides the alpha back out, as the stored colour is not premultiplied. With 8 of
                // 16 samples pure red, sum.X and a are both 0.5, so red stays 255 while alpha
                // becomes 128. The test avoids dividing by zero in empty pixels.
                rgba[i] = Byte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = Byte(a);
            }
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    // A filled shape with a darker rim of width 0.12 inside its edge.
    static (float, Vector4) Rim(float d, Vector4 fill, Vector4 rim) => (d, d > -0.12f ? rim : fill);

    static (float, Vector4) Coin(Vector2 p)
    {
        float d = p.Length() - 0.9f;
        // Draws an inner ring between radii 0.49 and 0.61; d is still the outer disc's, so only
        // the colour changes.
        if (MathF.Abs(p.Length() - 0.55f) < 0.06f) return (d, Rgb(196, 140, 20));
        return Rim(d, Rgb(250, 200, 50), Rgb(196, 140, 20));
    }

    /// <summary>
    /// A diamond centred at y = -0.05. Its axes are scaled differently, so the 0.12 rim is about
    /// 0.096 wide at the side tips and 0.108 at the top and bottom ones.
    /// </summary>
    static (float, Vector4) Gem(Vector2 p) =>
        Rim(MathF.Abs(p.X) / 0.8f + MathF.Abs(p.Y + 0.05f) / 0.9f - 1f, p.X + p.Y > 0 ? Rgb(120, 230, 255) : Rgb(40, 170, 230), Rgb(20, 90, 160));

    // The curve (x² + y² − 1)³ − x² y³ = 0; its inside scaled by 1.15 is the fill, the rest the rim.
    static (float, Vector4) Heart(Vector2 p)
    {
        // Scaling the point up by 1.25 shrinks the heart to fit the cell, and adding 0.15 moves it
        // down by 0.12.
        var q = new Vector2(p.X * 1.25f, p.Y * 1.25f + 0.15f);
        static float F(Vector2 v) { float a = v.X * v.X + v.Y * v.Y - 1; return a * a * a - v.X * v.X * v.Y * v.Y * v.Y; }
        return (F(q), F(q * 1.15f) > 0 ? Rgb(150, 20, 40) : Rgb(235, 60, 70));
    }

    static (float, Vector4) Star(Vector2 p)
    {
        float a = MathF.Atan2(p.X, p.Y), r = p.Length();
        // Folds the angle, measured from straight up, into one 72° sector. The second remainder is
        // needed because % keeps the sign of a negative angle. At a tip k = cos 36° ≈ 0.81, so
        // edge ≈ 0.79; midway between tips k = 1 and edge = 0.42.
        float k = MathF.Cos((a % (2 * MathF.PI / 5) + 2 * MathF.PI / 5) % (2 * MathF.PI / 5) - MathF.PI / 5);
        float edge = 0.42f / MathF.Max(0.2f, k * k * k);
        return Rim(r - MathF.Min(0.92f, edge), Rgb(255, 220, 60), Rgb(200, 140, 20));
    }

    static (float, Vector4) Shield(Vector2 p)
    {
        float top = p.Y - 0.8f, sides = MathF.Abs(p.X) - 0.75f;
        // Mirroring x makes two arcs that meet in a point near y = -0.81. Above y = 0 the -1 never
        // wins the maximum, leaving the top and sides to decide.
        float bottom = p.Y < 0 ? Vector2.Distance(new Vector2(MathF.Abs(p.X), p.Y), new Vector2(-0.3f, 0.2f)) - 1.05f : -1;
        float d = MathF.Max(MathF.Max(top, sides), bottom);
        return Rim(d, MathF.Abs(p.X) < 0.12f ? Rgb(230, 230, 240) : Rgb(60, 110, 210), Rgb(30, 50, 120));
    }

    static (float, Vector4) Potion(Vector2 p)
    {
        float flask = Vector2.Distance(p, new Vector2(0, -0.3f)) - 0.6f;
        float neck = MathF.Max(MathF.Abs(p.X) - 0.2f, MathF.Abs(p.Y - 0.45f) - 0.4f);
        // The smaller value joins the two shapes; they overlap between y = 0.05 and 0.3.
        float d = MathF.Min(flask, neck);
        var liquid = p.Y < -0.15f ? Rgb(60, 210, 90) : Rgb(200, 235, 240);
        return Rim(d, liquid, Rgb(30, 110, 60));
    }

    // A wooden handle leaning out of a stone base, with a red knob.
    static (float, Vector4) Lever(Vector2 p)
    {
        float knob = Vector2.Distance(p, new Vector2(0.4f, 0.55f)) - 0.3f;
        // Parts are tested front to back, so the knob hides the stick and the stick hides the
        // base.
        if (knob <= 0) return Rim(knob, Rgb(230, 70, 60), Rgb(140, 30, 30));
        float stick = Segment(p, new Vector2(-0.12f, -0.55f), new Vector2(0.4f, 0.55f)) - 0.14f;
        if (stick <= 0) return (stick, Rgb(150, 100, 50));
        // Zero inside a core rectangle and the offset from it outside, so subtracting 0.16 below
        // rounds the corners.
        var q = new Vector2(MathF.Max(MathF.Abs(p.X) - 0.62f, 0), MathF.Max(MathF.Abs(p.Y + 0.72f) - 0.1f, 0));
        return Rim(q.Length() - 0.16f, Rgb(150, 150, 160), Rgb(80, 80, 95));
    }

    static (float, Vector4) Box(Vector2 p) =>
        Rim(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) - 0.95f, Rgb(40, 44, 60), Rgb(150, 160, 190));

    static (float, Vector4) Tick(Vector2 p)
    {
        float a = Segment(p, new Vector2(-0.65f, 0.05f), new Vector2(-0.2f, -0.45f));
        float b = Segment(p, new Vector2(-0.2f, -0.45f), new Vector2(0.7f, 0.6f));
        // Both strokes share the point (-0.2, -0.45), so they join without a gap; 0.14 is half
        // their thickness.
        return (MathF.Min(a, b) - 0.14f, Rgb(120, 230, 120));
    }

    static (float, Vector4) Knob(Vector2 p) => Rim(p.Length() - 0.85f, Rgb(240, 240, 250), Rgb(120, 130, 160));

    static (float, Vector4) Panel(Vector2 p)
    {
        // Corners start to curve at 0.55, about 7 pixels in from the sprite's edge, and so lie
        // within the 12-pixel border given in Sprites.
        var q = new Vector2(MathF.Max(MathF.Abs(p.X) - 0.55f, 0), MathF.Max(MathF.Abs(p.Y) - 0.55f, 0));
        float d = q.Length() - 0.42f;
        return (d, d > -0.1f ? Rgb(170, 140, 80) : Rgb(24, 28, 44));
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t holds the nearest point between a and b, which gives strokes round ends. The
        // two must differ, or this divides zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
