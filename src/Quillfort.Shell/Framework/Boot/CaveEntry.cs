/// <summary>Tells the script that the mine scene has opened: a fresh script object runs its entry, once per opening.</summary>
[ScriptSceneEntry]
public class CaveEntry : Behaviour
{
    protected override void OnCreate()
    {
        GameDebug.LogIL("进入矿场场景");
        ILManager.Instance.InvokeMethod("CaveEntry", "Entry", []);
    }
}
