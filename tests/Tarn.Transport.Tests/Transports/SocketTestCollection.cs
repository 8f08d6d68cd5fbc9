namespace Tarn.Net.Tests.Transports;

/// <summary>Socket tests run one at a time, apart from every other test class, so busy threads do not starve their loops.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SocketTestCollection
{
    public const string Name = "Sockets";
}
