/// <summary>Tells the script that the game scene has opened: a fresh script object runs its entry, once per opening.</summary>
[ScriptSceneEntry]
public class GameEntry : Behaviour
{
    protected override void OnCreate()
    {
        GameDebug.LogIL("进入游戏场景");
        ILManager.Instance.InvokeMethod("GameEntry", "Entry", []);
    }
}
