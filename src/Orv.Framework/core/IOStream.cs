using System.Buffers.Binary;
using System.Text;
using Orv.Platform.Loop;

/// <summary>
/// A little-endian binary reader and writer over one file below the persistent data folder.
/// Opening logs and gives null on failure; the other operations let stream errors through.
/// </summary>
public sealed class IOStream : IDisposable
{
    public readonly string path;
    public readonly FileStream fileStream;

    IOStream(string path, FileStream fileStream)
    {
        this.path = path;
        this.fileStream = fileStream;
    }

    /// <summary>Opens persistent data folder + <paramref name="relativePath"/> (which starts with "/"), creating its folder.</summary>
    public static IOStream? OpenStream(string relativePath, FileMode mode)
    {
        try
        {
            var full = Application.persistentDataPath + relativePath;
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                Logger.Log("CreateDirectory:" + dir);
            }
            return new IOStream(full, new FileStream(full, mode));
        }
        catch (Exception e)
        {
            Logger.Log("openStream:" + relativePath + " failed! for " + e.Message);
            return null;
        }
    }

    public string GetPath() => path;
    public void Flush() => fileStream.Flush();
    public void Close() => fileStream.Close();
    public void Dispose() => fileStream.Dispose();

    public void WriteBool(bool value) => fileStream.WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        fileStream.Write(b);
    }

    public void WriteFloat(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        fileStream.Write(b);
    }

    public void WriteString(string str, bool withLen)
    {
        var bytes = Encoding.UTF8.GetBytes(str ?? "");
        if (withLen) WriteInt(bytes.Length);
        fileStream.Write(bytes);
    }

    // The size checks look at the whole file, not at the bytes left: a file no longer than the
    // value itself reads as the default.
    public bool ReadBool() => fileStream.Length > 1 && ReadExactly(1)[0] != 0;

    public int ReadInt() => fileStream.Length > 4 ? BinaryPrimitives.ReadInt32LittleEndian(ReadExactly(4)) : 0;

    public float ReadFloat() => fileStream.Length > 4 ? BinaryPrimitives.ReadSingleLittleEndian(ReadExactly(4)) : 0f;

    public string ReadString()
    {
        int count = ReadInt();
        if (count < 0 || count > fileStream.Length - fileStream.Position)
            throw new InvalidDataException($"{path}: a string of {count} bytes does not fit in the file.");
        return Encoding.UTF8.GetString(ReadExactly(count));
    }

    /// <summary>The whole file from the current position, in a buffer of the file's length.</summary>
    public byte[] ReadAll()
    {
        var data = new byte[fileStream.Length];
        int read = 0, n;
        while (read < data.Length && (n = fileStream.Read(data, read, data.Length - read)) > 0) read += n;
        return data;
    }

    /// <summary>Starts reading the whole length into <paramref name="data"/>; finish with fileStream.EndRead.</summary>
    public IAsyncResult BeginReadAll(out byte[] data)
    {
        data = new byte[fileStream.Length];
        return fileStream.BeginRead(data, 0, data.Length, null, null);
    }

    byte[] ReadExactly(int count)
    {
        var b = new byte[count];
        fileStream.ReadExactly(b);
        return b;
    }
}
