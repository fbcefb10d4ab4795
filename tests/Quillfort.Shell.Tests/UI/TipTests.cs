/*
 * Runs UIManager's tip calls on a headless 1080 × 1920 stage and checks the texts, callbacks and
 * closing of the UIPrompt boards they create. The constructor points the app paths at a temp
 * folder, resets static resource state and writes a small uiprefabs bundle there; Dispose puts the
 * paths back and removes the folder. A test shows a tip, takes its board from the scene with
 * Board, then calls the confirm handler directly or goes through Press, which sends pointer
 * events. Paths, bundles and the scene are reached through statics, so the class sits in the
 * ShellState collection and does not run in parallel with its other members.
 */
using System.Numerics;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using Quillfort.Shell.Tests.Support;
using Hearth.Ui;
using MERODA;

namespace Quillfort.Shell.Tests.UI;

/// <summary>Tip boards from the shipped templates: the built-in one-button tip and the bundle's two-choice boards.</summary>
[Collection(TestCollections.ShellState)]
public sealed class TipTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the stage already exists when the
    /// paths are set and the event node is made. Press repeats the height as 1920, so the two must
    /// change together.
    /// </summary>
    readonly Stage stage = new(new HeadlessBackend(1080, 1920));
    readonly EventSystem events;

    public TipTests()
    {
        // The persistent folder is redirected before KilnAppPath is reset and initialised; the
        // other way round, its paths could still point at the previous folder.
        AppPaths.Configure(persistent: dir.File("persistent"));
        KilnAppPath.Reset();
        KilnAppPath.Init();
        ResourceBundle.Reset();
        BuiltIn.Root = null;
        ComponentTypes.Register(typeof(UIPrompt).Assembly);
        events = new SceneNode("EventSystem").AddComponent<EventSystem>();
        // The two-choice boards come from the uiprefabs bundle, built here from the sample content.
        var writer = new BundleArchiveWriter();
        foreach (var name in new[] { "TipPickOne", "TipPickOneP" })
            writer.AddFile($"Assets/Bundle/UIPrefabs/{name}.prefab", Path.Combine(RepoPaths.Root, "samples/content/UIPrefabs", name + ".prefab"));
        // The folder must exist before the archive is written. The file name is joined by plain
        // concatenation, here and in the missing-template test, so both reach the same file.
        Directory.CreateDirectory(KilnAppPath.AssetBundleLocalPath);
        writer.Write(KilnAppPath.AssetBundleLocalPath + "uiprefabs");
    }

    public void Dispose()
    {
        ResourceBundle.Reset();
        AppPaths.Configure();
        dir.Dispose();
    }


    /// <summary>
    /// Picks by position among the prompts in the scene. Index 0 is the newest board only when no
    /// older one is left, so a test that shows boards in turn closes the earlier one before calling
    /// this again.
    /// </summary>
    static UIPrompt Board(int index = 0) => Scenes.FindAll<UIPrompt>()[index];

    /// <summary>Presses the button on the named child of the board through real pointer events.</summary>
    void Press(UIPrompt board, string path)
    {
        stage.Step(0.016f);
        var button = board.Node.FindChild(path)!;
        var rect = ((RectPlacement)button.Placement).ScreenRect;
        // The rect's Y and the pointer's Y run in opposite directions, so the centre is mirrored
        // on the 1920-high screen: a button centred at Y 1500 is pressed at 420.
        var point = new Vector2(rect.X + rect.Width / 2, 1920 - (rect.Y + rect.Height / 2));
        events.Pointer(PointerEvent.MouseId, point, PointerPhase.Down);
        events.Pointer(PointerEvent.MouseId, point, PointerPhase.Up);
        // The frame after the release gives the closed board time to be destroyed before the
        // caller checks it.
        stage.Step(0.016f);
    }

    [Fact]
    public void ShowTip_fills_title_content_and_caption_and_its_button_closes_the_board()
    {
        var log = new LogCapture();
        var ran = 0;
        UIManager.Instance.ShowTip("连接资源服务器失败", TipTitleKind.Attention, TipButtonKind.Retry, () => ran++);
        var board = Board();
        Assert.Equal("注意", board.titleText!.Text);
        Assert.Equal("连接资源服务器失败", board.contentText!.Text);
        Assert.Equal("重试", board.buttonText!.Text);
        // The content text also goes to the log at error level, exactly once.
        Assert.Single(log.Errors, e => e == "连接资源服务器失败");
        Assert.Null(board.Node.Parent);

        Press(board, "Board/Button");
        Assert.Equal(1, ran);
        Assert.False(board.Node.IsAlive());
        Assert.Empty(Scenes.FindAll<UIPrompt>());
    }

    [Fact]
    public void A_tip_without_callback_only_closes_and_unknown_kinds_log_and_show_empty_texts()
    {
        var log = new LogCapture();
        // Neither cast value has a mapped text, so the title and the caption are empty, while the
        // content still shows and both mapping methods log a line of their own.
        UIManager.Instance.ShowTip("x", (TipTitleKind)0, (TipButtonKind)9, null);
        var board = Board();
        Assert.Equal("", board.titleText!.Text);
        Assert.Equal("", board.buttonText!.Text);
        Assert.Equal("x", board.contentText!.Text);
        Assert.Contains(log.Lines, l => l.Contains("MappingTtile方法映射不足", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("MappingButton方法映射不足", StringComparison.Ordinal));
        board.OnClickConfirmButton();
        stage.Step(0.016f);
        Assert.False(board.Node.IsAlive());
    }

    [Fact]
    public void Two_tips_are_independent_boards()
    {
        var first = 0;
        var second = 0;
        UIManager.Instance.ShowTip("one", TipTitleKind.Attention, TipButtonKind.Retry, () => first++);
        UIManager.Instance.ShowTip("two", TipTitleKind.Error, TipButtonKind.Confirm, () => second++);
        // The list follows the order of the calls: index 1 is the tip shown second, which the
        // title and caption checks confirm.
        var boards = Scenes.FindAll<UIPrompt>();
        Assert.Equal(2, boards.Count);
        Assert.Equal("错误", boards[1].titleText!.Text);
        Assert.Equal("确定", boards[1].buttonText!.Text);

        // The later board is on top, so a press at the shared button place reaches it.
        Press(boards[1], "Board/Button");
        Assert.Equal((0, 1), (first, second));
        var left = Assert.Single(Scenes.FindAll<UIPrompt>());
        Assert.Same(boards[0], left);
        // The callback runs inside the handler, so the count can be checked without another frame.
        left.OnClickConfirmButton();
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void PickOne_stores_ok_and_cancel_and_its_confirm_handler_runs_nothing()
    {
        var ok = 0;
        var cancel = 0;
        UIManager.Instance.ShowTipPickOne("确定要离开吗？", () => ok++, () => cancel++, TipTitleKind.Tip);
        var board = Board();
        Assert.Equal("提示", board.titleText!.Text);
        Assert.Equal("确定要离开吗？", board.contentText!.Text);
        board.OnClickConfirmButton();
        stage.Step(0.016f);
        Assert.Equal((0, 0), (ok, cancel));
        Assert.False(board.Node.IsAlive());

        // With no ok callback, this part shows that the Ok button closes the board and does not
        // run cancel.
        UIManager.Instance.ShowTipPickOne("again", null, () => cancel++, TipTitleKind.Tip);
        var second = Board();
        Press(second, "Background/Ok");
        Assert.Equal((0, 0), (ok, cancel));
        Assert.False(second.Node.IsAlive());

        UIManager.Instance.ShowTipPickOne("third", () => ok++, () => cancel++, TipTitleKind.Tip);
        // The child's name is spelled this way in the template path; the lookup fails if it is
        // corrected here alone.
        Press(Board(), "Background/Cancle");
        Assert.Equal((0, 1), (ok, cancel));
    }

    [Fact]
    public void The_promo_boards_fill_their_texts()
    {
        var ok = 0;
        UIManager.Instance.ShowTipAD2("领取奖励", "领取", 7, () => ok++, null);
        var board = Board();
        Assert.Equal("领取", board.buttonText!.Text);
        Press(board, "Background/Confirm");
        Assert.Equal(1, ok);

        // A board opened without texts must show empty strings rather than whatever the template
        // holds.
        UIManager.Instance.ShowTipAD(null, null);
        var ad = Board();
        Assert.Equal("", ad.contentText!.Text);
        Assert.Equal("", ad.Node.FindChild("Background/Keep/Text")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_missing_template_stops_the_call_with_an_error_and_shows_nothing()
    {
        // The bundle state is reset before the file is deleted, so the call cannot be served from
        // a bundle loaded earlier.
        ResourceBundle.Reset();
        File.Delete(KilnAppPath.AssetBundleLocalPath + "uiprefabs");
        var log = new LogCapture();
        Assert.ThrowsAny<Exception>(() => UIManager.Instance.ShowTipPickOne("x", null, null, TipTitleKind.Tip));
        Assert.Empty(Scenes.FindAll<UIPrompt>());
        Assert.Contains(log.Lines, l => l.Contains("请审核", StringComparison.Ordinal));
    }
}
