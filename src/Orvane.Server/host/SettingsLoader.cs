/*
 * Builds a ServerSettings object out of text from several sources and reports what is wrong with
 * it as one SettingsException. The list in All, made once by reflection over the attributes,
 * drives binding, checking and the help output alike. Load collects the sources, turns each
 * winning text into the property's type with Convert, and stops there if anything failed; only
 * then does it hand the result to Check, which tests ranges, formats and relations between
 * settings. Check can also be called alone on settings built in code. HelpText and MarkdownTable
 * render the same list, with defaults read from a fresh ServerSettings.
 */
using System.Globalization;
using System.Net;
using System.Reflection;
using System.Text;
using Microsoft.Extensions.Configuration;

namespace Orvane.Server.Host;

/// <summary>A setting refused at start; the message names it by its switch ("--port: ...").</summary>
public sealed class SettingsException(IReadOnlyList<string> problems) : Exception(string.Join(Environment.NewLine, problems))
{
    /// <summary>
    /// One entry per problem, in the order found; the exception's Message is the same entries
    /// joined by line breaks.
    /// </summary>
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>Reads <see cref="ServerSettings"/> from appsettings.json (section "Orvane"), then ORVANE_* environment
/// variables, then the command line; later sources win. Only declared settings (<see cref="SettingAttribute"/>) are
/// read; a value that does not parse or is out of range is refused by name instead of being bent into range.</summary>
public static class SettingsLoader
{
    /// <summary>One declared setting: its property and declaration.</summary>
    public sealed record Declared(PropertyInfo Property, SettingAttribute Setting)
    {
        public string Name => Property.Name;
        public string Switch => Setting.Switch;
        /// <summary>
        /// Made from the property name, not the switch, so it has no inner underscores:
        /// RelayPingSeconds gives ORVANE_RELAYPINGSECONDS, while its switch is
        /// --relay-ping-seconds.
        /// </summary>
        public string Variable => "ORVANE_" + Name.ToUpperInvariant();
    }

    /// <summary>Every declared setting, in declaration order.</summary>
    public static IReadOnlyList<Declared> All { get; } = typeof(ServerSettings).GetProperties()
        .OrderBy(p => p.MetadataToken)
        .Select(p => (p, a: p.GetCustomAttribute<SettingAttribute>()))
        .Where(x => x.a is not null)
        .Select(x => new Declared(x.p, x.a!))
        .ToArray();

    /// <summary>
    /// The two optional parameters replace the folder of appsettings.json and the process
    /// environment, so a caller can load without touching either. A missing appsettings.json simply
    /// contributes nothing.
    /// </summary>
    public static ServerSettings Load(string[] args, string? baseDirectory = null, IDictionary<string, string?>? environment = null)
    {
        var problems = new List<string>();
        var json = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .Build().GetSection("Orvane");
        // Both branches strip the ORVANE_ prefix. Configuration keys ignore case, which is why
        // looking up "Port" below finds ORVANE_PORT.
        var env = environment is null
            ? new ConfigurationBuilder().AddEnvironmentVariables("ORVANE_").Build()
            : new ConfigurationBuilder().AddInMemoryCollection(environment
                .Where(e => e.Key.StartsWith("ORVANE_", StringComparison.Ordinal))
                .Select(e => KeyValuePair.Create(e.Key["ORVANE_".Length..], e.Value))).Build();
        // Help switches are taken out first so that they are not reported as unknown settings;
        // WantsHelp is the method that looks for them.
        var commandLine = ParseCommandLine(args.Where(a => a is not "--help" and not "-h" and not "-?"), problems);
        // A misspelt key would otherwise be ignored without a word (the variables are shared with the app: not checked).
        foreach (var key in json.GetChildren().Select(c => c.Key).Where(k => !All.Any(d => d.Name.Equals(k, StringComparison.OrdinalIgnoreCase))))
            problems.Add($"appsettings.json Orvane:{key}: unknown setting (see --help)");

        var settings = new ServerSettings();
        foreach (var d in All)
        {
            // The source is kept only for the error text. It stays null for the command line,
            // where the switch that starts the message already says where to look.
            string? text = null, source = null;
            // Each later line overwrites the one before, which gives the precedence. The tests are
            // for null, not for empty, so an empty value still counts: --redis= clears a Redis
            // entry from appsettings.json, while --port= fails as not a whole number.
            if (json[d.Name] is { } j) (text, source) = (j, "appsettings.json Orvane:" + d.Name);
            if (env[d.Name] is { } e) (text, source) = (e, d.Variable);
            if (commandLine.TryGetValue(d.Switch, out var c)) (text, source) = (c, null);
            if (text is null) continue;
            if (Convert(d, text, out var value, out var problem)) d.Property.SetValue(settings, value);
            else problems.Add($"{d.Switch}: {problem}" + (source is null ? "" : $" (from {source})"));
        }
        // Checked here as well as in Check so that the clash is listed together with values that
        // did not parse, since Check is not reached in that case.
        if (settings.MetricsPort > 0 && settings.MetricsPort == settings.Port)
            problems.Add($"--metrics-port: {settings.MetricsPort} is --port too; the metrics have a port of their own");
        // Values that failed to convert left their defaults in place, so the settings must not go
        // on to Check or to the caller from here.
        if (problems.Count > 0) throw new SettingsException(problems);
        Check(settings);
        return settings;
    }

    static Dictionary<string, string> ParseCommandLine(IEnumerable<string> args, List<string> problems)
    {
        // Hidden settings are left out, so giving one as a switch is answered as an unknown
        // setting although its variable still binds.
        var switches = All.Where(d => !d.Setting.Hidden).Select(d => d.Switch).ToHashSet(StringComparer.Ordinal);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var arg = e.Current;
            // Splits at the first "=" only, so --postgres=Host=db;Database=x yields the value
            // Host=db;Database=x. An argument that starts with "=" is not split and ends up
            // reported as not a setting.
            var (name, value) = arg.IndexOf('=') is > 0 and var eq ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
            if (!switches.Contains(name))
            {
                // Without this step the value of an unknown switch would be reported as a second
                // problem: --prot 5080 should give one message, not two.
                if (value is null && name.StartsWith("--", StringComparison.Ordinal)) e.MoveNext(); // its value
                problems.Add(name.StartsWith("--", StringComparison.Ordinal) ? $"{name}: unknown setting (see --help)" : $"{arg}: not a setting (settings are --name value)");
                continue;
            }
            if (value is null)
            {
                if (!e.MoveNext()) { problems.Add($"{name}: a value is missing"); break; }
                value = e.Current;
            }
            // A repeated switch overwrites its earlier value, so the last one wins.
            values[name] = value;
        }
        return values;
    }

    /// <summary>
    /// Returns false with a problem text for bad input. Only the type is judged here; ranges and
    /// formats wait for Check, so --port 70000 converts and is refused later.
    /// </summary>
    static bool Convert(Declared d, string text, out object? value, out string problem)
    {
        var type = Nullable.GetUnderlyingType(d.Property.PropertyType) ?? d.Property.PropertyType;
        value = null;
        problem = "";
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) { value = b; return true; }
            problem = $"'{text}' is not true or false";
            return false;
        }
        if (type == typeof(int))
        {
            // Only digits and a leading sign are accepted, whatever the machine's culture. A
            // number too large for int fails here too and gets the same message.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
            problem = $"'{text}' is not a whole number";
            return false;
        }
        if (type == typeof(double))
        {
            // Accepts forms such as 0.5 or 1e3. The finite test matters because NaN would slip
            // past both range comparisons in Problem.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && double.IsFinite(x)) { value = x; return true; }
            problem = $"'{text}' is not a number";
            return false;
        }
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            // Matches names rather than using Enum.Parse on the raw text, which would also accept
            // numbers: "json" becomes Json, but "1" is refused.
            if (names.FirstOrDefault(n => n.Equals(text, StringComparison.OrdinalIgnoreCase)) is { } name) { value = Enum.Parse(type, name); return true; }
            problem = $"'{text}' is not one of {string.Join(", ", names)}";
            return false;
        }
        // Thrown instead of reported because the declaration is at fault, not the user's input. A
        // property of a new type needs a branch above, and one in Problem if it has bounds.
        throw new NotSupportedException($"{d.Switch}: settings of type {type.Name} are not supported");
    }

    /// <summary>Refuses values out of their declared range or format, naming each by its switch. The server checks
    /// settings built in code too, so an embedding app gets the same answer as the command line.</summary>
    public static void Check(ServerSettings settings)
    {
        var problems = new List<string>();
        foreach (var d in All)
            if (Problem(d, d.Property.GetValue(settings)) is { } p) problems.Add($"{d.Switch}: {p}");
        // Relates two settings, so no single declaration can express it. The defaults pass, 15
        // against 25 * 0.75 = 18.75; lowering only the time-out to 15 makes the limit 11.25 and
        // the default ping is refused.
        if (settings.RelayPingSeconds > settings.RelayPongTimeoutSeconds * 0.75)
            problems.Add($"--relay-ping-seconds: {Show(settings.RelayPingSeconds)} is more than 3/4 of --relay-pong-timeout-seconds ({Show(settings.RelayPongTimeoutSeconds)})");
        if (settings.MetricsPort > 0 && settings.MetricsPort == settings.Port)
            problems.Add($"--metrics-port: {settings.MetricsPort} is --port too; the metrics have a port of their own");
        if (problems.Count > 0) throw new SettingsException(problems);
    }

    static string? Problem(Declared d, object? value)
    {
        var s = d.Setting;
        if (value is int or double)
        {
            var x = System.Convert.ToDouble(value, CultureInfo.InvariantCulture);
            // Both bounds are inclusive, so a port of 65535 passes and 65536 does not.
            if (!double.IsNaN(s.Min) && x < s.Min) return $"{Show(value)} is below the smallest value allowed, {Show(s.Min)}";
            if (!double.IsNaN(s.Max) && x > s.Max) return $"{Show(value)} is above the largest value allowed, {Show(s.Max)}";
            return null;
        }
        // Null and empty strings pass whatever the format, since empty stands for "not set".
        // Booleans and enums leave here too.
        if (value is not string { Length: > 0 } text) return null;
        return s.Format switch
        {
            SettingFormat.Address when text != "localhost" && !IPAddress.TryParse(text, out _) => $"'{text}' is not an IP address or localhost",
            SettingFormat.Url when !(Uri.TryCreate(text, UriKind.Absolute, out var u) && u.Scheme is "http" or "https") => $"'{text}' is not an http or https address",
            SettingFormat.Key when KeyLength(text) is not >= 32 => "not base64 of at least 32 bytes",
            SettingFormat.ConnectionString => ConnectionStringProblem(text),
            _ => null,
        };
    }

    static string? ConnectionStringProblem(string text)
    {
        try
        {
            // The builder throws ArgumentException for unknown keywords or malformed text. The
            // exception's own message is dropped in favour of a fixed one that cannot echo the
            // input.
            var parsed = new Npgsql.NpgsqlConnectionStringBuilder(text);
            return parsed.Host is { Length: > 0 } ? null : "a PostgreSQL connection string needs Host=…";
        }
        catch (ArgumentException)
        {
            return "not a PostgreSQL connection string (Key=value;Key=value…)";
        }
    }

    static int? KeyLength(string base64)
    {
        // Decoded base64 is shorter than its text, so this buffer is large enough and a failure
        // means invalid input, not lack of room. A 32-byte key is 44 characters long with its
        // padding.
        var buffer = new byte[base64.Length];
        return System.Convert.TryFromBase64String(base64, buffer, out var n) ? n : null;
    }

    /// <summary>
    /// Formats with the invariant culture, so the help text and messages read the same on every
    /// machine and show numbers in the form Convert accepts.
    /// </summary>
    static string Show(object? value) => value switch
    {
        double x => x.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        null => "",
        _ => value.ToString() ?? "",
    };

    /// <summary>The default as --help and README show it.</summary>
    public static string DefaultOf(Declared d)
    {
        // DefaultText goes first, which keeps machine-dependent values such as the local data
        // folder out of the output.
        if (d.Setting.DefaultText is { } text) return text;
        return Show(d.Property.GetValue(new ServerSettings()));
    }

    public static bool WantsHelp(string[] args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>
    /// True only when the switch is the sole argument; next to others it reaches Load, which
    /// refuses it as unknown.
    /// </summary>
    public static bool WantsTable(string[] args) => args is ["--settings-table"];

    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("Orvane server: the app's backend on loopback.");
        text.AppendLine();
        text.AppendLine("Usage: Orvane.Server [--setting value]...");
        text.AppendLine("Every setting can also be given as environment variable ORVANE_<NAME> or in appsettings.json under \"Orvane\".");
        text.AppendLine("--settings-table prints the list below as a Markdown table.");
        text.AppendLine();
        foreach (var d in All.Where(d => !d.Setting.Hidden))
        {
            var fallback = DefaultOf(d);
            // The widths pad but do not cut, so a longer switch shifts its line instead of losing
            // characters. An empty default drops the bracketed part.
            text.AppendLine($"  {d.Switch,-28} {d.Variable,-31} {d.Setting.Help}" + (fallback.Length > 0 ? $" (default {fallback})" : ""));
        }
        return text.ToString();
    }

    /// <summary>The settings as the Markdown table of the server's README.</summary>
    public static string MarkdownTable()
    {
        var text = new StringBuilder();
        text.AppendLine("| Switch | Variable, appsettings | Default | What |");
        text.AppendLine("|---|---|---|---|");
        foreach (var d in All.Where(d => !d.Setting.Hidden))
        {
            // A bare "|" would end the table cell early, so it is escaped here and in the help
            // text below.
            var fallback = DefaultOf(d).Replace("|", "\\|", StringComparison.Ordinal);
            text.AppendLine($"| `{d.Switch}` | `{d.Variable}`, `{d.Name}` | {(fallback.Length > 0 ? $"`{fallback}`" : "—")} | {d.Setting.Help.Replace("|", "\\|", StringComparison.Ordinal)} |");
        }
        return text.ToString();
    }
}
