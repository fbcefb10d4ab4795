using System.Globalization;

/// <summary>
/// An enumeration value as a key or a name in a machine text: its name, or for a value outside the enumeration its
/// number in plain digits. The runtime writes such a number with the player's culture, whose minus sign may be
/// another character or carry direction marks, so the same value would make another key on another device.
/// </summary>
public static class EnumText
{
    public static string Of<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
