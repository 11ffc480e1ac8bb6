/*
 * Checks how settings are gathered from a file, the environment and switches, which values are
 * refused and with which words. Most tests call SettingsLoader.Load with a private folder and a
 * made-up environment, so the machine's own settings play no part. Others start the host, or run
 * its command line entry and check the exit code and the error text. The last one holds the
 * README's settings table to what the code declares. xUnit makes a new instance per test, so the
 * constructor and Dispose give each test an empty folder.
 */
using Microsoft.Extensions.Logging;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>Settings as an operator gives them: from appsettings.json, ORVANE_* variables and switches.</summary>
public sealed class SettingsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "orvane-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Passed where the environment should add nothing, so ORVANE_ variables set on the machine
    /// cannot change a result.
    /// </summary>
    static readonly Dictionary<string, string?> NoEnvironment = [];

    public SettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Later_sources_win_and_every_type_is_read()
    {
        File.WriteAllText(Path.Combine(_folder, "appsettings.json"),
            """{"Orvane":{"Port":6000,"RoomCapacity":7,"Host":"0.0.0.0","RelayFloodSeconds":2.5}}""");
        // PATH stands for the unrelated variables of a real environment: it must be ignored and
        // not reported as an unknown setting.
        var env = new Dictionary<string, string?> { ["ORVANE_PORT"] = "6001", ["ORVANE_ROOMCAPACITY"] = "8", ["PATH"] = "/bin" };

        // Covers both ways to write a switch, "--name value" and "--name=value", and a log level
        // in lower case.
        var s = SettingsLoader.Load(["--port", "6002", "--minimum-log-level=warning", "--build-content", "false"], _folder, env);

        // The port is given three times: 6000 in the file, 6001 in the environment, 6002 as a
        // switch, and the switch wins. RoomCapacity has no switch, so the environment's 8 beats
        // the file's 7, and Host comes from the file.
        Assert.Equal(6002, s.Port);
        Assert.Equal(8, s.RoomCapacity);
        Assert.Equal("0.0.0.0", s.Host);
        Assert.Equal(2.5, s.RelayFloodSeconds);
        Assert.Equal(LogLevel.Warning, s.MinimumLogLevel);
        Assert.False(s.BuildContent);
        // A setting that no source mentions keeps the default from ServerSettings.
        Assert.Equal(new ServerSettings().MaxGift, s.MaxGift);
    }

    /// <summary>
    /// Each row expects exactly one problem. Some rows show a rule: 20 fails against a timeout of
    /// 25 because 3/4 of 25 is 18.75, and "--prot 5000" must take its value along, or 5000 would be
    /// reported as a second problem. The kill setting is reported as unknown when given as a
    /// switch.
    /// </summary>
    [Theory]
    [InlineData("--port 99999", "--port: 99999 is above the largest value allowed, 65535")]
    [InlineData("--relay-queue-messages 0", "--relay-queue-messages: 0 is below the smallest value allowed, 1")]
    [InlineData("--account-check-seconds -5", "--account-check-seconds: -5 is below the smallest value allowed, 0")]
    [InlineData("--relay-burst lots", "--relay-burst: 'lots' is not a whole number")]
    [InlineData("--relay-ping-seconds NaN", "--relay-ping-seconds: 'NaN' is not a number")]
    [InlineData("--build-content maybe", "--build-content: 'maybe' is not true or false")]
    [InlineData("--minimum-log-level loud", "--minimum-log-level: 'loud' is not one of Trace, Debug, Information, Warning, Error, Critical, None")]
    [InlineData("--host example.org", "--host: 'example.org' is not an IP address or localhost")]
    [InlineData("--public-base-url ftp://x/", "--public-base-url: 'ftp://x/' is not an http or https address")]
    [InlineData("--signing-key c2hvcnQ=", "--signing-key: not base64 of at least 32 bytes")]
    [InlineData("--relay-ping-seconds 20", "--relay-ping-seconds: 20 is more than 3/4 of --relay-pong-timeout-seconds (25)")]
    [InlineData("--prot 5000 --port 5001", "--prot: unknown setting (see --help)")]
    [InlineData("--test-kill-after-commit true", "--test-kill-after-commit: unknown setting (see --help)")]
    [InlineData("5000", "5000: not a setting (settings are --name value)")]
    [InlineData("--port", "--port: a value is missing")]
    public void A_bad_switch_is_refused_by_name(string args, string problem)
    {
        // Splitting at spaces makes the argument array, so no value in the rows can contain a
        // space.
        var refused = Assert.Throws<SettingsException>(() => SettingsLoader.Load(args.Split(' '), _folder, NoEnvironment));
        Assert.Equal([problem], refused.Problems);
    }

    [Fact]
    public void A_bad_value_from_the_environment_names_the_variable_and_every_problem_is_listed()
    {
        var env = new Dictionary<string, string?> { ["ORVANE_MAXGIFT"] = "ten", ["ORVANE_TESTKILLAFTERCOMMIT"] = "true" };

        var refused = Assert.Throws<SettingsException>(() => SettingsLoader.Load(["--room-capacity", "x"], _folder, env));

        // The whole list is compared, so order counts: the switch's problem comes before the
        // environment's. A bad variable is reported under its switch name with the variable added.
        Assert.Equal(["--room-capacity: 'x' is not a whole number", "--max-gift: 'ten' is not a whole number (from ORVANE_MAXGIFT)"], refused.Problems);
        // Once the bad variable is removed, the same environment loads, which shows that the kill
        // setting is accepted from a variable.
        Assert.True(SettingsLoader.Load([], _folder, env.Where(e => e.Key != "ORVANE_MAXGIFT").ToDictionary()).TestKillAfterCommit);
    }

    [Fact]
    public void A_misspelt_key_in_appsettings_is_refused()
    {
        File.WriteAllText(Path.Combine(_folder, "appsettings.json"), """{"Orvane":{"Prot":6000}}""");
        var refused = Assert.Throws<SettingsException>(() => SettingsLoader.Load([], _folder, NoEnvironment));
        // The key is named by its path in the file, as there is no switch to point to.
        Assert.Equal(["appsettings.json Orvane:Prot: unknown setting (see --help)"], refused.Problems);
    }

    [Fact]
    public async Task A_server_built_in_code_with_a_value_out_of_range_does_not_start()
    {
        // Built directly, these settings never pass through SettingsLoader.Load, so the refusal
        // has to come from StartAsync.
        var settings = new ServerSettings { DataFolder = Path.Combine(_folder, "data"), Port = 0, ConsoleLog = false, RelayQueueBytes = 1000 };

        var refused = await Assert.ThrowsAsync<SettingsException>(() => OrvaneServerHost.StartAsync(settings));

        Assert.Equal("--relay-queue-bytes: 1000 is below the smallest value allowed, 65536", refused.Message);
    }

    [Fact]
    public async Task The_program_prints_the_problem_and_exits_with_code_2()
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails.
        var before = Console.Error;
        Console.SetError(error);
        // Exit code 2 stands for refused settings; a database that cannot be reached gives 1.
        try { Assert.Equal(2, await OrvaneServerHost.RunCliAsync(["--data-folder", _folder, "--face-socket-port", "-1"])); }
        finally { Console.SetError(before); }
        Assert.StartsWith("--face-socket-port: -1 is below the smallest value allowed, 0", error.ToString());
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_ends_the_program_with_its_reason_and_no_password()
    {
        // Binding to port 0 makes the system choose a free port. The number has to be read before
        // Stop, while the listener still has an endpoint.
        using var nothing = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        nothing.Start();
        var port = ((System.Net.IPEndPoint)nothing.LocalEndpoint).Port;
        nothing.Stop(); // a port nobody listens on
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(1, await OrvaneServerHost.RunCliAsync(["--data-folder", _folder, "--face-socket-port", "0", "--build-content", "false", "--port", "0",
                "--postgres", $"Host=127.0.0.1;Port={port};Username=orvane;Password=hunter2-secret;Timeout=5"]));
        }
        finally { Console.SetError(before); }
        Assert.StartsWith("database: ", error.ToString());
        // The password was part of the connection string on the command line, so the printed
        // reason must not repeat that string.
        Assert.DoesNotContain("hunter2-secret", error.ToString());
    }

    [Fact]
    public void The_readme_lists_every_setting_as_declared()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Orvane.Server", "README.md"));
        // The start marker includes its line break, so the compared text begins with the table's
        // first character.
        const string start = "<!-- settings -->\n", end = "<!-- /settings -->";
        var from = readme.IndexOf(start, StringComparison.Ordinal) + start.Length;
        var listed = readme[from..readme.IndexOf(end, from, StringComparison.Ordinal)];
        // On a mismatch: paste the output of `Orvane.Server --settings-table` between the markers.
        Assert.Equal(SettingsLoader.MarkdownTable(), listed);
        // Hidden settings are left out of this check; each of the others must have its switch in
        // the help text.
        Assert.All(SettingsLoader.All.Where(d => !d.Setting.Hidden), d => Assert.Contains(d.Switch, SettingsLoader.HelpText()));
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds Orvane.sln, so the README is
        // found whatever the depth of the build output.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvane.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Orvane.sln not found above " + AppContext.BaseDirectory);
    }
}
