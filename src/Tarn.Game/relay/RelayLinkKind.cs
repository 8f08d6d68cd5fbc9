namespace Tarn.Game;

/// <summary>The inner transport that carries the relay link.</summary>
public enum RelayLinkKind
{
    Tcp,
    Udp,
}
