using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Orvane.Engine;

/// <summary>
/// Finds functions a loaded shared library has but does not export, from its ELF symbol table (Linux).
/// raylib links its windowing library in without exporting it; its event callbacks are what lets the host
/// see every key and button event rather than one state per frame.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>
    /// The addresses of <paramref name="names"/> inside the loaded library whose file name starts with
    /// <paramref name="libraryPrefix"/>, located through <paramref name="exported"/> (a symbol it exports);
    /// null when the library, its symbol table or any name is missing.
    /// </summary>
    public static Dictionary<string, nint>? Find(string libraryPrefix, string exported, params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var path = LoadedPath(libraryPrefix);
            if (path is null) return null;
            var wanted = new HashSet<string>(names) { exported };
            var values = ReadSymbols(File.ReadAllBytes(path), wanted);
            if (values is null || !values.TryGetValue(exported, out var exportedValue)) return null;
            var handle = NativeLibrary.Load(path);
            nint bias = NativeLibrary.GetExport(handle, exported) - (nint)exportedValue;
            var found = new Dictionary<string, nint>();
            foreach (var n in names)
            {
                if (!values.TryGetValue(n, out var v) || v == 0) return null;
                found[n] = bias + (nint)v;
            }
            return found;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                  or ArgumentOutOfRangeException or BadImageFormatException)
        {
            Log.Info("Native symbols of " + libraryPrefix + " not found: " + e.Message);
            return null;
        }
    }

    static string? LoadedPath(string prefix)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(prefix, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    /// <summary>Values of the wanted function symbols in a little-endian ELF64 file's .symtab.</summary>
    static Dictionary<string, ulong>? ReadSymbols(byte[] elf, HashSet<string> wanted)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        var span = elf.AsSpan();
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);

        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strtab = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
            long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x18..]);
            long strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x20..]);
            var strings = span.Slice((int)strOffset, (int)strSize);

            var result = new Dictionary<string, ulong>();
            for (long at = offset; at + 24 <= offset + size; at += Math.Max(24, entsize))
            {
                var sym = span.Slice((int)at, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var rest = strings[nameAt..];
                var name = System.Text.Encoding.ASCII.GetString(rest[..Math.Max(0, rest.IndexOf((byte)0))]);
                if (wanted.Contains(name)) result[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return result;
        }
        return null;
    }
}
