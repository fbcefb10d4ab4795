/// <summary>
/// Marks a property of <see cref="ShellSettings"/> as a setting and says what it means, in one sentence or two; the
/// help, the shipped settings file and every refusal of a bad value read it. What a value may be follows from the
/// property's type (text, true or false, a whole number, a number, one of an enumeration's names), an address for a
/// text whose name ends in Url.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
public sealed class SettingAttribute(string description) : Attribute
{
    public string Description { get; } = description;

    /// <summary>
    /// The least a number may be. Unset, a whole number must be above zero and a number of seconds more than zero;
    /// set (0, for one that zero switches off), values from it up are taken.
    /// </summary>
    public double Minimum { get; init; } = double.NaN;

    /// <summary>The most a number may be; unset, as much as its type holds (seconds: what a timer holds).</summary>
    public double Maximum { get; init; } = double.NaN;
}
