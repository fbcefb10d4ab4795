/// <summary>The sequences a frame-animated picture can play.</summary>
public enum AnimationState
{
    Idle = 0,
    Dead = 1,
    Spe1 = 2,
    Spe2 = 3,
    Spe3 = 4,
}

/// <summary>How a sequence plays: once (then a callback), over and over, or held on its first frame.</summary>
public enum AnimationKind
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
}
