namespace Glyphfall.Services;

/// <summary>
/// The service options on the command line: <c>--name value</c> or <c>--name=value</c>. The auth
/// token is deliberately not among them: a command line shows in <c>ps</c> to every user.
/// </summary>
public sealed class ServiceArguments
{
    public const string SettingsOption = "settings";

    private ServiceArguments(IReadOnlyDictionary<string, string> values, string? settingsFile)
    {
        Values = values;
        SettingsFile = settingsFile;
    }

    /// <summary>Every service option name (without the leading dashes), including "settings".</summary>
    public static IReadOnlyList<string> OptionNames { get; } = [SettingsOption, .. ServiceSettingsLoader.Keys];

    /// <summary>The option values by name, in the settings file's key names.</summary>
    public IReadOnlyDictionary<string, string> Values { get; }

    /// <summary>The file given with --settings, if any.</summary>
    public string? SettingsFile { get; }

    public static ServiceArguments Empty { get; } = new(new Dictionary<string, string>(), null);

    /// <summary>Parses arguments that must all be service options; anything else is an error.</summary>
    public static ServiceArguments Parse(IReadOnlyList<string> args)
    {
        var result = Extract(args, out var remaining);
        if (remaining.Count > 0)
        {
            throw new ServiceSettingsException($"Unknown option \"{Describe(remaining[0])}\". Service options: {string.Join(", ", OptionNames.Select(n => "--" + n))}");
        }

        return result;
    }

    /// <summary>
    /// Takes the service options out of a host's arguments and leaves the rest, in order, in
    /// <paramref name="remaining"/> for the host to handle.
    /// </summary>
    public static ServiceArguments Extract(IReadOnlyList<string> args, out List<string> remaining)
    {
        ArgumentNullException.ThrowIfNull(args);
        remaining = [];
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? settingsFile = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                remaining.Add(arg);
                continue;
            }

            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? arg[2..] : arg[2..eq];
            if (name == ServiceSettingsLoader.AuthKey)
            {
                // Never echo the value: it is the secret.
                throw new ServiceSettingsException(
                    $"--{ServiceSettingsLoader.AuthKey} is not accepted on the command line, where every user can read it with ps. " +
                    $"Set the environment variable {ServiceSettingsLoader.AuthEnvironmentVariable} or \"{ServiceSettingsLoader.AuthKey}\" in the settings file.");
            }

            if (name != SettingsOption && !ServiceSettingsLoader.Keys.Contains(name))
            {
                remaining.Add(arg);
                continue;
            }

            string value;
            if (eq >= 0)
            {
                value = arg[(eq + 1)..];
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                throw new ServiceSettingsException($"--{name} needs a value");
            }

            if (name == SettingsOption)
            {
                settingsFile = value;
            }
            else
            {
                values[name] = value;
            }
        }

        return new ServiceArguments(values, settingsFile);
    }

    private static string Describe(string arg)
    {
        // A stray value may be a secret given to a mistyped option; show only option names.
        if (!arg.StartsWith('-'))
        {
            return "(a value without an option)";
        }

        var eq = arg.IndexOf('=', StringComparison.Ordinal);
        return eq < 0 ? arg : arg[..eq] + "=…";
    }
}
