namespace Tarn.Protocol;

/// <summary>A relay message with fields: it writes itself whole, opcode first.</summary>
public interface IRelayMessage
{
    void Write(Span<byte> buffer, ref int position);
}
