namespace Kelto;

/// <summary>
/// Cuts a script socket's byte stream into packets. The socket reads straight into <see cref="GetStream"/>,
/// asking for exactly (length - position) bytes at the position, then reports how many came with
/// <see cref="Unpack"/>. <see cref="Pack"/> gives the bytes to write for one outgoing frame.
/// </summary>
public interface IPacketParser
{
    MemoryStream GetStream();

    byte[] Pack(byte[] data);

    IPacket? Unpack(int bytesRead);

    /// <summary>A packet has begun and is not complete yet (the read time-out runs while it is).</summary>
    bool HasPartialPacket => GetStream().Position > 0;
}
