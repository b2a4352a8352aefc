namespace Holdout.Realtime.Protocol;

// Messages of several nodes acting as one service.

/// <summary>The next join or create was sent here by another node: it is carried out on this one.</summary>
public readonly record struct ArrivedMsg : IMessage<ArrivedMsg>
{
    public static MessageKind Kind => MessageKind.Arrived;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind);
    public static ArrivedMsg Read(ref PacketReader r) { r.End(); return default; }
}

/// <summary>The operation belongs on the node at Host:Port: the client reconnects there and sends it again.</summary>
public readonly record struct RedirectMsg(Operation Operation, string Host, int Port) : IMessage<RedirectMsg>
{
    public static MessageKind Kind => MessageKind.Redirect;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).U8((byte)Operation).Str(Host).I32(Port);

    public static RedirectMsg Read(ref PacketReader r)
    {
        byte op = r.U8();
        if (op is < (byte)Operation.JoinRandom or > (byte)Operation.CreateRoom) throw new ProtocolException($"unknown operation {op}");
        var m = new RedirectMsg((Operation)op, r.Str(), r.I32());
        r.End();
        if (m.Host.Length == 0 || m.Port is < 1 or > 65535) throw new ProtocolException($"redirect to an invalid address '{m.Host}:{m.Port}'");
        return m;
    }
}
