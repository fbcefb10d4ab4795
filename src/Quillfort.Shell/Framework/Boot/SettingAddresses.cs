/// <summary>
/// The settings that are server or page addresses (their names end in Url): each must be an absolute http:// or
/// https:// address, or empty where that means none. A mistyped address is refused at start, naming the setting,
/// rather than failing later as a request nobody can read.
/// </summary>
public static class SettingAddresses
{
    static readonly System.Reflection.PropertyInfo[] addresses = [.. typeof(ShellSettings).GetProperties()
        .Where(p => p.PropertyType == typeof(string) && p.Name.EndsWith("Url", StringComparison.Ordinal) && p.CanRead && p.GetMethod!.IsStatic == false)];

    /// <summary>One line per address setting whose value is no usable address.</summary>
    public static List<string> Problems(ShellSettings settings) =>
        Problems(addresses.Select(p => (p.Name, (string?)p.GetValue(settings) ?? "")));

    /// <summary>The same for settings given by name and value (names as the settings spell them); others are not looked at.</summary>
    public static List<string> Problems(IEnumerable<(string Name, string Value)> given) =>
    [
        .. given.Where(g => addresses.Any(p => p.Name == g.Name) && g.Value.Length > 0 && !IsWebAddress(g.Value))
            .Select(g => $"setting {g.Name}: \"{g.Value}\" is not an address; give a full http:// or https:// URL such as http://127.0.0.1:8470"),
    ];

    static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && !value.Any(char.IsWhiteSpace);
}
