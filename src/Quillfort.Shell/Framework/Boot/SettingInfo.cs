using System.Globalization;
using System.Reflection;

/// <summary>
/// One setting as users meet it: its name, what it means, its default and the values it takes, and how a text
/// becomes its value. Made from a <see cref="ShellSettings"/> property and its <see cref="SettingAttribute"/>.
/// </summary>
public sealed class SettingInfo
{
    readonly PropertyInfo property;
    readonly double minimum;
    readonly double maximum;

    internal SettingInfo(PropertyInfo property, SettingAttribute attribute, ShellSettings defaults)
    {
        this.property = property;
        Description = attribute.Description;
        var type = property.PropertyType;
        if (type != typeof(string) && type != typeof(bool) && type != typeof(int) && type != typeof(long) && type != typeof(double) && !type.IsEnum)
            throw new InvalidOperationException($"Setting {property.Name} has a type ({type.Name}) no settings source can give");
        minimum = !double.IsNaN(attribute.Minimum) ? attribute.Minimum : type == typeof(double) ? 0 : 1;
        ExclusiveMinimum = double.IsNaN(attribute.Minimum) && type == typeof(double);
        maximum = attribute.Maximum;
        Default = Show(property.GetValue(defaults));
        Expected = DescribeAllowed();
    }

    /// <summary>The name as files, variables and the command line spell it.</summary>
    public string Name => property.Name;

    /// <summary>What the setting means.</summary>
    public string Description { get; }

    /// <summary>The value in force when no source gives one, as a user would write it ("" for empty).</summary>
    public string Default { get; }

    /// <summary>The values it takes, as a phrase ("true or false", "a whole number above zero", ...).</summary>
    public string Expected { get; }

    /// <summary>The placeholder the help shows for its value.</summary>
    public string HelpName => property.PropertyType switch
    {
        var t when t == typeof(bool) => "true|false",
        var t when t == typeof(int) || t == typeof(long) => "N",
        var t when t == typeof(double) => Name.EndsWith("Seconds", StringComparison.Ordinal) ? "SECONDS" : "NUMBER",
        var t when t.IsEnum => string.Join('|', Enum.GetNames(t)),
        _ => IsAddress ? "URL" : "TEXT",
    };

    /// <summary>True for a web address setting, which may also be empty.</summary>
    public bool IsAddress => property.PropertyType == typeof(string) && Name.EndsWith("Url", StringComparison.Ordinal);

    bool ExclusiveMinimum { get; }

    /// <summary>The value a text stands for, or false when it stands for none.</summary>
    public bool TryParse(string text, out object? value)
    {
        var type = property.PropertyType;
        var trimmed = text.Trim();
        value = null;
        if (type == typeof(string))
        {
            if (IsAddress && text.Length > 0 && !IsWebAddress(text))
                return false;
            value = text;
            return true;
        }
        if (type == typeof(bool))
        {
            if (!bool.TryParse(trimmed, out var flag))
                return false;
            value = flag;
            return true;
        }
        if (type == typeof(int) || type == typeof(long))
        {
            if (!long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole) || whole < minimum
                || (type == typeof(int) && whole > int.MaxValue) || whole > maximum)
                return false;
            value = type == typeof(int) ? (object)(int)whole : whole;
            return true;
        }
        if (type == typeof(double))
        {
            // Seconds end up in timers, which count whole milliseconds in an int.
            if (!double.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !double.IsFinite(number)
                || number < minimum || (ExclusiveMinimum && number <= minimum) || number > int.MaxValue / 1000.0 || number > maximum)
                return false;
            value = number;
            return true;
        }
        // An enumeration by name only: a number or a list of names is not one of its values.
        foreach (var known in Enum.GetNames(type))
        {
            if (string.Equals(trimmed, known, StringComparison.OrdinalIgnoreCase))
            {
                value = Enum.Parse(type, known);
                return true;
            }
        }
        return false;
    }

    /// <summary>The line that refuses a value, without the place it came from.</summary>
    public string Refusal(string text) => $"setting {Name}: \"{text}\" is not {Expected}";

    internal void Set(ShellSettings settings, object? value) => property.SetValue(settings, value);

    internal object? Get(ShellSettings settings) => property.GetValue(settings);

    string DescribeAllowed()
    {
        var type = property.PropertyType;
        if (IsAddress)
            return "a full http:// or https:// URL such as http://127.0.0.1:8470, or empty";
        if (type == typeof(string))
            return "a text";
        if (type == typeof(bool))
            return "true or false";
        if (type == typeof(int) || type == typeof(long))
            return (minimum == 1 ? "a whole number above zero" : $"a whole number from {Show(minimum)}") + UpTo();
        if (type == typeof(double))
        {
            var what = Name.EndsWith("Seconds", StringComparison.Ordinal) ? "a number of seconds" : "a number";
            return (ExclusiveMinimum ? $"{what} above {Show(minimum)}" : $"{what} from {Show(minimum)}") + UpTo();
        }
        var names = Enum.GetNames(type);
        return names.Length == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];
    }

    string UpTo() => double.IsNaN(maximum) ? "" : $" up to {Show(maximum)}";

    static string Show(object? value) => value switch
    {
        0.0 => "zero",
        null => "",
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && !value.Any(char.IsWhiteSpace);
}
