namespace Orvane.Server.Host;

/// <summary>
/// Declares a property of <see cref="ServerSettings"/> as a setting: its command-line switch, its help line and the
/// values it accepts. The property's initial value is the default. <see cref="SettingsLoader"/> binds, checks and
/// lists settings from these declarations only, so adding a setting is adding one property.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingAttribute(string @switch, string help) : Attribute
{
    /// <summary>The command-line switch, e.g. "--port".</summary>
    public string Switch { get; } = @switch;

    /// <summary>What the setting does, for --help; the default is added from the property's initial value.</summary>
    public string Help { get; } = help;

    /// <summary>Smallest number accepted (NaN: no bound).</summary>
    public double Min { get; init; } = double.NaN;

    /// <summary>Largest number accepted (NaN: no bound).</summary>
    public double Max { get; init; } = double.NaN;

    /// <summary>What a text value must be, beyond its type.</summary>
    public SettingFormat Format { get; init; }

    /// <summary>The default as --help words it, where the initial value is empty or depends on the machine.</summary>
    public string? DefaultText { get; init; }

    /// <summary>Bound from the environment and appsettings but left off --help and the command line (test hooks).</summary>
    public bool Hidden { get; init; }
}

public enum SettingFormat
{
    Any,
    /// <summary>An IP address or "localhost".</summary>
    Address,
    /// <summary>An absolute http or https URL.</summary>
    Url,
    /// <summary>Base64 of at least 32 bytes.</summary>
    Key,
    /// <summary>A PostgreSQL connection string. Problems never repeat the value: it may hold a password.</summary>
    ConnectionString,
}
