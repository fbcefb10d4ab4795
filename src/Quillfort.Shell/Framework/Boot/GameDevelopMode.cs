/// <summary>Which servers the client talks to.</summary>
public enum GameDevelopMode
{
    /// <summary>The public servers named by the cloud manifest.</summary>
    Web = 0,

    /// <summary>The development servers on the local network.</summary>
    Local = 1,
}
