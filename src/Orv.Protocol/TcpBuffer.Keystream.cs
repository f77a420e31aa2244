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
    // Each byte waits on the one before, so the loop keeps that chain short. c is held as 255 * K + r
    // (0 <= r < 255): c's next residue is (r - x) mod 255 whatever the sign rule, and as c moves by less
    // than 255 its quotient K changes by one at most, which the residue's step tells without a division.
    // The residue comes as a 64-bit fraction of 255 (one multiply), and a * L straight from that fraction
    // (one more): a chain of xor, subtract and two multiplies per byte.

    /// <summary>A multiple of 255 of at least 2^31 + 254, so r + Bias - x is never negative.</summary>
    const long KeyBias = 255L * 8421506;

    /// <summary>While |K| stays below this, c cannot wrap in one step.</summary>
    const int KeyWrapLimit = 8421504;

    /// <summary>ceil(2^64 / 255): u * this, modulo 2^64, is the fraction (u mod 255) / 255 scaled to 2^64, plus an error below u.</summary>
    const ulong KeyFraction = 72340172838076674UL;

    /// <summary>
    /// Bodies up to this length take the fast loop: below it a * L never wraps, and the error of the
    /// fraction (under 255 * L * 2^33 / 2^64) cannot reach the next whole multiple of L.
    /// </summary>
    const int KeyFastLength = 8421504;

    /// <summary>XORs <paramref name="data"/> with the keystream of (cmd, stamp, its length).</summary>
    public static void Encrypt(int cmd, int stamp, Span<byte> data)
    {
        var lane = new Lane(cmd, stamp, data.Length);
        Run(ref lane, data, 0);
    }

    /// <summary>Steps <paramref name="lane"/> over <paramref name="data"/> from byte <paramref name="from"/> to its end.</summary>
    static void Run(ref Lane lane, Span<byte> data, int from)
    {
        ref byte at = ref MemoryMarshal.GetReference(data);
        int len = lane.len;
        if (len > KeyFastLength)
        {
            for (int i = from; i < len; i++) lane.Step(ref at, i);
            return;
        }
        unchecked
        {
            int c = lane.c, a = lane.a;
            int k = c / 255, r = c % 255;
            if (r < 0)
            {
                r += 255;
                k--;
            }
            ulong len255 = 255UL * (ulong)len;
            long s = lane.s;
            long aTimesLen = (long)a * len;
            for (int i = from; i < len; i++)
            {
                long x = aTimesLen ^ s;
                long u = r + KeyBias - x;
                ulong f = (ulong)u * KeyFraction;
                int rn = (int)Math.BigMul(f, 255UL, out _);
                // A positive x lowers c: its quotient drops when the residue wraps past 0 upwards; a negative one the other way.
                k += x < 0 ? (rn < r ? 1 : 0) : (rn > r ? -1 : 0);
                int b;
                if ((uint)k < KeyWrapLimit)
                {
                    b = rn;
                    aTimesLen = (long)Math.BigMul(f, len255, out _);
                }
                else if ((uint)(k + KeyWrapLimit) < KeyWrapLimit)
                {
                    // A negative c has a remainder in (-255, 0]: the residue less 255 unless it is 0.
                    b = rn == 0 ? 0 : rn - 255;
                    aTimesLen = (long)b * len;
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
                    aTimesLen = (long)b * len;
                }
                r = rn;
                Unsafe.Add(ref at, i) ^= (byte)b;
                s = (int)(s - a);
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
