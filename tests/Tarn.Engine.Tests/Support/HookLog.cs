namespace Tarn.Engine.Tests.Support;

/// <summary>
/// A shared record of the hooks that probes saw, in order. A plain class, so copies of a probe keep
/// writing to the same log.
/// </summary>
public sealed class HookLog
{
    public List<string> Lines { get; } = [];

    public void Add(string line) => Lines.Add(line);

    /// <summary>The lines written since the last take, which are then forgotten.</summary>
    public string[] Take()
    {
        var lines = Lines.ToArray();
        Lines.Clear();
        return lines;
    }

    public int Count(string line) => Lines.Count(l => l == line);
}
