namespace MERODA;

/// <summary>One or two buttons; declared for the script, consulted by no operation.</summary>
public enum TipFunctionKind
{
    OneButton = 1,
    TwoButton = 2,
}
