namespace QuendaCommon;

/// <summary>Codec between the signed message bytes and the text carried in an HTTP body.</summary>
public interface IHttpDataPack
{
    string Pack(byte[] bytes);

    byte[] unPack(string data);
}
