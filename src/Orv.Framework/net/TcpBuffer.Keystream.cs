using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ORV.Net;

/// <summary>The keystream that scrambles frame bodies.</summary>
public sealed partial class TcpBuffer
{
    /// <summary>XORs the first <paramref name="needKeylen"/> bytes of <paramref name="data"/> with the keystream; scrambles and unscrambles.</summary>
    public static void Encrypt(int cmd, int stamp, int needKeylen, byte[] data) => Encrypt(cmd, stamp, data.AsSpan(0, needKeylen));

    // The keystream's recurrence, on wrapping 32-bit integers with remainders that keep the dividend's sign:
    //   a = ((c ^ s) + (c & L)) % 255; per byte: c -= ((a * L) ^ s) % 255; b = c % 255; key = b; s -= a; a = b.
    // Each byte waits on the one before, so the loop keeps that chain short: c is held as 255 * K + r
    // (0 <= r < 255), which turns the two remainders into one unsigned multiply-shift whose result is
    // both the next residue and, through K, the sign of c; a * L is carried along instead of multiplied.

    /// <summary>A multiple of 255 of at least 2^31 + 254, so r + Bias - x is never negative.</summary>
    const long KeyBias = 255L * KeyBiasQuotient;
    const int KeyBiasQuotient = 8421506;

    /// <summary>While |K| stays below this, c cannot wrap in one step.</summary>
    const int KeyWrapLimit = 8421504;

    /// <summary>floor(u / 255) == (u * KeyMagic) >> 39 for every u below 4.3 * 10^9, which covers r + Bias - x.</summary>
    const ulong KeyMagic = 0x80808081UL;

    /// <summary>XORs <paramref name="data"/> with the keystream of (cmd, stamp, its length).</summary>
    public static void Encrypt(int cmd, int stamp, Span<byte> data)
    {
        var lane = new Lane(cmd, stamp, data.Length);
        Run(ref lane, data, 0);
    }

    /// <summary>Steps <paramref name="lane"/> over <paramref name="data"/> from byte <paramref name="from"/> to its end.</summary>
    static void Run(ref Lane lane, Span<byte> data, int from)
    {
        unchecked
        {
            int len = lane.len;
            int c = lane.c, s = lane.s;
            int a = lane.a;
            int k = c / 255, r = c % 255;
            if (r < 0)
            {
                r += 255;
                k--;
            }
            int len255 = 255 * len;
            int aTimesLen = a * len;
            ref byte at = ref MemoryMarshal.GetReference(data);
            for (int i = from; i < len; i++)
            {
                int x = aTimesLen ^ s;
                // c - x % 255 == 255 * (k + x / 255 + floor((r - x) / 255)) + (r - x) mod 255
                long u = r + KeyBias - (long)x;
                uint q = (uint)(((ulong)u * KeyMagic) >> 39);
                int rn = (int)u - (int)q * 255;
                int sx = x >> 31;
                int xq = (int)(((ulong)(uint)((x ^ sx) - sx) * KeyMagic) >> 39);
                k += ((xq ^ sx) - sx) + (int)q - KeyBiasQuotient;
                int b;
                if ((uint)(k + KeyWrapLimit) < 2u * KeyWrapLimit)
                {
                    // A negative c has a remainder in (-255, 0]: the residue less 255 unless it is 0.
                    int neg = (k >> 31) & (-rn >> 31);
                    b = rn + (neg & -255);
                    aTimesLen = (int)u * len - (int)q * len255 + (neg & -len255);
                }
                else
                {
                    // Near the ends of the range c may wrap: take it exactly.
                    int cw = (int)(255L * k + rn);
                    b = cw % 255;
                    k = cw / 255;
                    rn = b;
                    if (rn < 0)
                    {
                        rn += 255;
                        k--;
                    }
                    aTimesLen = b * len;
                }
                r = rn;
                Unsafe.Add(ref at, i) ^= (byte)b;
                s -= a;
                a = b;
            }
        }
    }

    /// <summary>The keystream itself, <paramref name="needKeylen"/> bytes.</summary>
    public static byte[] GetKey(int cmd, int stamp, int needKeylen)
    {
        var key = new byte[needKeylen];
        Encrypt(cmd, stamp, key);
        return key;
    }

    /// <summary>The state of one body's keystream: the recurrence's c, s and a over a body of len bytes.</summary>
    struct Lane
    {
        public int c, s, a;
        public readonly int len;
        public readonly byte[]? body;

        public Lane(int cmd, int stamp, int length)
        {
            c = cmd;
            s = stamp;
            len = length;
            a = unchecked(((cmd ^ stamp) + (cmd & length)) % 255);
            body = null;
        }

        public Lane(int cmd, int stamp, byte[] data) : this(cmd, stamp, data.Length) => body = data;

        /// <summary>Byte <paramref name="i"/>, written plainly: two remainders on one chain.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Step(ref byte at, int i)
        {
            unchecked
            {
                c -= ((a * len) ^ s) % 255;
                int b = c % 255;
                Unsafe.Add(ref at, i) ^= (byte)b;
                s -= a;
                a = b;
            }
        }
    }

    /// <summary>Bodies unscrambled side by side; four chains keep the processor's multipliers busy.</summary>
    const int KeyLanes = 4;

    /// <summary>
    /// Unscrambles several bodies at once. Each byte's key waits on the one before, but the bodies
    /// do not wait on each other, so stepping them together overlaps their waits.
    /// </summary>
    static void EncryptLanes(Span<Lane> lanes)
    {
        int i = 0;
        for (; i + 4 <= lanes.Length; i += 4) Four(ref lanes[i], ref lanes[i + 1], ref lanes[i + 2], ref lanes[i + 3]);
        if (i + 2 <= lanes.Length)
        {
            Two(ref lanes[i], ref lanes[i + 1]);
            i += 2;
        }
        for (; i < lanes.Length; i++) Run(ref lanes[i], lanes[i].body, 0);
    }

    static void Four(ref Lane l0, ref Lane l1, ref Lane l2, ref Lane l3)
    {
        Lane w0 = l0, w1 = l1, w2 = l2, w3 = l3;
        int n = Math.Min(Math.Min(w0.len, w1.len), Math.Min(w2.len, w3.len));
        ref byte b0 = ref MemoryMarshal.GetArrayDataReference(w0.body!);
        ref byte b1 = ref MemoryMarshal.GetArrayDataReference(w1.body!);
        ref byte b2 = ref MemoryMarshal.GetArrayDataReference(w2.body!);
        ref byte b3 = ref MemoryMarshal.GetArrayDataReference(w3.body!);
        for (int i = 0; i < n; i++)
        {
            w0.Step(ref b0, i);
            w1.Step(ref b1, i);
            w2.Step(ref b2, i);
            w3.Step(ref b3, i);
        }
        Run(ref w0, w0.body, n);
        Run(ref w1, w1.body, n);
        Run(ref w2, w2.body, n);
        Run(ref w3, w3.body, n);
    }

    static void Two(ref Lane l0, ref Lane l1)
    {
        Lane w0 = l0, w1 = l1;
        int n = Math.Min(w0.len, w1.len);
        ref byte b0 = ref MemoryMarshal.GetArrayDataReference(w0.body!);
        ref byte b1 = ref MemoryMarshal.GetArrayDataReference(w1.body!);
        for (int i = 0; i < n; i++)
        {
            w0.Step(ref b0, i);
            w1.Step(ref b1, i);
        }
        Run(ref w0, w0.body, n);
        Run(ref w1, w1.body, n);
    }
}
