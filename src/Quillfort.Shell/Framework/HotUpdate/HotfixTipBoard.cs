using System.Diagnostics;
using Hearth.Tweens;
using Hearth.Ui;

/// <summary>
/// The update panel: shows the installed and the newest version and the release text, and offers update, cancel and
/// forced update. The shell's flow accepts the update as soon as the panel is filled.
/// </summary>
public class HotfixTipBoard : TarnBehaviour
{
    /// <summary>How the panel lets the user choose.</summary>
    public enum UpdatePanelStyle
    {
        /// <summary>The user may choose.</summary>
        SelectUpdateStyle = 0,

        /// <summary>The update is mandatory.</summary>
        ForcedUpdateStyle = 1,
    }

    /// <summary>Shows the installed application's version.</summary>
    public TextLabel? curVersionText;

    /// <summary>Shows the target release's version.</summary>
    public TextLabel? lastestVersionText;

    /// <summary>Shows the target release's text.</summary>
    public TextLabel? hotfixInfoText;

    public SceneNode? cancleButtonGO;

    public SceneNode? updateButtonGO;

    public SceneNode? forceUpdateButtonGO;

    /// <summary>The panel's content node, whose placement scales away when the panel closes.</summary>
    public SceneNode? contentTrans;

    /// <summary>Seconds the closing scale-down takes.</summary>
    public float fadeOutTime = 0.1f;

    /// <summary>The target info the panel shows.</summary>
    public HotfixResources.FinalUpdateInfo? m_FinalUpdateInfo;

    /// <summary>Starts the update.</summary>
    public Action? onChooseUpdate;

    /// <summary>The boot's continuation.</summary>
    public Action? OnHotfixFinish;

    /// <summary>Fills the texts and accepts the update at once.</summary>
    public void InitHotfixTipBoard(HotfixResources.FinalUpdateInfo finalUpdateInfo, Action? OnChooseUpdate, Action? onHotfixFinish)
    {
        m_FinalUpdateInfo = finalUpdateInfo;
        onChooseUpdate = OnChooseUpdate;
        OnHotfixFinish = onHotfixFinish;
        if (curVersionText.IsAlive())
            curVersionText.Text = HotfixResources.InstalledVersion;
        if (lastestVersionText.IsAlive())
            lastestVersionText.Text = finalUpdateInfo?.FinalAppUpdateInfo?.versionNumber ?? "";
        if (hotfixInfoText.IsAlive())
            hotfixInfoText.Text = finalUpdateInfo?.FinalAppUpdateInfo?.versionInfo ?? "";
        onChooseUpdate?.Invoke();
    }

    /// <summary>Closes the panel, then updates.</summary>
    public void OnClickUpdateButton() => FadeOutPanel(() => onChooseUpdate?.Invoke());

    /// <summary>Closes the panel, then lets the boot go on without the update.</summary>
    public void OnClickCancleButton() => FadeOutPanel(() => OnHotfixFinish?.Invoke());

    /// <summary>Closes the panel, opens the forced-update page in the browser and ends the application.</summary>
    public void OnClickForcedUpdateButton() => FadeOutPanel(() =>
    {
        var page = ShellSettings.Current.ForcedUpdatePageUrl;
        try
        {
            Process.Start(new ProcessStartInfo(page) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"The forced-update page {page} cannot be opened: {e.Message}");
        }
        Stage.Quit();
    });

    /// <summary>Scales the content to zero over <see cref="fadeOutTime"/>, calls back, then removes the panel.</summary>
    public void FadeOutPanel(Action? onFadeOutFinish)
    {
        var content = contentTrans.IsAlive() ? contentTrans : Node;
        content.Placement.ScaleTo(0f, fadeOutTime).OnComplete(() =>
        {
            onFadeOutFinish?.Invoke();
            Destroy(Node);
        });
    }
}
