using System.Runtime.InteropServices;

namespace Hearth.Web;

/// <summary>The User-Agent every request and handshake of the engine carries: "Quillfort/version (os; arch)".</summary>
public static class WebAgent
{
    static string userAgent = For(typeof(WebAgent).Assembly.GetName().Version?.ToString(3) ?? "0.0.0");

    /// <summary>The header's value; the client sets it from its own version at start.</summary>
    public static string UserAgent
    {
        get => Volatile.Read(ref userAgent);
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (value.Any(c => c < ' ' || c > '~'))
                throw new ArgumentException("A User-Agent holds printable ASCII only", nameof(value));
            Volatile.Write(ref userAgent, value);
        }
    }

    /// <summary>The User-Agent for a client version on this machine.</summary>
    public static string For(string version)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(version);
        // Build metadata ("+commit") is no part of a product version in this header.
        var plain = version.Split('+')[0];
        var os = OperatingSystem.IsLinux() ? "Linux"
            : OperatingSystem.IsWindows() ? "Windows"
            : OperatingSystem.IsMacOS() ? "macOS"
            : RuntimeInformation.OSDescription;
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        return $"Quillfort/{plain} ({os}; {arch})";
    }
}
