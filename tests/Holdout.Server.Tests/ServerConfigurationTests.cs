/*
 * Checks how server settings are put together from the command line, environment variables and a
 * JSON file, and how bad ones are turned down. The constructor writes a settings file that Dispose
 * deletes, and Read builds a configuration from that file and the given arguments, then hands back
 * settings or an error. Two tests also set environment variables, which belong to the whole
 * process, so they clear them in a finally block. The last test bypasses these sources and fills a
 * ServerSettings directly.
 */
using Holdout.Server.Hosting;
using Microsoft.Extensions.Configuration;

namespace Holdout.Server.Tests;

public sealed class ServerConfigurationTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so the random name keeps cases from
    /// overwriting or deleting one another's file.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"holdout-settings-{Guid.NewGuid():N}.json");

    public ServerConfigurationTests() => File.WriteAllText(file, """
        { "Server": { "Port": 7001, "SafeCode": 11, "Announcement": "文件", "StartMinute": 100, "DatabasePath": "from-file.db" } }
        """);

    public void Dispose() => File.Delete(file);

    private (ServerSettings? Settings, string? Error) Read(params string[] args) =>
        ServerConfiguration.Read(new ConfigurationBuilder().AddServerSources(args, file).Build());

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file()
    {
        // The double underscore stands for the colon of a configuration key, so this reaches
        // Server:SafeCode once the prefix is taken off.
        Environment.SetEnvironmentVariable("HOLDOUT_Server__SafeCode", "22");
        Environment.SetEnvironmentVariable("HOLDOUT_Server__StartMinute", "200");
        try
        {
            var (s, error) = Read("--minute", "300", "--weather", "2", "--Server:Announcement", "命令行", "--data", "/srv/holdout");
            Assert.Null(error);
            // Each value shows its source: 7001 is left from the file, 22 from the environment
            // beats the file's 11, and 300 from the command line beats both 200 and 100.
            Assert.Equal((7001, 22, 300, 2, "命令行"), (s!.Port, s.SafeCode, s.StartMinute, s.StartWeather, s.Announcement));
            Assert.Equal(Path.GetFullPath("/srv/holdout/from-file.db"), s.ResolvedDatabasePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOLDOUT_Server__SafeCode", null);
            Environment.SetEnvironmentVariable("HOLDOUT_Server__StartMinute", null);
        }
    }

    /// <summary>
    /// "abc" is no number, while 70000 is one but lies above 65535, the highest TCP port. Either
    /// way Read returns no settings and a reason instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--port", "70000")]
    [InlineData("--weather", "3")]
    [InlineData("--platform-port", "-2")]
    [InlineData("--bind", "localhost-ish")]
    public void Bad_values_are_refused_with_a_reason(params string[] args)
    {
        var (s, error) = Read(args);
        Assert.Null(s);
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Null means nothing was found to complain of. In the fourth case --safecode takes the 1,
    /// which leaves the last --port without a value, so --port is named. "--Server:" has the prefix
    /// but no setting name after it.
    /// </summary>
    [Theory]
    [InlineData(null, "--port", "1")]
    [InlineData(null, "--port=1", "--Server:SpawnX", "3")]
    [InlineData("--frobnicate", "--frobnicate", "1")]
    [InlineData("--port", "--safecode", "1", "--port")]
    [InlineData("--Server:", "--Server:", "1")]
    public void Unknown_or_incomplete_arguments_are_named(string? expected, params string[] args) =>
        Assert.Equal(expected, ServerConfiguration.UnknownArgument(args));

    [Fact]
    public void Without_data_the_database_lives_in_the_data_folder_the_client_uses_and_data_wins_over_it()
    {
        string shared = Path.Combine(Path.GetTempPath(), "holdout-shared-data");
        Environment.SetEnvironmentVariable("HOLDOUT_DATA_DIR", shared);
        try
        {
            var (s, _) = Read();
            Assert.Equal(Path.Combine(shared, "from-file.db"), s!.ResolvedDatabasePath);
            (s, _) = Read("--data", "/var/lib/holdout");
            Assert.Equal("/var/lib/holdout/from-file.db", s!.ResolvedDatabasePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOLDOUT_DATA_DIR", null);
        }
    }

    [Fact]
    public void An_absolute_database_path_ignores_the_data_folder_and_a_relative_one_lives_in_it()
    {
        var (s, _) = Read("--data", "/var/lib/holdout", "--database", "/tmp/elsewhere.db");
        Assert.Equal("/tmp/elsewhere.db", s!.ResolvedDatabasePath);
        (s, _) = Read("--data", "/var/lib/holdout", "--database", "sub/game.db");
        Assert.Equal("/var/lib/holdout/sub/game.db", s!.ResolvedDatabasePath);
    }

    [Theory]
    [InlineData("--database", "Host=db.example;Database=holdout;Username=game")]
    [InlineData("--database=Host=/run/postgresql;Database=holdout", null)]
    public void A_database_given_as_a_connection_string_is_postgresql_and_the_file_stays_as_it_was(string option, string? value)
    {
        // A null value means the option already carries its own after an equals sign. That value
        // holds more equals signs, so the argument has to be split at the first one.
        var (s, error) = value == null ? Read(option, "--world", "3") : Read(option, value, "--world", "3");
        Assert.Null(error);
        Assert.StartsWith("Host=", s!.Database, StringComparison.Ordinal);
        Assert.Equal(3, s.WorldId);
        // The connection string lands in Database and leaves the file path setting untouched.
        Assert.EndsWith("from-file.db", s.ResolvedDatabasePath, StringComparison.Ordinal);
        Assert.StartsWith("PostgreSQL ", s.DatabaseDescription, StringComparison.Ordinal);
        Assert.DoesNotContain("password", s.DatabaseDescription, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("Database", "Database=holdout;Username=game", "with a Host")]
    [InlineData("Database", "Host=x;NoSuchKeyword=1", "not a PostgreSQL connection string")]
    [InlineData("WorldId", "-1", "WorldId")]
    [InlineData("OnlineLeaseSeconds", "1", "OnlineLeaseSeconds")]
    public void A_database_setting_that_cannot_work_is_refused_with_its_name(string setting, string value, string said)
    {
        var (s, error) = Read($"--Server:{setting}", value);
        Assert.Null(s);
        Assert.Contains(said, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_password_of_a_postgresql_store_stays_out_of_its_description()
    {
        // The exact text compared below shows that the user name is left out as well as the
        // password.
        var s = new ServerSettings { Database = "Host=db.example;Port=5433;Database=holdout;Username=game;Password=hunter2-secret", WorldId = 2 };
        Assert.Null(s.Problem());
        Assert.Equal("PostgreSQL db.example:5433/holdout (world 2)", s.DatabaseDescription);
    }
}
