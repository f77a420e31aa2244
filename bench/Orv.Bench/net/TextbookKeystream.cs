namespace Orv.Bench.net;

/// <summary>The keystream recurrence as written down, two signed remainders per byte: the anchor for the reader's form.</summary>
static class TextbookKeystream
{
    public static void Encrypt(int cmd, int stamp, Span<byte> data)
    {
        unchecked
        {
            int len = data.Length;
            int c = cmd, s = stamp;
            int a = ((c ^ s) + (c & len)) % 255;
            for (int i = 0; i < len; i++)
            {
                c -= ((a * len) ^ s) % 255;
                int b = c % 255;
                data[i] ^= (byte)b;
                s -= a;
                a = b;
            }
        }
    }
}
