using Microsoft.Diagnostics.Runtime;

/// <summary>
/// The live objects of another .NET process by type: the process is suspended while its heap is walked, and
/// only objects reachable from its roots count (what a full collection would keep).
/// </summary>
static class HeapCensus
{
    public sealed record Row(string Type, long Count, long Bytes);

    // The access library ships beside the runtime the process runs on.
    static ClrRuntime Runtime(DataTarget target)
    {
        var clr = target.ClrVersions[0];
        var dac = Path.Combine(Path.GetDirectoryName(clr.ModuleInfo.FileName)!, "libmscordaccore.so");
        return File.Exists(dac) ? clr.CreateRuntime(dac, ignoreMismatch: true) : clr.CreateRuntime();
    }

    /// <summary>Everything on the large-object heap now, reachable or not (garbage waits there for a full collection), by type.</summary>
    public static List<Row> LargeObjectHeap(int pid)
    {
        using var target = DataTarget.AttachToProcess(pid, suspend: true);
        using var runtime = Runtime(target);
        var byType = new Dictionary<string, (long Count, long Bytes)>();
        foreach (var segment in runtime.Heap.Segments.Where(g => g.Kind == GCSegmentKind.Large))
            foreach (var obj in segment.EnumerateObjects())
            {
                if (!obj.IsValid || obj.IsFree) continue;
                var name = obj.Type?.Name ?? "?";
                var (c, b) = byType.GetValueOrDefault(name);
                byType[name] = (c + 1, b + (long)obj.Size);
            }
        return byType.Select(kv => new Row(kv.Key, kv.Value.Count, kv.Value.Bytes)).OrderByDescending(r => r.Bytes).Take(15).ToList();
    }

    /// <summary>
    /// The total, the biggest types, the strings grouped by their first characters (the biggest groups), and the
    /// objects of 64 KB and more grouped by their type and the type of the object that holds them.
    /// </summary>
    public static (long Total, List<Row> Top, List<Row> Strings, List<Row> Large) Take(int pid, int top)
    {
        using var target = DataTarget.AttachToProcess(pid, suspend: true);
        using var runtime = Runtime(target);
        var heap = runtime.Heap;
        var live = new HashSet<ulong>();
        var stack = new Stack<ulong>();
        foreach (var root in heap.EnumerateRoots())
            if (root.Object.Address != 0 && live.Add(root.Object.Address)) stack.Push(root.Object.Address);
        var byType = new Dictionary<string, (long Count, long Bytes)>();
        var strings = new Dictionary<string, (long Count, long Bytes)>();
        var large = new Dictionary<string, (long Count, long Bytes)>();
        var holder = new Dictionary<ulong, ulong>(); // the first holder found while walking
        long total = 0;
        while (stack.Count > 0)
        {
            var obj = heap.GetObject(stack.Pop());
            if (!obj.IsValid) continue;
            var name = obj.Type?.Name ?? "?";
            long size = (long)obj.Size;
            total += size;
            var (c, b) = byType.GetValueOrDefault(name);
            byType[name] = (c + 1, b + size);
            if (size >= 65536)
            {
                var key = name + " held by " + Describe(heap, holder.GetValueOrDefault(obj.Address));
                var (lc, lb) = large.GetValueOrDefault(key);
                large[key] = (lc + 1, lb + size);
            }
            if (obj.Type?.IsString == true)
            {
                var text = obj.AsString(48) ?? "";
                var (sc, sb) = strings.GetValueOrDefault(text);
                strings[text] = (sc + 1, sb + size);
            }
            foreach (var child in obj.EnumerateReferenceAddresses())
                if (child != 0 && live.Add(child))
                {
                    holder[child] = obj.Address;
                    stack.Push(child);
                }
        }
        static string Describe(ClrHeap heap, ulong address)
        {
            if (address == 0) return "a root";
            var o = heap.GetObject(address);
            var type = o.Type?.Name ?? "?";
            // An engine object says which it is by its name.
            var field = o.Type?.GetFieldByName("<Name>k__BackingField");
            if (o.Type?.GetFieldByName("<Width>k__BackingField") is not null && o.Type.GetFieldByName("<Height>k__BackingField") is not null)
                type += $" {o.ReadField<int>("<Width>k__BackingField")}x{o.ReadField<int>("<Height>k__BackingField")}";
            return field is not null && field.IsObjectReference && o.ReadStringField("<Name>k__BackingField") is { Length: > 0 } n
                ? type + " " + (n.Length > 40 ? n[..40] : n)
                : type;
        }
        static List<Row> Biggest(Dictionary<string, (long Count, long Bytes)> d, int n) =>
            d.Select(kv => new Row(kv.Key, kv.Value.Count, kv.Value.Bytes)).OrderByDescending(r => r.Bytes).Take(n).ToList();
        return (total, Biggest(byType, top), Biggest(strings, 10), Biggest(large, 40));
    }
}
