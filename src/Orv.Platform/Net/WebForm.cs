/*
 * Collects form fields and files and turns them into an HTTP body. WebRequest.Post keeps ToContent
 * as a factory and calls it only while the request runs on the thread pool, so the form should
 * stay unchanged once the request is sent.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Orv.Platform.Net;

/// <summary>
/// Fields and files of a form post. Without files it is sent URL-encoded; with files as
/// multipart form data.
/// </summary>
public sealed class WebForm
{
    /// <summary>
    /// A list of pairs, so a repeated name is sent repeatedly, in the order added.
    /// </summary>
    readonly List<(string name, string value)> _fields = new();
    readonly List<(string name, byte[] data, string fileName, string mimeType)> _files = new();

    public void AddField(string fieldName, string value) => _fields.Add((fieldName, value ?? ""));

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The array is kept by reference, not copied. Without a file name, field "photo" becomes
    /// "photo.dat".
    /// </summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null) =>
        _files.Add((fieldName, contents ?? Array.Empty<byte>(), fileName ?? fieldName + ".dat", mimeType ?? "application/octet-stream"));

    public int fieldCount => _fields.Count + _files.Count;

    internal HttpContent ToContent()
    {
        if (_files.Count == 0)
            return new FormUrlEncodedContent(_fields.Select(f => new KeyValuePair<string, string>(f.name, f.value)));
        var multi = new MultipartFormDataContent();
        foreach (var (name, value) in _fields) multi.Add(new StringContent(value, Encoding.UTF8), name);
        foreach (var (name, data, fileName, mimeType) in _files)
        {
            var part = new ByteArrayContent(data);
            // This constructor takes a bare media type such as "image/png", without parameters.
            part.Headers.ContentType = new MediaTypeHeaderValue(mimeType);
            multi.Add(part, name, fileName);
        }
        return multi;
    }
}
