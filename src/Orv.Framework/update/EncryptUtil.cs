using System.Security.Cryptography;
using System.Text;

namespace Core.Utilities
{
    /// <summary>Base64 text, a numeric test and MD5 hex digests for scripts.</summary>
    public static class EncryptUtil
    {
        static readonly Encoding _utf8 = Encoding.GetEncoding("utf-8");

        public static string Encode(string message) => Convert.ToBase64String(_utf8.GetBytes(message));

        /// <summary>Base64 text read as UTF-8; text that is not Base64 raises the platform's format error.</summary>
        public static string Decode(string message) => _utf8.GetString(Convert.FromBase64String(message));

        public static bool IsNumeric(string? str)
        {
            if (string.IsNullOrEmpty(str)) return false;
            foreach (var c in str)
                if (!char.IsNumber(c)) return false;
            return true;
        }

        public static string HashToMD5Hex(string sourceStr) => Convert.ToHexStringLower(MD5.HashData(_utf8.GetBytes(sourceStr)));

        /// <summary>The same digest under the scripts' older name.</summary>
        public static string md5(string source) => HashToMD5Hex(source);

        /// <summary>
        /// The digest of a file's bytes. A script names a file below the data folder as <c>io.open</c>
        /// does, and a long hash ends when the watchdog stops the script's call.
        /// </summary>
        public static string md5file(string file)
        {
            var path = Orv.Lua.ScriptCall.ConfineRead(file);
            try
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                var chunk = new byte[1 << 20];
                int n;
                while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
                {
                    md5.AppendData(chunk, 0, n);
                    Orv.Lua.ScriptCall.ThrowIfStopped();
                }
                return Convert.ToHexStringLower(md5.GetHashAndReset());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new Exception("md5file() fail, error:" + e.Message, e);
            }
        }
    }
}
