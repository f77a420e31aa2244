using ZstdSharp.Unsafe;
using static ZstdSharp.Unsafe.Methods;

/// <summary>
/// Binary patches between two versions of a file: one zstd frame compressed with the old file as its
/// reference prefix (zstd's patch-from mode), so the frame holds little more than what changed.
/// Any thread; no state.
/// </summary>
public static unsafe class FilePatch
{
    /// <summary>zstd's largest window on 64-bit builds: a reference and target of up to 2 GiB together.</summary>
    const int MaxWindowLog = 31;

    /// <summary>Above this window the long-distance matcher finds the old bytes that the normal search would miss.</summary>
    const int LongMatchWindowLog = 27;

    /// <summary>
    /// The levels of zstd's optimal parser (16 and up) lose the old file's matches on large files: a 64 MB
    /// bundle with 1 % changed gave a patch of 31 % at level 19 and of 1 % at level 9, in a fiftieth of the time.
    /// </summary>
    public const int DefaultLevel = 9;

    /// <summary>A patch that turns <paramref name="old"/> into <paramref name="target"/>.</summary>
    public static byte[] Create(ReadOnlySpan<byte> old, ReadOnlySpan<byte> target, int level = DefaultLevel)
    {
        int windowLog = WindowLog((long)old.Length + target.Length);
        var cctx = ZSTD_createCCtx();
        try
        {
            Check(ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, windowLog));
            Check(ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            if (windowLog >= LongMatchWindowLog)
                Check(ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            var output = new byte[(int)ZSTD_compressBound((nuint)target.Length)];
            fixed (byte* o = old)
            fixed (byte* t = target)
            fixed (byte* d = output)
            {
                Check(ZSTD_CCtx_refPrefix(cctx, o, (nuint)old.Length));
                nuint written = Check(ZSTD_compress2(cctx, d, (nuint)output.Length, t, (nuint)target.Length));
                Array.Resize(ref output, (int)written);
                return output;
            }
        }
        finally
        {
            ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>
    /// The file that <paramref name="patch"/> makes of <paramref name="old"/>. Throws
    /// <see cref="InvalidDataException"/> for a patch that is damaged, made from another file, or whose
    /// result would be longer than <paramref name="maxLength"/> (checked before anything is decoded).
    /// </summary>
    public static byte[] Apply(ReadOnlySpan<byte> old, ReadOnlySpan<byte> patch, long maxLength)
    {
        ulong length;
        fixed (byte* p = patch) length = ZSTD_getFrameContentSize(p, (nuint)patch.Length);
        // zstd marks an unknown size and a bad header with the two largest values.
        if (length >= ulong.MaxValue - 1) throw new InvalidDataException("not a patch");
        if (length > (ulong)Math.Min(maxLength, Array.MaxLength))
            throw new InvalidDataException("the patch makes " + length + " bytes, more than " + maxLength);
        var output = new byte[(int)length];
        var dctx = ZSTD_createDCtx();
        try
        {
            Check(ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLog((long)old.Length + output.Length)));
            fixed (byte* o = old)
            fixed (byte* p = patch)
            fixed (byte* d = output)
            {
                Check(ZSTD_DCtx_refPrefix(dctx, o, (nuint)old.Length));
                nuint written = Check(ZSTD_decompressDCtx(dctx, d, (nuint)output.Length, p, (nuint)patch.Length));
                if (written != (nuint)output.Length) throw new InvalidDataException("the patch made " + written + " of its " + output.Length + " bytes");
            }
            return output;
        }
        finally
        {
            ZSTD_freeDCtx(dctx);
        }
    }

    static int WindowLog(long span)
    {
        int log = 10;
        while (log < MaxWindowLog && (1L << log) < span) log++;
        return log;
    }

    static nuint Check(nuint code)
    {
        if (ZSTD_isError(code)) throw new InvalidDataException(ZSTD_getErrorName(code));
        return code;
    }
}
