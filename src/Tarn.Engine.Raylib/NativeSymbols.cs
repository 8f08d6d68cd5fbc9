using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Finds functions that the native window library links in but does not export (its own copy of
/// the windowing layer), by their entry in the shared object's full symbol table. Linux only; where
/// the library is stripped or the platform is another, nothing is found and callers fall back.
/// </summary>
internal static class NativeSymbols
{
    private const uint SectionSymbolTable = 2;
    private const int SymbolSize = 24;

    /// <summary>
    /// The addresses of the named functions in the loaded library that exports <paramref name="anchor"/>,
    /// or null when any of them cannot be found.
    /// </summary>
    public static Dictionary<string, IntPtr>? Find(IntPtr library, string anchor, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryGetExport(library, anchor, out var anchorAddress))
        {
            return null;
        }

        try
        {
            if (MappedFile(anchorAddress) is not { } path)
            {
                return null;
            }

            var wanted = new HashSet<string>(names, StringComparer.Ordinal) { anchor };
            var values = ReadSymbols(File.ReadAllBytes(path), wanted);
            if (values is null || !values.TryGetValue(anchor, out var anchorValue) || names.Any(n => !values.ContainsKey(n)))
            {
                return null;
            }

            // The library is loaded at one offset: the exported anchor tells which.
            var bias = anchorAddress - (nint)anchorValue;
            return names.ToDictionary(n => n, n => bias + (nint)values[n], StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(IntPtr address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (dash < 0 || space < dash || slash < 0)
            {
                continue;
            }

            var start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (at >= start && at < end)
            {
                return line[slash..];
            }
        }

        return null;
    }

    /// <summary>The values of the wanted symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    private static Dictionary<string, ulong>? ReadSymbols(byte[] elf, HashSet<string> wanted)
    {
        ReadOnlySpan<byte> file = elf;
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            return null;
        }

        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = file.Slice(sectionsAt + (i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbolTable)
            {
                continue;
            }

            var symbolsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            var symbolsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var names = file.Slice(sectionsAt + (link * sectionSize), sectionSize);
            var namesAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]));
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var at = symbolsAt; at + SymbolSize <= symbolsAt + symbolsSize; at += SymbolSize)
            {
                var symbol = file.Slice(at, SymbolSize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0)
                {
                    continue;
                }

                var nameStart = namesAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var nameLength = file[nameStart..].IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(file.Slice(nameStart, nameLength));
                if (wanted.Contains(name))
                {
                    found[name] = value;
                }
            }

            return found;
        }

        return null;
    }
}
