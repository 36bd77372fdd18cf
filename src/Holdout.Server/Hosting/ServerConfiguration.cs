using Microsoft.Extensions.Configuration;

namespace Holdout.Server.Hosting;

/// <summary>
/// Where the standalone server's settings come from: serversettings.json beside it, then environment
/// variables prefixed HOLDOUT_ (HOLDOUT_Server__Port=7000), then the command line; each overrides the one before.
/// <c>--database</c> takes a SQLite file or a PostgreSQL connection string (<c>Host=...;Database=...</c>).
/// </summary>
public static class ServerConfiguration
{
    public const string EnvironmentPrefix = "HOLDOUT_";

    /// <summary>The command line's short options and the settings they set; any setting is also --Server:NAME VALUE.</summary>
    public static readonly IReadOnlyDictionary<string, string> Options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["--port"] = "Server:Port",
        ["--platform-port"] = "Server:PlatformPort",
        ["--metrics-port"] = "Server:MetricsPort",
        ["--bind"] = "Server:BindAddress",
        ["--safecode"] = "Server:SafeCode",
        ["--minute"] = "Server:StartMinute",
        ["--weather"] = "Server:StartWeather",
        ["--data"] = "Server:DataDirectory",
        ["--database"] = "Server:DatabasePath",
        ["--world"] = "Server:WorldId",
    };

    public const string Usage = """
        usage: Holdout.Server [--port PORT] [--platform-port PORT|-1] [--metrics-port PORT] [--bind ADDRESS]
                              [--safecode N] [--minute M] [--weather 0|1|2] [--data DIR] [--database FILE|CONNECTION]
                              [--world ID] [--Server:NAME VALUE]...
        """;

    /// <summary>The first argument that is not a known option with its value, or null when all are.</summary>
    public static string? UnknownArgument(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (int i = 0; i < args.Count; i++)
        {
            bool inline = args[i].Contains('=', StringComparison.Ordinal);
            string name = args[i].Split('=', 2)[0];
            bool known = Options.ContainsKey(name) || (name.StartsWith("--Server:", StringComparison.OrdinalIgnoreCase) && name.Length > "--Server:".Length);
            if (!known || (!inline && i + 1 >= args.Count)) return args[i];
            if (!inline) i++;
        }
        return null;
    }

    public static IConfigurationBuilder AddServerSources(this IConfigurationBuilder builder, IReadOnlyList<string> args, string settingsFile)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(args);
        return builder
            .AddJsonFile(Path.GetFullPath(settingsFile), optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(WithDatabaseNamed(args), Options.ToDictionary(o => o.Key, o => o.Value, StringComparer.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The arguments with <c>--database</c> sent where its value belongs: a value with '=' in it is a
    /// PostgreSQL connection string (the Database setting), any other a SQLite file (DatabasePath).
    /// </summary>
    private static string[] WithDatabaseNamed(IReadOnlyList<string> args)
    {
        var named = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            string[] parts = args[i].Split('=', 2);
            if (!parts[0].Equals("--database", StringComparison.OrdinalIgnoreCase))
            {
                named.Add(args[i]);
                continue;
            }
            string? value = parts.Length == 2 ? parts[1] : i + 1 < args.Count ? args[++i] : null;
            if (value == null) continue;
            named.Add(value.Contains('=', StringComparison.Ordinal) ? "--Server:Database" : "--Server:DatabasePath");
            named.Add(value);
        }
        return [.. named];
    }

    /// <summary>The settings, or what is wrong with them.</summary>
    public static (ServerSettings? Settings, string? Error) Read(IConfiguration configuration)
    {
        ServerSettings settings;
        try
        {
            settings = ServerSettings.From(configuration);
        }
        catch (InvalidOperationException ex)
        {
            return (null, $"bad setting: {ex.InnerException?.Message ?? ex.Message}");
        }
        return settings.Problem() is { } problem ? (null, problem) : (settings, null);
    }
}
