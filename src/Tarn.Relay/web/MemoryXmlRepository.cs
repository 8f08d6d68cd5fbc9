using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Tarn.Relay;

/// <summary>
/// Keeps the keys behind the form tokens in memory, so that a relay writes nothing outside its
/// data directory: a form opened before a restart is refused, and the player opens it again.
/// </summary>
internal sealed class MemoryXmlRepository : IXmlRepository
{
    private readonly List<XElement> _elements = [];
    private readonly Lock _gate = new();

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (_gate)
        {
            return _elements.Select(element => new XElement(element)).ToList();
        }
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (_gate)
        {
            _elements.Add(new XElement(element));
        }
    }
}
