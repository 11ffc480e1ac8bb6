using System.Globalization;

/// <summary>
/// A process's resident memory by kind of mapping, from /proc/PID/smaps. Anonymous memory carries no name, so
/// it is told apart by shape: the GC's heap lies in its one huge reservation, glibc's thread arenas are 64 MB
/// aligned blocks, a thread's stack sits on a guard page, and executable anonymous memory is generated code
/// (the runtime's stubs, Mesa's compiled shaders).
/// </summary>
static class Smaps
{
    public sealed record Mapping(ulong Start, ulong End, string Perms, string Path, long RssKb, long PrivateKb);

    public static readonly string[] Kinds =
    [
        "GC heap", "JIT code (runtime)", "generated code (anonymous, executable)", "malloc: main heap", "malloc: thread arenas",
        "thread stacks", "other anonymous", "Mesa and GL libraries", "runtime and assemblies (files)", "other files",
    ];

    public static List<Mapping> Read(int pid)
    {
        var maps = new List<Mapping>();
        ulong start = 0, end = 0;
        string perms = "", path = "";
        long rss = 0, priv = 0;
        bool open = false;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            int colon = line.IndexOf(':');
            bool field = colon > 0 && colon < 24 && !line[..colon].Contains('-') && line.EndsWith(" kB", StringComparison.Ordinal);
            if (field)
            {
                long kb = long.Parse(line[(colon + 1)..^3].Trim(), CultureInfo.InvariantCulture);
                switch (line[..colon])
                {
                    case "Rss": rss = kb; break;
                    case "Private_Clean" or "Private_Dirty": priv += kb; break;
                }
                continue;
            }
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 5 || !parts[0].Contains('-')) continue; // VmFlags and the like
            if (open) maps.Add(new Mapping(start, end, perms, path, rss, priv));
            var range = parts[0].Split('-');
            start = ulong.Parse(range[0], NumberStyles.HexNumber);
            end = ulong.Parse(range[1], NumberStyles.HexNumber);
            perms = parts[1];
            path = parts.Length > 5 ? parts[5].Trim() : "";
            rss = priv = 0;
            open = true;
        }
        if (open) maps.Add(new Mapping(start, end, perms, path, rss, priv));
        return maps;
    }

    /// <summary>Resident and private kB per kind, in <see cref="Kinds"/> order.</summary>
    public static (long Rss, long Private)[] Classify(IReadOnlyList<Mapping> maps)
    {
        var sums = new (long, long)[Kinds.Length];
        // The GC reserves one range of many GB up front and commits pieces of it: every mapping inside it.
        var (gcStart, gcEnd) = LargestAnonymousRun(maps);
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            int kind = KindOf(maps, i, gcStart, gcEnd);
            sums[kind].Item1 += m.RssKb;
            sums[kind].Item2 += m.PrivateKb;
        }
        return sums;
    }

    static int KindOf(IReadOnlyList<Mapping> maps, int i, ulong gcStart, ulong gcEnd)
    {
        var m = maps[i];
        var p = m.Path;
        if (p.Contains("doublemapper", StringComparison.Ordinal)) return 1;
        if (p == "[heap]") return 3;
        if (p.StartsWith("[stack", StringComparison.Ordinal)) return 5;
        if (p.Length > 0 && p[0] == '/')
        {
            var file = System.IO.Path.GetFileName(p);
            if (file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("libLLVM", StringComparison.Ordinal)
                || file.Contains("_dri", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal)
                || file.StartsWith("libglapi", StringComparison.Ordinal) || file.StartsWith("libEGL", StringComparison.Ordinal)
                || file.StartsWith("libdrm", StringComparison.Ordinal))
                return 7;
            if (p.Contains("/dotnet/", StringComparison.Ordinal) || file.EndsWith(".dll", StringComparison.Ordinal)) return 8;
            return 9;
        }
        if (p.Length > 0 && p[0] == '[') return 6; // [vvar], [vdso] and the like
        if (m.Start >= gcStart && m.End <= gcEnd) return 0;
        if (m.Perms.Contains('x')) return 2;
        if (IsArena(maps, i)) return 4;
        if (i > 0 && maps[i - 1].End == m.Start && maps[i - 1].Perms.StartsWith("---", StringComparison.Ordinal)
            && maps[i - 1].End - maps[i - 1].Start <= 64 * 1024 && m.Perms.StartsWith("rw", StringComparison.Ordinal))
            return 5; // a thread's stack above its guard page
        return 6;
    }

    // glibc's non-main arenas: blocks of 64 MB aligned to 64 MB, the used part read-write, the rest reserved.
    static bool IsArena(IReadOnlyList<Mapping> maps, int i)
    {
        const ulong Size = 64UL << 20;
        int first = i;
        if (maps[i].Perms.StartsWith("---", StringComparison.Ordinal) && i > 0 && maps[i - 1].End == maps[i].Start) first = i - 1;
        var head = maps[first];
        if (head.Start % Size != 0 || !head.Perms.StartsWith("rw", StringComparison.Ordinal)) return false;
        ulong end = head.End;
        if (first + 1 < maps.Count && maps[first + 1].Start == end && maps[first + 1].Perms.StartsWith("---", StringComparison.Ordinal))
            end = maps[first + 1].End;
        return end - head.Start == Size;
    }

    static (ulong, ulong) LargestAnonymousRun(IReadOnlyList<Mapping> maps)
    {
        ulong bestStart = 0, bestEnd = 0, runStart = 0, runEnd = 0;
        foreach (var m in maps)
        {
            if (m.Path.Length > 0) { runStart = runEnd = 0; continue; }
            if (m.Start != runEnd) runStart = m.Start;
            runEnd = m.End;
            if (runEnd - runStart > bestEnd - bestStart) (bestStart, bestEnd) = (runStart, runEnd);
        }
        return bestEnd - bestStart >= 4UL << 30 ? (bestStart, bestEnd) : (0, 0);
    }
}
