using System.Globalization;

namespace Orvane.Engine;

/// <summary>
/// A transition's condition: <c>end</c>, a trigger or bool name, or <c>Param op number</c> with op one of
/// &gt; &gt;= &lt; &lt;= == !=; several joined by <c>&amp;&amp;</c> must all hold.
/// </summary>
internal sealed class TransitionCondition
{
    internal enum Kind { End, Flag, Compare }

    internal readonly record struct Term(Kind Kind, string Parameter, string Op, float Value);

    TransitionCondition(Term[] terms) => Terms = terms;

    public Term[] Terms { get; }

    /// <summary>The trigger names this condition consumes when its transition is taken.</summary>
    public IEnumerable<string> Flags => Terms.Where(t => t.Kind == Kind.Flag).Select(t => t.Parameter);

    public static TransitionCondition Parse(string text)
    {
        var terms = new List<Term>();
        foreach (var raw in (text ?? "").Split("&&"))
        {
            var part = raw.Trim();
            if (part.Length == 0) throw new FormatException($"Empty condition in \"{text}\".");
            if (part == "end") { terms.Add(new Term(Kind.End, "", "", 0)); continue; }
            int at = part.IndexOfAny(['<', '>', '=', '!']);
            if (at < 0) { terms.Add(new Term(Kind.Flag, part, "", 0)); continue; }
            int opLength = at + 1 < part.Length && part[at + 1] == '=' ? 2 : 1;
            var op = part.Substring(at, opLength);
            var name = part[..at].Trim();
            if (op is "=" or "!" || name.Length == 0
                || !float.TryParse(part[(at + opLength)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                throw new FormatException($"Cannot read the condition \"{part}\".");
            terms.Add(new Term(Kind.Compare, name, op, value));
        }
        return new TransitionCondition(terms.ToArray());
    }

    public bool Holds(Func<string, float> number, Func<string, bool> flag, bool ended)
    {
        foreach (var t in Terms)
        {
            bool ok = t.Kind switch
            {
                Kind.End => ended,
                Kind.Flag => flag(t.Parameter),
                _ => Compare(number(t.Parameter), t.Op, t.Value),
            };
            if (!ok) return false;
        }
        return true;
    }

    // Single precision on both sides: a float parameter set to 0.1 must satisfy "Speed<=0.1".
    static bool Compare(float a, string op, float b) => op switch
    {
        ">" => a > b,
        ">=" => a >= b,
        "<" => a < b,
        "<=" => a <= b,
        "==" => Math.Abs(a - b) < 1e-6,
        "!=" => Math.Abs(a - b) >= 1e-6,
        _ => false,
    };
}
