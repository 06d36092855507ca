using System.Text;
using System.Text.Json;

namespace Kelto;

/// <summary>A packet received by a script socket.</summary>
public abstract class IPacket
{
}

/// <summary>A binary packet: the payload bytes, owned by the packet.</summary>
public class SprotoPacket : IPacket
{
    public byte[] buffer;

    public SprotoPacket(byte[] inputBuffer)
    {
        buffer = inputBuffer ?? Array.Empty<byte>();
    }

    public SprotoPacket(byte[] inputBuffer, int offset, int count)
    {
        buffer = inputBuffer.AsSpan(offset, count).ToArray();
    }

    public byte[] GetBuffer() => buffer;
}

/// <summary>A JSON packet: the payload decoded as UTF-8 text.</summary>
public class JsonPacket : IPacket
{
    public string data = string.Empty;

    public void SetBuffer(byte[] buffer, int offset, int count) => data = Encoding.UTF8.GetString(buffer, offset, count);

    /// <summary>The payload read into a <typeparamref name="T"/> (public fields included); default when it is not valid JSON.</summary>
    public T? GetObject<T>()
    {
        try
        {
            return JsonSerializer.Deserialize<T>(data, s_options);
        }
        catch (JsonException ex)
        {
            Engine.Log.Error("JsonPacket.GetObject " + typeof(T).Name + ": " + ex.Message);
            return default;
        }
    }

    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };
}
