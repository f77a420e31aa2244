/*
 * Puts seeded random bytes into a fresh temp folder, starts a server over it, and keeps the bytes,
 * the url and a second folder for downloads, so a test can compare both ends.
 */
using Orv.DevServer.Content;
using Orv.TestSupport;

namespace Orv.Framework.Tests.Update;

/// <summary>A content server on loopback over a temporary folder holding one resource file.</summary>
public sealed class ContentFixture : IDisposable
{
    public const string RelPath = "and/source/roles/file.bin";
    public readonly string root = TempDir.Create("orv-served");
    public readonly string local = TempDir.Create("orv-local");
    public readonly ContentServer server;
    public readonly byte[] data;
    public readonly string url;

    public ContentFixture(int length = 300_000, int seed = 5)
    {
        data = new byte[length];
        new Random(seed).NextBytes(data);
        var file = Path.Combine(root, RelPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        server = new ContentServer(root);
        // Start() supplies the base address, so the url exists only once the server runs; the
        // query is no part of the file name on disk.
        url = server.Start() + RelPath + "?v=12345";
    }

    public string LocalFile(string name = "roles/file.bin_tmp") => Path.Combine(local, name);

    public void Dispose()
    {
        server.Dispose();
        TempDir.Delete(root);
        TempDir.Delete(local);
    }
}
