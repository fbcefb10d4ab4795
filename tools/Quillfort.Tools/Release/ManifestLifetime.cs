using System.Globalization;

namespace Quillfort.Tools.Release;

/// <summary>The lifetime given to --manifest-expires: a whole number of days ("30d") or hours ("12h").</summary>
public static class ManifestLifetime
{
    /// <summary>The longest lifetime taken: ten years, past which an expiry bounds nothing.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromDays(3650);

    /// <summary>The lifetime the text names; anything else is a usage error naming what is accepted.</summary>
    public static TimeSpan Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var unit = text.Length > 1 ? text[^1] : '\0';
        if (unit is 'd' or 'h'
            && int.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            && count > 0)
        {
            var lifetime = unit == 'd' ? TimeSpan.FromDays(count) : TimeSpan.FromHours(count);
            if (lifetime <= Longest)
                return lifetime;
        }
        throw new ToolUsageException($"--manifest-expires \"{text}\" is not a lifetime: give whole days or hours, such as 30d or 12h (at most 3650d)");
    }

    /// <summary>The lifetime as --manifest-expires takes it.</summary>
    public static string Describe(TimeSpan lifetime) =>
        lifetime.TotalHours % 24 == 0
            ? ((int)lifetime.TotalDays).ToString(CultureInfo.InvariantCulture) + "d"
            : ((int)lifetime.TotalHours).ToString(CultureInfo.InvariantCulture) + "h";
}
