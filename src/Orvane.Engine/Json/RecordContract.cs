using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Orvane.Engine;

/// <summary>
/// Shapes every record's JSON contract: public fields only (a property travels only when marked
/// <see cref="JsonIncludeAttribute"/>; a field marked <see cref="JsonIgnoreAttribute"/> stays home), in the
/// order base record first, then declaration order. System.Text.Json on its own lists a derived type's members before
/// its base's, and would write computed properties too.
/// </summary>
static class RecordContract
{
    public static void Apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count == 0) return;

        var kept = new List<(int Depth, int Token, int Index, JsonPropertyInfo Property)>(info.Properties.Count);
        for (int i = 0; i < info.Properties.Count; i++)
        {
            var property = info.Properties[i];
            switch (property.AttributeProvider)
            {
                case PropertyInfo member when !member.IsDefined(typeof(JsonIncludeAttribute), inherit: true):
                    continue;
                case MemberInfo member:
                    // Within one declaring type metadata tokens follow source order (fields before properties,
                    // which live in another table); the depth puts base types first.
                    kept.Add((Depth(member.DeclaringType), member.MetadataToken, i, property));
                    break;
                default:
                    kept.Add((int.MaxValue, 0, i, property)); // added by someone else's modifier: keep, last
                    break;
            }
        }

        kept.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth)
            : a.Token != b.Token ? a.Token.CompareTo(b.Token)
            : a.Index.CompareTo(b.Index));

        info.Properties.Clear();
        foreach (var entry in kept) info.Properties.Add(entry.Property);
    }

    static int Depth(Type? type)
    {
        int depth = 0;
        for (var t = type?.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }
}
