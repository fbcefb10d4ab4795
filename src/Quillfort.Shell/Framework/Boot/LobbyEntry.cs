/// <summary>Tells the script that the lobby scene has opened: a fresh script object runs its entry, once per opening.</summary>
[ScriptSceneEntry]
public class LobbyEntry : Behaviour
{
    protected override void OnCreate()
    {
        GameDebug.LogIL("请求热大厅逻辑");
        ILManager.Instance.InvokeMethod("LobbyEntry", "Entry", []);
    }
}
