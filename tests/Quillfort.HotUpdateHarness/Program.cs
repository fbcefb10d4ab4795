using Hearth.Content;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Platform;
using Hearth.Scene;
using Hearth.Ui;
using MERODA;

// Runs the shell's hot update headless against a manifest server and a data folder, the way the boot starts it, and
// answers failure tips as a patient user would. Prints "HOTFIX-FINISHED" and exits 0 once the device is current.
// usage: Quillfort.HotUpdateHarness <manifest base URL> <data folder> [time limit in seconds]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Quillfort.HotUpdateHarness <manifest base URL> <data folder> [seconds]");
    return 2;
}
var limit = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 120;
AppPaths.Configure(persistent: Path.GetFullPath(args[1]));
ShellSettings.Current = new ShellSettings { CloudManifestBaseUrl = args[0], DataDirectory = AppPaths.Persistent };
ComponentTypes.Register(typeof(CloudResourceServer).Assembly);
var stage = new Stage(new HeadlessBackend(), StageServices.Default);
GameConfig.Init();
ThreadManager.Init();
KilnAppPath.Init();
var canvas = new SceneNode("Canvas", null, new RectPlacement());
canvas.AddComponent<UiCanvas>();
var finished = false;
new SceneNode("GameEntrance").AddComponent<CloudResourceServer>().InitCloudSever(() => finished = true);

var clock = System.Diagnostics.Stopwatch.StartNew();
var tips = 0;
while (!finished && clock.Elapsed.TotalSeconds < limit)
{
    stage.Step(1f / 60f);
    foreach (var tip in Scenes.FindAll<UIPrompt>().Where(p => p.IsAlive()))
    {
        Console.WriteLine("TIP: " + tip.contentText?.Text.Replace('\n', ' '));
        if (++tips > 20)
            return 3;
        tip.OnClickConfirmButton();
    }
    Thread.Sleep(1);
}
if (!finished)
{
    Console.WriteLine("TIMED-OUT");
    return 4;
}
Console.WriteLine("HOTFIX-FINISHED");
return 0;
