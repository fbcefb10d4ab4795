namespace MERODA;

/// <summary>The title of a tip board; there is no value 0.</summary>
public enum TipTitleKind
{
    Attention = 1,
    System = 2,
    Error = 3,
    Tip = 4,
    Change = 5,
}
