using Hearth.Scene;

namespace IL;

/// <summary>The script's entry once the boot is done: the packaged gallery is copied out on a first start, and the game opens in the lobby.</summary>
public sealed class HotEntry
{
    public void Entry()
    {
        GameEntrance.GameInitFinish = true;
        Gallery.Unpack();
        Scenes.Load("Lobby");
    }
}
