namespace DevServer.ScriptSocket;

/// <summary>Payload form of the script-socket endpoint.</summary>
public enum ScriptPacketFormat
{
    /// <summary>sproto messages of the shape { id 0 : integer, name 1 : string } (unpacked encoding).</summary>
    Sproto = 0,

    /// <summary>UTF-8 JSON objects with a "cmd" member.</summary>
    Json = 1,

    /// <summary>No framing: every byte is echoed as it comes (the raw stream client's peer).</summary>
    Raw = 2,
}

/// <summary>Packet cipher of the endpoint, as the script sockets offer them.</summary>
public enum ScriptCipher
{
    None = 0,
    Aes = 1,
    Des = 2,
    Xor = 3,
}

/// <summary>Settings of the script-socket endpoint.</summary>
public sealed class ScriptSocketOptions
{
    public const int DEFAULT_PORT = 8766;

    /// <summary>Port on 127.0.0.1; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = DEFAULT_PORT;

    public ScriptPacketFormat Format { get; set; } = ScriptPacketFormat.Json;

    public ScriptCipher Cipher { get; set; } = ScriptCipher.None;

    /// <summary>Cipher key (AES 16/24/32 bytes, DES 8, XOR any non-empty text).</summary>
    public string Key { get; set; } = string.Empty;

    /// <summary>AES initialisation vector (16 bytes).</summary>
    public string Iv { get; set; } = string.Empty;

    /// <summary>Seconds between push messages to every connection after its login; 0 sends none.</summary>
    public double PushIntervalSeconds { get; set; }

    /// <summary>The sample fish room each JSON connection may enter.</summary>
    public FishRoomOptions Room { get; set; } = new();

    /// <summary>User id given to the first login; each login gets the next.</summary>
    public int FirstUserId { get; set; } = 10001;
}
