/*
 * Checks the realtime wire protocol by writing messages to bytes and reading them back. One sample
 * per message type feeds a table of codecs keyed by message kind, and the round-trip, coverage and
 * fuzz tests all work from that pair. Relay and stream packets, which have their own static
 * writers, are compared byte for byte with what those writers produce. The remaining tests pin
 * down sequence ordering across the 16-bit wrap and the version check in the connection request.
 */
using System.Numerics;
using Holdout.Realtime.Protocol;

namespace Holdout.Realtime.Tests;

public class WireTests
{
    /// <summary>
    /// Holds one value of each of several types, including a non-ASCII string and a null. Static
    /// initialisers run in textual order, so this, Spawn and Call must stay above Samples, which
    /// would otherwise capture nulls.
    /// </summary>
    private static readonly Dictionary<string, object?> SomeProps = new()
    {
        ["gold"] = 12, ["name"] = "Zoë", ["xp"] = 1.5f, ["StartTime"] = 1234.5678, ["ready"] = true,
        ["pos"] = new Vector3(1, 2, 3), ["rot"] = new Quaternion(0, 0.7f, 0, 0.7f), ["gone"] = null,
    };

    private static readonly SpawnMsg Spawn = new(2_000_001, true, "Enemys/ZombieA", new Vector3(1, -2, 3.5f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
    private static readonly CallMsg Call = new(1_000_007, CallTarget.OthersBuffered, "DamageEnemy", new object?[] { 12.5f, "Head", 3, new Vector3(1, 2, 3), 2.25, false, null });

    /// <summary>Every message with a value other than the default in each field: a field one side forgets shows as a difference.</summary>
    private static readonly object[] Samples =
    {
        new TimeRequestMsg(12.25), new JoinLobbyMsg(), new JoinRandomMsg(), new JoinRoomMsg("Bunker"),
        new CreateRoomMsg("Bunker", false, true, 4), new LeaveRoomMsg(true), new SetMemberPropsMsg(SomeProps),
        new SetRoomPropsMsg(SomeProps), new SetNicknameMsg("Ana"), new LoadLevelMsg("SampleScene"), Spawn,
        new DestroyMsg(3_000_002), Call, new SetRoomFlagsMsg(true, false), new TimeReplyMsg(1.5, 99.75),
        new JoinedLobbyMsg(),
        new RoomListMsg(new[] { new RoomListing("A", true, false, true, 3, 4), new RoomListing("B", false, true, false, 1, 16) }),
        new OperationFailedMsg(Operation.CreateRoom, FailureCode.RoomNameTaken, "a room named 'A' exists"),
        new JoinedMsg("A", 4, true, true, 2, 1, "Level2", SomeProps, new[] { new MemberInfo(1, "Ana", SomeProps), new MemberInfo(2, "Bo", new Dictionary<string, object?>()) }),
        new MemberEnteredMsg(new MemberInfo(3, "Cy", SomeProps)), new MemberLeftMsg(3), new HostChangedMsg(2),
        new MemberPropsMsg(2, SomeProps), new RoomPropsMsg(SomeProps), new NicknameMsg(2, "Bo"), new LevelMsg("Launcher"),
        new SpawnedMsg(2, Spawn), new DestroyedMsg(2_000_001), new CallRelayMsg(4, Call), new LeftRoomMsg(), new RoomFlagsMsg(false, true), new WelcomeMsg(400, 1000),
        new ArrivedMsg(), new RedirectMsg(Operation.JoinRoom, "10.0.0.7", 5056),
    };

    private static byte[] Bytes<T>(T m) where T : IMessage<T> => m.Write(new PacketWriter()).ToArray();

    /// <summary>
    /// The reader is passed on by ref, so T.Read continues just after the header that was checked
    /// here. A packet of another kind is refused before its body is parsed.
    /// </summary>
    private static object ReadAs<T>(ReadOnlySpan<byte> packet) where T : IMessage<T>
    {
        var r = new PacketReader(packet);
        if (r.Header() != T.Kind) throw new ProtocolException("another kind");
        return T.Read(ref r);
    }

    /// <summary>
    /// A named delegate lets the table hold methods that take a ReadOnlySpan, a ref struct, without
    /// depending on Func accepting one.
    /// </summary>
    private delegate object Reader(ReadOnlySpan<byte> packet);

    /// <summary>Every message type by kind: how to write a sample of it and how to read it back.</summary>
    private static readonly Dictionary<MessageKind, (Func<object, byte[]> Write, Reader Read)> Codecs = Build();

    private static Dictionary<MessageKind, (Func<object, byte[]>, Reader)> Build()
    {
        var d = new Dictionary<MessageKind, (Func<object, byte[]>, Reader)>();
        // Dictionary.Add throws on a repeated key, so two message types sharing a kind fail the
        // static initialiser and with it the tests of this class. The write side casts, so it
        // accepts only a sample of the same T.
        void Add<T>() where T : IMessage<T> => d.Add(T.Kind, (o => Bytes((T)o), ReadAs<T>));
        Add<TimeRequestMsg>(); Add<JoinLobbyMsg>(); Add<JoinRandomMsg>(); Add<JoinRoomMsg>(); Add<CreateRoomMsg>(); Add<LeaveRoomMsg>();
        Add<SetMemberPropsMsg>(); Add<SetRoomPropsMsg>(); Add<SetNicknameMsg>(); Add<LoadLevelMsg>(); Add<SpawnMsg>(); Add<DestroyMsg>();
        Add<CallMsg>(); Add<SetRoomFlagsMsg>(); Add<TimeReplyMsg>(); Add<JoinedLobbyMsg>(); Add<RoomListMsg>(); Add<OperationFailedMsg>();
        Add<JoinedMsg>(); Add<MemberEnteredMsg>(); Add<MemberLeftMsg>(); Add<HostChangedMsg>(); Add<MemberPropsMsg>(); Add<RoomPropsMsg>();
        Add<NicknameMsg>(); Add<LevelMsg>(); Add<SpawnedMsg>(); Add<DestroyedMsg>(); Add<CallRelayMsg>(); Add<LeftRoomMsg>(); Add<RoomFlagsMsg>(); Add<WelcomeMsg>();
        Add<ArrivedMsg>(); Add<RedirectMsg>();
        return d;
    }

    /// <summary>
    /// A sample is held as a plain object, so its static Kind can't be reached through T and is
    /// looked up by reflection. It must be a public static property, or the lookup gives null and
    /// throws.
    /// </summary>
    private static MessageKind KindOf(object sample) =>
        (MessageKind)sample.GetType().GetProperty("Kind", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public)!.GetValue(null)!;

    /// <summary>
    /// Passes type names rather than the messages, so each case is named by its message and the
    /// test finds the sample again itself.
    /// </summary>
    public static TheoryData<string> SampleNames() => new(Samples.Select(s => s.GetType().Name));

    [Theory]
    [MemberData(nameof(SampleNames))]
    public void Each_message_reads_back_what_was_written(string type)
    {
        // Single throws if two samples share a type, so Samples must keep exactly one per message
        // type.
        var sample = Samples.Single(s => s.GetType().Name == type);
        var (write, read) = Codecs[KindOf(sample)];
        var packet = write(sample);
        // Compares member by member, since arrays and dictionaries inside a message would be equal
        // only by reference.
        Assert.Equivalent(sample, read(packet), strict: true);
        // Both sides stop at the message's end: a byte more is refused.
        Assert.Throws<ProtocolException>(() => read(packet.Append((byte)0).ToArray()));
    }

    [Fact]
    public void Every_kind_has_a_definition_and_a_sample()
    {
        // The two stream kinds are added by hand because they have no entry in Codecs: their
        // readers return only the leading fields and leave the values in the reader's Rest.
        var covered = Codecs.Keys.Concat(new[] { StreamMsg.Kind, StreamRelayMsg.Kind }).ToHashSet();
        Assert.Equal(Enum.GetValues<MessageKind>().Order(), covered.Order());
        // Catches a codec with no sample: dropping one sample would leave 33 distinct kinds
        // against 34 codecs.
        Assert.Equal(Codecs.Count, Samples.Select(KindOf).Distinct().Count());
    }

    [Fact]
    public void Relays_forward_a_checked_packet_as_the_full_message_would_write_it()
    {
        Assert.Equal(Bytes(new CallRelayMsg(4, Call)), CallRelayMsg.Relay(new PacketWriter(), 4, Bytes(Call)).ToArray());
        Assert.Equal(Bytes(new SpawnedMsg(2, Spawn)), SpawnedMsg.Relay(new PacketWriter(), 2, Bytes(Spawn)).ToArray());

        var values = new PacketWriter().Value(new Vector3(1, 2, 3)).Value(Quaternion.Identity).ToArray();
        var stream = StreamMsg.Write(new PacketWriter(), 1_000_001, 65535, values).ToArray();
        var relayed = StreamRelayMsg.Relay(new PacketWriter(), 3, stream).ToArray();
        Assert.Equal(StreamRelayMsg.Write(new PacketWriter(), 3, 1_000_001, 65535, values).ToArray(), relayed);
        var r = new PacketReader(relayed);
        Assert.Equal(MessageKind.StreamRelay, r.Header());
        // Reading stops after sender, view and sequence, which leaves the reader at the values
        // that the next assertion takes from Rest.
        Assert.Equal((3, 1_000_001, (ushort)65535), StreamRelayMsg.Read(ref r));
        Assert.Equal(values, r.Rest.ToArray());
    }

    [Fact]
    public void A_stream_packet_encoded_once_is_stamped_with_its_sequence_in_place()
    {
        var values = new byte[] { 9, 8, 7 };
        var packet = StreamMsg.Write(new PacketWriter(), 42, 0, values).ToArray();
        // 40,000 has two non-zero bytes and exceeds the signed 16-bit maximum, so a stamp that
        // wrote one byte or used a signed value wrongly would show.
        StreamMsg.Stamp(packet, 40_000);
        Assert.Equal(StreamMsg.Write(new PacketWriter(), 42, 40_000, values).ToArray(), packet);
        Assert.Equal(values, packet[StreamMsg.ValuesOffset..]);
    }

    /// <summary>
    /// The distance ahead is taken modulo 65,536. From 65535 to 0 it is 1, so 0 is newer; from
    /// 10000 to 50000 it is 40,000, beyond the half range of 32,768, so 50000 counts as old.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 65535, true)] // past the wrap
    [InlineData(65535, 0, false)]
    [InlineData(50000, 10000, false)] // more than half the range ahead reads as behind
    public void A_stream_sequence_is_newer_only_within_half_the_range_ahead(int sequence, int last, bool newer) =>
        Assert.Equal(newer, StreamOrder.IsNewer((ushort)sequence, (ushort)last));

    [Fact]
    public void Stream_order_drops_what_is_not_newer_per_sender_and_view_and_forgets_a_sender()
    {
        // (sender, view, sequence, taken); a sequence of -1 forgets the sender.
        (int Sender, int View, int Sequence, bool Taken)[] steps =
        [
            (1, 10, 5, true), (1, 10, 5, false), (1, 10, 4, false), (1, 10, 6, true),
            (1, 11, 0, true),   // another view of the same sender counts on its own
            (2, 10, 1, true),   // so does another sender of the same view
            (2, 10, 0, false), (1, 11, 1, true), (1, 10, 6, false),
            (1, 12, 65535, true), (1, 12, 0, true), (1, 12, 65534, false), // across the wrap
            (1, 0, -1, false),  // sender 1 forgotten: its views start afresh, sender 2 keeps its place
            (2, 10, 0, false), (1, 10, 0, true), (1, 11, 0, true), (2, 10, 1, false), (2, 10, 2, true),
        ];
        // One instance runs through all the steps, so each result depends on the rows before it:
        // the second (1, 10, 5) is refused only because the first was recorded.
        var order = new StreamOrder();
        foreach (var (sender, view, sequence, taken) in steps)
        {
            // Must come before the cast below, which would turn -1 into the valid sequence 65535.
            if (sequence < 0) { order.Forget(sender); continue; }
            Assert.True(taken == order.Accept(StreamOrder.Key(sender, view), (ushort)sequence), $"sender {sender} view {view} sequence {sequence}");
        }
    }

    [Fact]
    public void The_connection_request_reads_back_and_refuses_another_version()
    {
        var hello = new ConnectRequest("holdout", "1", "local", "p1", "tok.en", "Ana");
        var bytes = hello.Write(new PacketWriter()).ToArray();
        var r = new PacketReader(bytes);
        Assert.Equal(hello, ConnectRequest.Read(ref r));
        // The version is the first byte of the request, so changing it alone leaves the rest well
        // formed.
        bytes[0] = Wire.Version + 1;
        Assert.Throws<ProtocolException>(() => { var r2 = new PacketReader(bytes); ConnectRequest.Read(ref r2); });
    }

    [Fact]
    public void Random_and_mutated_bytes_throw_nothing_but_the_protocol_error()
    {
        // The fixed seed repeats the same packets on each run, so a failure can be reproduced.
        var rnd = new Random(14);
        var valid = Samples.Select(s => Codecs[KindOf(s)].Write(s)).ToList();
        int refused = 0, read = 0;
        void Try(byte[] packet)
        {
            // Byte 1 carries the kind. It is used only in the failure text, and a packet too short
            // to have one reports the default.
            var kind = packet.Length >= 2 ? (MessageKind)packet[1] : default;
            // Whatever kind the bytes claim, every reader must cope with them.
            foreach (var (k, codec) in Codecs)
            {
                try { codec.Read(packet); read++; }
                catch (ProtocolException) { refused++; }
                catch (Exception e) { Assert.Fail($"{k} reader threw {e.GetType().Name} ({e.Message}) on {Convert.ToHexString(packet)} (claims {kind})"); }
            }
            // Any other exception escapes here and fails the test directly.
            try { var r = new PacketReader(packet); ConnectRequest.Read(ref r); }
            catch (ProtocolException) { }
        }
        for (int i = 0; i < 3000; i++)
        {
            var junk = new byte[rnd.Next(0, 80)];
            rnd.NextBytes(junk);
            // On even rounds a valid version and a known kind replace the first two bytes, so the
            // noise gets past the header check and reaches a body parser.
            if (junk.Length > 1 && i % 2 == 0) { junk[0] = Wire.Version; junk[1] = (byte)Codecs.Keys.ElementAt(rnd.Next(Codecs.Count)); }
            Try(junk);
        }
        foreach (var packet in valid)
        {
            for (int i = 0; i < 150; i++)
            {
                // Works on a copy, so each mutation starts from the intact packet.
                var m = packet.ToArray();
                switch (i % 3)
                {
                    case 0: m[rnd.Next(m.Length)] ^= (byte)(1 << rnd.Next(8)); break;
                    // The new length runs from 0 to one less than the full length, so at least one
                    // byte is always lost.
                    case 1: m = m[..rnd.Next(m.Length)]; break;
                    default: m[rnd.Next(2, Math.Max(3, m.Length))..].AsSpan().Fill(0xFF); break;
                }
                Try(m);
            }
        }
        // Guards against a hollow pass, such as when every packet is turned away at the header and
        // no body is ever parsed.
        Assert.True(refused > 0 && read > 0, $"the fuzz both refused ({refused}) and read ({read}) packets");
    }
}
