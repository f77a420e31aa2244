using MessagePack;

namespace ORV.Net;

/// <summary>Packs and unpacks single MessagePack values with the standard resolvers.</summary>
public static class MsgPackSerializeHelp
{
    /// <summary>Peer data is untrusted: bounded depth and collision-resistant maps.</summary>
    static readonly MessagePackSerializerOptions _untrusted =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    public static byte[] Serialize<T>(T obj)
    {
        using var ms = new MemoryStream();
        MessagePackSerializer.Serialize(ms, obj);
        return ms.ToArray();
    }

    public static T Deserialize<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, _untrusted);
}
