using System.Reflection;
using System.Runtime.InteropServices;

namespace ElementHeist.Desktop.Host;

/// <summary>Names this build for `--version` and the log: the version, the commit it was built from, the platform.</summary>
internal static class BuildInfo
{
    /// <summary>For example "element-heist 0.3.0 (build 1a2b3c4d5e6f, linux-x64)".</summary>
    public static string Text { get; } = Describe(
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion,
        RuntimeInformation.RuntimeIdentifier);

    /// <summary>Turns an informational version ("0.3.0+commit") and a runtime identifier into the build's name.</summary>
    public static string Describe(string? informationalVersion, string runtime)
    {
        var info = string.IsNullOrWhiteSpace(informationalVersion) ? "0.0.0" : informationalVersion.Trim();
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? info : info[..plus];
        var commit = plus < 0 ? "" : info[(plus + 1)..];
        var build = commit.Length == 0 ? "local build" : "build " + commit[..Math.Min(12, commit.Length)];
        return $"element-heist {version} ({build}, {runtime})";
    }
}
