namespace MERODA;

/// <summary>The caption of a one-button tip; there is no value 0.</summary>
public enum TipButtonKind
{
    Confirm = 1,
    Retry = 2,
    Quit = 3,
}
