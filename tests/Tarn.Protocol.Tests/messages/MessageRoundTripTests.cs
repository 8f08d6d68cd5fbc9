/*
 * Pins the exact bytes of the relay messages and checks that they read back. Cases pairs a message
 * with its hex, its writer and, where there is something to read, its reader; two theories run
 * over that table, one for whole messages and one for cut ones. Single tests cover what the table
 * can't show: payload views into a shared array, the in-place change of SendData to GetData, size
 * limits and opcode values. Readers start after the opcode, so positions in these tests begin at 1
 * unless a datagram has none.
 */
namespace Tarn.Protocol.Tests;

public class MessageRoundTripTests
{
    /// <summary>
    /// Ten bytes: the count 3, then three two-byte units.
    /// </summary>
    private const string Abc = "03000000 6100 6200 6300";
    /// <summary>
    /// The count that null text goes out as, with no units after it.
    /// </summary>
    private const string Zero = "00000000";

    /// <summary>
    /// The "CreateRoom" case spells out the bytes of these values, so changing one means changing
    /// that hex as well.
    /// </summary>
    private static readonly CreateRoomMessage SampleRoom = new(10, "My awesome server!", true, "Map 1", "lobby", true, "192.168.1.4", false, 7778);

    /// <summary>
    /// Entries made with MessageCase.Of have no reader, so just their bytes are checked. Counts and
    /// numbers are little-endian: "My awesome server!" has 18 units, 12000000, and port 7778 is
    /// 621E0000. In UpdateRoomData a flag byte goes before each field, and the value follows only
    /// when the flag is 1: "12 00 00 00 01 0C 00 00 00" skips name, data and visibility, then sets
    /// max players to 12. "12 00 00 01 00 00" changes visibility to private and leaves max players
    /// alone.
    /// </summary>
    public static TheoryData<MessageCase> Cases => new()
    {
        MessageCase.Of("heartbeat", "C8", HeartbeatMessage.Write),
        MessageCase.Of("RequestID", "01", RequestIdMessage.Write),
        Case("ServerLeft", "08", new ServerLeftMessage(RoomEndReason.None), (m, b, ref p) => m.Write(b, ref p), ServerLeftMessage.Read),
        Case("ServerLeft, closed by a moderator", "08 01", new ServerLeftMessage(RoomEndReason.ClosedByModerator), (m, b, ref p) => m.Write(b, ref p), ServerLeftMessage.Read),
        Case("ServerLeft, removed by a moderator", "08 02", new ServerLeftMessage(RoomEndReason.RemovedByModerator), (m, b, ref p) => m.Write(b, ref p), ServerLeftMessage.Read),
        MessageCase.Of("LeaveRoom", "0B", LeaveRoomMessage.Write),
        MessageCase.Of("AuthenticationRequest", "0D", AuthenticationRequestMessage.Write),
        Case("GetID", "04 2A000000", new GetIdMessage(42), (m, b, ref p) => m.Write(b, ref p), GetIdMessage.Read),
        Case("ServerJoined", "05 07000000", new ServerJoinedMessage(7), (m, b, ref p) => m.Write(b, ref p), ServerJoinedMessage.Read),
        Case("PlayerDisconnected", "09 FFFFFFFF", new PlayerDisconnectedMessage(-1), (m, b, ref p) => m.Write(b, ref p), PlayerDisconnectedMessage.Read),
        Case("KickPlayer", "0C 03000000", new KickPlayerMessage(3), (m, b, ref p) => m.Write(b, ref p), KickPlayerMessage.Read),
        Case("Authenticated", "11 05000000", new AuthenticatedMessage(5), (m, b, ref p) => m.Write(b, ref p), AuthenticatedMessage.Read),
        Case("RequestPlayerInfo for id 5", "16 05 00 00 00", new RequestPlayerInfoMessage(5), (m, b, ref p) => m.Write(b, ref p), RequestPlayerInfoMessage.Read),
        Case("RequestKickPlayer", "19 09000000", new RequestKickPlayerMessage(9), (m, b, ref p) => m.Write(b, ref p), RequestKickPlayerMessage.Read),
        Case("RoomCreated", "0A" + Abc, new RoomCreatedMessage("abc"), (m, b, ref p) => m.Write(b, ref p), RoomCreatedMessage.Read),
        Case("AuthenticationResponse", "0E" + Abc, new AuthenticationResponseMessage("abc"), (m, b, ref p) => m.Write(b, ref p), AuthenticationResponseMessage.Read),
        Case("RequestRoomShutdown", "18" + Abc, new RequestRoomShutdownMessage("abc"), (m, b, ref p) => m.Write(b, ref p), RequestRoomShutdownMessage.Read),
        Case(
            "JoinServer plain",
            "02" + Abc + "01" + "07000000 3000 2E00 3000 2E00 3000 2E00 3000",
            new JoinServerMessage("abc", true, "0.0.0.0"),
            (m, b, ref p) => m.Write(b, ref p),
            JoinServerMessage.Read),
        Case(
            "JoinServer short for abc",
            "02" + Abc + "00",
            new JoinServerMessage("abc", false, null),
            (m, b, ref p) => JoinServerMessage.WriteShort(b, ref p, m.RoomId),
            JoinServerMessage.Read),
        Case(
            "CreateRoom",
            "07 0A000000"
                + "12000000" + Utf16("My awesome server!")
                + "01" + "05000000" + Utf16("Map 1") + "05000000" + Utf16("lobby")
                + "01" + "0B000000" + Utf16("192.168.1.4")
                + "00" + "621E0000",
            SampleRoom,
            (m, b, ref p) => m.Write(b, ref p),
            CreateRoomMessage.Read),
        Case(
            "CreateRoom with blank texts",
            "07 01000000" + Zero + "00" + Zero + Zero + "00" + Zero + "01" + "00000000",
            new CreateRoomMessage(1, null, false, null, null, false, null, true, 0),
            (m, b, ref p) => m.Write(b, ref p),
            CreateRoomMessage.Read),
        Case("UpdateRoomData max players 12", "12 00 00 00 01 0C 00 00 00", UpdateRoomDataMessage.ForMaxPlayers(12), (m, b, ref p) => m.Write(b, ref p), UpdateRoomDataMessage.Read),
        Case("UpdateRoomData name", "12 01" + Abc + "00 00 00", UpdateRoomDataMessage.ForRoomName("abc"), (m, b, ref p) => m.Write(b, ref p), UpdateRoomDataMessage.Read),
        Case("UpdateRoomData data", "12 00 01" + Abc + "00 00", UpdateRoomDataMessage.ForRoomData("abc"), (m, b, ref p) => m.Write(b, ref p), UpdateRoomDataMessage.Read),
        Case("UpdateRoomData private", "12 00 00 01 00 00", UpdateRoomDataMessage.ForVisibility(false), (m, b, ref p) => m.Write(b, ref p), UpdateRoomDataMessage.Read),
        Case(
            "UpdateRoomData all four",
            "12 01" + Abc + "01" + Zero + "01 01 01 02000000",
            new UpdateRoomDataMessage { ChangesRoomName = true, RoomName = "abc", ChangesRoomData = true, RoomData = null, IsPublic = true, MaxPlayers = 2 },
            (m, b, ref p) => m.Write(b, ref p),
            UpdateRoomDataMessage.Read),
        Case("GetPlayerInfo", "17 05000000" + Abc + "02000000 01", new GetPlayerInfoMessage(5, "abc", 2, true), (m, b, ref p) => m.Write(b, ref p), GetPlayerInfoMessage.Read),
        Case("DirectConnectIP", "15" + "09000000" + Utf16("127.0.0.1") + "611E0000 01", new DirectConnectIpMessage("127.0.0.1", 7777, true), (m, b, ref p) => m.Write(b, ref p), DirectConnectIpMessage.Read),
        Case("RequestNATConnection", "14" + Abc + "401F0000", new RequestNatConnectionMessage("abc", 8000), (m, b, ref p) => m.Write(b, ref p), RequestNatConnectionMessage.Read),
        Case("NAT registration datagram", "01" + Abc, new NatRegistrationDatagram("abc"), (m, b, ref p) => m.Write(b, ref p), NatRegistrationDatagram.Read, opCodeFirst: false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_exact_bytes_and_reads_them_back(MessageCase message)
    {
        // Must hold the longest case; "CreateRoom" takes 106 bytes.
        var buffer = new byte[256];
        int position = 0;
        message.Write(buffer, ref position);
        // Compared as hex text, so a failure shows the differing bytes readably.
        Assert.Equal(Hex.Format(message.Bytes), Hex.Format(buffer.AsSpan(0, position)));

        if (message.Read is not null)
        {
            // Reads the hand-written bytes rather than the buffer, so a mistake shared by writer
            // and reader can't hide.
            int readPosition = message.ReadStart;
            object read = message.Read(message.Bytes, ref readPosition);
            Assert.Equal(message.Expected, read);
            // The reader must consume the whole message; stopping early would mean that it skipped
            // a field.
            Assert.Equal(message.Bytes.Length, readPosition);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_cut_short_message_fails_to_read_with_a_decoding_error(MessageCase message)
    {
        // ServerLeft's reason is optional: cut off, it is the bare ServerLeft (the "ServerLeft" case).
        if (message.Read is null || message.Expected is ServerLeftMessage)
        {
            return;
        }

        int start = message.ReadStart;
        // Tries each length from the bare opcode up to one byte short. GetID has 5 bytes, so its
        // lengths 1 to 4 must all fail. For "JoinServer short for abc" the last cut drops just the
        // flag, which shows that the flag is required.
        for (int length = start; length < message.Bytes.Length; length++)
        {
            byte[] cut = message.Bytes[..length];
            Assert.Throws<MessageDecodeException>(() =>
            {
                int position = start;
                message.Read(cut, ref position);
            });
        }
    }

    [Fact]
    public void The_short_join_for_abc_is_twelve_bytes()
    {
        var buffer = new byte[64];
        int position = 0;
        JoinServerMessage.WriteShort(buffer, ref position, "abc");
        // 1 for the opcode, 4 for the count, 6 for the three units and 1 for the flag.
        Assert.Equal(12, position);
    }

    [Fact]
    public void A_plain_join_without_the_flag_reads_without_its_address()
    {
        var buffer = new byte[64];
        int position = 0;
        new JoinServerMessage("abc", false, "0.0.0.0").Write(buffer, ref position);

        int readPosition = 1;
        JoinServerMessage read = JoinServerMessage.Read(buffer.AsSpan(0, position), ref readPosition);
        Assert.Equal(new JoinServerMessage("abc", false, null), read);
    }

    [Fact]
    public void A_room_name_of_only_spaces_goes_out_as_count_zero_and_comes_back_as_null()
    {
        var buffer = new byte[256];
        int position = 0;
        (SampleRoom with { RoomName = "     " }).Write(buffer, ref position);
        // The name's count starts at 5, after the opcode and the four bytes of max players.
        Assert.Equal("00000000", Hex.Format(buffer.AsSpan(5, 4)));

        int readPosition = 1;
        Assert.Null(CreateRoomMessage.Read(buffer.AsSpan(0, position), ref readPosition).RoomName);
    }

    /// <summary>
    /// Both messages share one layout: opcode, payload count, payload, then a four-byte id. That
    /// makes 1 + 4 + 3 + 4 = 12 bytes here, and ConvertFromSendData depends on the two staying
    /// equal.
    /// </summary>
    [Fact]
    public void SendData_and_GetData_carry_the_payload_then_the_id()
    {
        byte[] payload = [0xDE, 0xAD, 0xBE];
        var buffer = new byte[32];
        int position = 0;
        new SendDataMessage(payload, 0).Write(buffer, ref position);
        Assert.Equal("03" + "03000000DEADBE" + "00000000", Hex.Format(buffer.AsSpan(0, position)));

        int readPosition = 1;
        SendDataMessage send = SendDataMessage.Read(buffer.AsSpan(0, position), ref readPosition);
        Assert.Equal(payload, send.Payload.ToArray());
        Assert.Equal(0, send.Target);

        position = 0;
        // The payload is the middle of a larger array; the zeros on either side lie outside the
        // segment and must not be sent.
        new GetDataMessage(new ArraySegment<byte>([0, 0xDE, 0xAD, 0xBE, 0], 1, 3), 42).Write(buffer, ref position);
        Assert.Equal("06" + "03000000DEADBE" + "2A000000", Hex.Format(buffer.AsSpan(0, position)));

        readPosition = 1;
        GetDataMessage get = GetDataMessage.Read(buffer.AsSpan(0, position), ref readPosition);
        Assert.Equal(payload, get.Payload.ToArray());
        Assert.Equal(42, get.SenderId);
    }

    [Fact]
    public void A_member_reads_the_payload_of_GetData_and_ignores_the_trailing_sender()
    {
        byte[] message = Hex.Parse("06 02000000 AABB 2A000000 FFFF");
        int position = 1;
        Assert.Equal(new byte[] { 0xAA, 0xBB }, GetDataMessage.ReadPayload(message, ref position));
        // 1 + 4 + 2 = 7: the position stops after the payload, before the sender id, so a member
        // never needs those bytes to be valid.
        Assert.Equal(7, position);
    }

    /// <summary>
    /// A view shares the pooled array, so its bytes change once that array is reused; whoever keeps
    /// the data longer has to copy it.
    /// </summary>
    [Fact]
    public void The_views_of_GetData_point_into_the_received_array_and_stay_inside_the_segment()
    {
        byte[] pooled = Hex.Parse("FF FF 06 02000000 AABB 2A000000 FFFF");
        // Skips two bytes in front and leaves two behind: 11 bytes from index 2 cover the opcode,
        // count, payload and sender.
        var message = new ArraySegment<byte>(pooled, 2, 11);

        int position = 1;
        GetDataMessage atHost = GetDataMessage.ReadView(message, ref position);
        Assert.Same(pooled, atHost.Payload.Array);
        // Two kinds of index meet here. The payload offset 7 counts from the start of the array (2
        // + 1 + 4), while position 11 counts from the start of the segment.
        Assert.Equal((7, 2, 42, 11), (atHost.Payload.Offset, atHost.Payload.Count, atHost.SenderId, position));

        position = 1;
        ArraySegment<byte> atMember = GetDataMessage.ReadPayloadView(message, ref position);
        Assert.Same(pooled, atMember.Array);
        Assert.Equal(new byte[] { 0xAA, 0xBB }, atMember.ToArray());

        // The count runs past the end of the segment, though not of the array under it.
        var cut = new ArraySegment<byte>(pooled, 2, 6);
        // Six bytes hold the opcode, the count and just AA, so the second payload byte BB is out
        // of bounds.
        position = 1;
        Assert.Throws<MessageDecodeException>(() => GetDataMessage.ReadPayloadView(cut, ref position));
    }

    /// <summary>
    /// The nine bytes are the opcode, the payload count and the target: 1 + 4 + 4. A buffer of 64
    /// thus takes 55 bytes, and one of 9 still takes an empty payload.
    /// </summary>
    [Theory]
    [InlineData(64, 55, true)]  // exactly the buffer size minus 9
    [InlineData(64, 56, false)] // one byte more
    [InlineData(9, 0, true)]
    public void SendData_fits_a_payload_of_up_to_the_buffer_size_minus_nine(int bufferSize, int payloadSize, bool fits)
    {
        var buffer = new byte[bufferSize];
        int position = 0;
        var message = new SendDataMessage(new byte[payloadSize], 0);
        if (fits)
        {
            message.Write(buffer, ref position);
            Assert.Equal(payloadSize + 9, position);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => message.Write(buffer, ref position));
            // A refused write must leave the position where it was, so the caller can go on using
            // the buffer.
            Assert.Equal(0, position);
        }
    }

    /// <summary>
    /// No byte has to move: the opcode 03 becomes 06 and the last four bytes change from target 7
    /// to sender 42. The target is handed back through the out parameter because its place is
    /// overwritten. The length 12 leaves out the EEEE after the message.
    /// </summary>
    [Fact]
    public void A_SendData_turns_into_its_GetData_in_place()
    {
        byte[] buffer = Hex.Parse("03 03000000 010203 07000000 EEEE");
        int length = GetDataMessage.ConvertFromSendData(buffer, senderId: 42, out int target);
        Assert.Equal(7, target);
        Assert.Equal(12, length);
        Assert.Equal("06" + "03000000010203" + "2A000000", Hex.Format(buffer.AsSpan(0, length)));
    }

    /// <summary>
    /// The first row has the opcode of GetData, so a buffer that was already converted is refused
    /// the second time. The count in the third row is -1, and the empty buffer lacks even an
    /// opcode.
    /// </summary>
    [Theory]
    [InlineData("06 01000000 AA 00000000")] // not a SendData
    [InlineData("03 05000000 AA 00000000")] // payload count past the end
    [InlineData("03 FFFFFFFF 00000000")]    // negative payload count
    [InlineData("03 01000000 AA 0000")]     // target cut short
    [InlineData("")]
    public void Converting_anything_but_a_complete_SendData_is_a_decoding_error(string hex)
    {
        byte[] buffer = Hex.Parse(hex);
        Assert.Throws<MessageDecodeException>(() => GetDataMessage.ConvertFromSendData(buffer, 1, out _));
    }

    /// <summary>
    /// The text form is what a log line or a failed assertion would print, so the secret part must
    /// stay out of it.
    /// </summary>
    [Fact]
    public void The_credentials_never_show_in_the_text_form_of_their_message()
    {
        string text = new AuthenticationResponseMessage("[\"key\",\"user\",\"hunter2\"]").ToString();
        Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_opcodes_have_their_wire_values()
    {
        // GetValues and GetNames both list by value, so the two lists match position by position,
        // for example 17 with Authenticated. The values jump from 14 to 17; adding, renaming or
        // renumbering a member fails here.
        Assert.Equal(
            [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 17, 18, 19, 20, 21, 22, 23, 24, 25],
            Enum.GetValues<OpCodes>().Select(code => (int)code));
        Assert.Equal(
            ["Default", "RequestID", "JoinServer", "SendData", "GetID", "ServerJoined", "GetData", "CreateRoom", "ServerLeft", "PlayerDisconnected", "RoomCreated", "LeaveRoom", "KickPlayer", "AuthenticationRequest", "AuthenticationResponse", "Authenticated", "UpdateRoomData", "ServerConnectionData", "RequestNATConnection", "DirectConnectIP", "RequestPlayerInfo", "GetPlayerInfo", "RequestRoomShutdown", "RequestKickPlayer"],
            Enum.GetNames<OpCodes>());
        // The heartbeat byte is C8, or 200, and stands outside the enum, so code that switches on
        // OpCodes has to handle it separately.
        Assert.False(Enum.IsDefined((OpCodes)HeartbeatMessage.Code));
    }

    /// <summary>
    /// Takes the message as an argument, so the lambdas in Cases need not capture it.
    /// </summary>
    private delegate void Writer<T>(T message, Span<byte> buffer, ref int position);

    private delegate T Reader<T>(ReadOnlySpan<byte> message, ref int position);

    /// <summary>
    /// Wraps the typed writer and reader in the untyped delegates of MessageCase, so messages of
    /// different types fit one table. The message serves twice: the writer sends it, and the
    /// reader's result must equal it, which needs equality by value. Pass opCodeFirst as false for
    /// a datagram whose first byte belongs to what the reader consumes; reading then starts at 0.
    /// </summary>
    private static MessageCase Case<T>(string name, string hex, T message, Writer<T> write, Reader<T> read, bool opCodeFirst = true)
        where T : notnull
        => MessageCase.Of(
            name,
            hex,
            (Span<byte> b, ref int p) => write(message, b, ref p),
            (ReadOnlySpan<byte> m, ref int p) => read(m, ref p),
            message,
            opCodeFirst ? 1 : 0);

    /// <summary>
    /// Gives the little-endian units without a count, so a case writes the count before it, in
    /// units rather than bytes: "Map 1" is 05000000 followed by 10 bytes.
    /// </summary>
    private static string Utf16(string text) => Convert.ToHexString(System.Text.Encoding.Unicode.GetBytes(text));
}
