/*
 * Declares plain rows of public fields, without logic, whose key position and field types vary,
 * and the two enums that some of those fields use.
 */
namespace Quillfort.Shell.Tests.Data;

// Small row classes that show one behaviour of the table reader each.

public sealed class ExampleRow
{
    public int OrderId;
    public string Name = "";
    public int Level;
}

public sealed class ArrayRow
{
    public int OrderId;
    public string Source = "";
    public int[]? Values;
    public int Tail;
}

public sealed class GroupRow
{
    public int OrderId;
    public string Source = "";
    public int[][]? Groups;
}

/// <summary>
/// SixtyFour lies past a 64-bit value's last bit, 63. Keeping the low six bits gives 64 &amp; 63 =
/// 0, the bit of Zero.
/// </summary>
public enum Wide : int
{
    Zero = 0,
    One = 1,
    Two = 2,
    Three = 3,
    SixtyFour = 64,
}

/// <summary>
/// B exceeds 127, so reading the byte as signed would give -56 instead of 200.
/// </summary>
public enum Small : byte
{
    A = 1,
    B = 200,
}

public sealed class FlagsRow
{
    public int OrderId;
    public BaseFlags<Wide, int> Flags;
    public byte After;
}

public sealed class EveryKindRow
{
    public long Key;
    public short S;
    public byte B;
    public float F;
    public double D;
    public LanguageString? Lang;
    public DateTime When;
    public Small Kind;
    public Wide Big;
    public BaseFlags<Wide, byte> Narrow;
    public BaseFlags<Wide, long> Broad;
}

public sealed class UnsupportedRow
{
    public int OrderId;
    public decimal Price;
}

public sealed class ArrayFirstRow
{
    public int[]? Values;
    public int OrderId;
}

public sealed class TextKeyRow
{
    public string Code = "";
    public int Value;
}
