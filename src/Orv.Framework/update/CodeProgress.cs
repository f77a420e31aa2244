using SharpCompress.Compressors.LZMA;

/// <summary>Receives the LZMA codec's progress and hands percent reports to a handler.</summary>
public sealed class CodeProgress : ICodeProgress
{
    public delegate void ProgressDelegate(long fileSize, long processSize);

    public ProgressDelegate? m_ProgressDelegate;

    public CodeProgress(ProgressDelegate? del) => m_ProgressDelegate = del;

    /// <summary>The codec's own reports: ignored.</summary>
    public void SetProgress(long inSize, long outSize)
    {
    }

    public void SetProgressPercent(long fileSize, long processSize) => m_ProgressDelegate?.Invoke(fileSize, processSize);
}
