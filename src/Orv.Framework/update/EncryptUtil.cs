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

        public static string md5file(string file)
        {
            try
            {
                using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
                return Convert.ToHexStringLower(MD5.HashData(fs));
            }
            catch (Exception e)
            {
                throw new Exception("md5file() fail, error:" + e.Message, e);
            }
        }
    }
}
