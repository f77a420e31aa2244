/*
 * Creates a release key pair, writing the private key to the given file and the public key beside
 * it with ".pub" added, and prints the public key for copying into the client's settings. Returns
 * 2 when the option is missing, 1 when the file exists or cannot be written, and 0 on success.
 */
namespace Orv.Tools.Publish;

/// <summary>"keygen --out KEYFILE": a key pair for signed releases (the private key for publish --sign, the public one for the client's settings).</summary>
public static class KeygenCommand
{
    public const string Usage = "--out KEYFILE";

    public static int Run(string[] args)
    {
        var file = ToolsCli.Option(args, "--out", "");
        if (file.Length == 0)
        {
            Console.Error.WriteLine("usage: Orv.Tools keygen " + Usage);
            return 2;
        }
        // Gives a clear message before any key is made; CreateNew below still refuses a file that
        // appears in the meantime.
        if (File.Exists(file))
        {
            Console.Error.WriteLine("keygen: " + file + " exists; a release key is not replaced by accident");
            return 1;
        }
        var (privatePem, publicKey) = ReleaseSignature.NewKeyPair();
        try
        {
            // The full path is taken first, since a bare file name has an empty directory part.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Readable by its owner only from the start.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Setting this property on Windows throws, hence the guard.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // The private key is written and closed first, so if that fails no public key is left
            // without its partner.
            using (var w = new StreamWriter(file, System.Text.Encoding.ASCII, options)) w.Write(privatePem);
            File.WriteAllText(file + ".pub", publicKey + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("keygen: " + e.Message);
            return 1;
        }
        Console.WriteLine("private key " + Path.GetFullPath(file) + " (publish --sign " + file + "; keep it off the content server)");
        Console.WriteLine("public key " + Path.GetFullPath(file) + ".pub; give it to the client as the setting \"releaseKey\":");
        Console.WriteLine(publicKey);
        return 0;
    }
}
