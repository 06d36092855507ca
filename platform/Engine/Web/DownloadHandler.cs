using System.Text;

namespace Engine;

/// <summary>Receives the body of a web request. The plain handler keeps the bytes.</summary>
public class DownloadHandler
{
    private byte[]? _data;
    private string? _text;

    /// <summary>The body, once the request is done (empty for a request without a body); null before.</summary>
    public byte[]? Data => _data;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); empty before the request is done.</summary>
    public string Text => _text ??= _data is null ? string.Empty : DecodeText(_data);

    /// <summary>True once the body has been taken.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Takes the finished body on the main thread. <paramref name="success"/> says whether the server
    /// answered with a status below 400. Returns an error text when the body cannot be used, else null.
    /// </summary>
    internal string? Receive(byte[] data, bool success)
    {
        _data = data;
        _text = null;
        IsDone = true;
        return OnReceived(data, success);
    }

    /// <summary>Hook of the specialised handlers (main thread).</summary>
    protected virtual string? OnReceived(byte[] data, bool success) => null;

    private static string DecodeText(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>Decodes the body as a picture (PNG or JPEG) into a <see cref="Texture2D"/> on the main thread.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    public DownloadHandlerTexture(bool readable = true) => Readable = readable;

    /// <summary>Whether the caller wants the pixels kept readable; the desktop engine keeps them either way.</summary>
    public bool Readable { get; }

    /// <summary>The decoded picture, or null (not done, HTTP error, or not a picture).</summary>
    public Texture2D? Texture { get; private set; }

    protected override string? OnReceived(byte[] data, bool success)
    {
        if (!success) return null;
        var tex = new Texture2D(2, 2);
        if (!tex.LoadImage(data))
        {
            return "Cannot decode the picture (" + data.Length + " bytes)";
        }
        Texture = tex;
        return null;
    }
}

/// <summary>Sound file formats a sound download may name.</summary>
public enum AudioFileType
{
    Unknown = 0,
    Wav = 1,
    Ogg = 2,
    Mp3 = 3,
}

/// <summary>
/// Keeps the body of a sound download with the format the caller named. The bytes are handed to the
/// audio model's decoder by whoever makes the clip.
/// </summary>
public sealed class DownloadHandlerAudioClip : DownloadHandler
{
    public DownloadHandlerAudioClip(AudioFileType type) => AudioType = type;

    /// <summary>The format the caller named.</summary>
    public AudioFileType AudioType { get; }
}
