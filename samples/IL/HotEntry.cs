using Hearth.Scene;

namespace IL;

/// <summary>The script's entry once the boot is done: the game opens in the lobby.</summary>
public sealed class HotEntry
{
    public void Entry()
    {
        GameEntrance.GameInitFinish = true;
        Scenes.Load("Lobby");
    }
}
