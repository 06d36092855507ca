using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Fields of a form post. With text fields only it is sent as "application/x-www-form-urlencoded"
/// (names and values percent-encoded, UTF-8); once a field holds bytes it is sent as "multipart/form-data".
/// </summary>
public sealed class WebForm
{
    private readonly List<Field> _fields = new();
    private string? _boundary;

    private sealed record Field(string Name, string? Text, byte[]? Bytes, string? FileName, string? MimeType);

    /// <summary>Number of fields added.</summary>
    public int Count => _fields.Count;

    /// <summary>Adds a text field.</summary>
    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new Field(name, value ?? string.Empty, null, null, null));
    }

    /// <summary>Adds a number as a text field.</summary>
    public void AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a field of bytes (a file part when <paramref name="fileName"/> is given); the form becomes multipart.</summary>
    public void AddField(string name, byte[] value, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new Field(name, null, value, fileName, mimeType ?? "application/octet-stream"));
    }

    /// <summary>True once a field of bytes was added.</summary>
    public bool IsMultipart => _fields.Exists(f => f.Bytes is not null);

    /// <summary>The content type of <see cref="GetData"/>.</summary>
    public string ContentType => IsMultipart
        ? "multipart/form-data; boundary=" + Boundary
        : "application/x-www-form-urlencoded";

    private string Boundary => _boundary ??= "----form" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>The encoded body.</summary>
    public byte[] GetData() => IsMultipart ? EncodeMultipart() : EncodeUrl();

    private byte[] EncodeUrl()
    {
        var sb = new StringBuilder();
        foreach (var f in _fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(WebUtility.UrlEncode(f.Name)).Append('=').Append(WebUtility.UrlEncode(f.Text));
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private byte[] EncodeMultipart()
    {
        using var ms = new MemoryStream();
        void Write(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            ms.Write(b, 0, b.Length);
        }
        foreach (var f in _fields)
        {
            Write("--" + Boundary + "\r\n");
            Write("Content-Disposition: form-data; name=\"" + Quote(f.Name) + "\"");
            if (f.FileName is not null) Write("; filename=\"" + Quote(f.FileName) + "\"");
            Write("\r\n");
            if (f.Bytes is not null)
            {
                Write("Content-Type: " + f.MimeType + "\r\n\r\n");
                ms.Write(f.Bytes, 0, f.Bytes.Length);
            }
            else
            {
                Write("Content-Type: text/plain; charset=utf-8\r\n\r\n");
                Write(f.Text ?? string.Empty);
            }
            Write("\r\n");
        }
        Write("--" + Boundary + "--\r\n");
        return ms.ToArray();
    }

    // A name may not break out of its quoted header value.
    private static string Quote(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "");
}
