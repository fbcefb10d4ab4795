using Hearth.Ui;

/// <summary>
/// The component on the root of every tip board: holds the board's three labels and the caller's callbacks, runs the
/// chosen callback when a button is pressed, then removes the board.
/// </summary>
public class UIPrompt : TarnBehaviour
{
    /// <summary>The board's title label.</summary>
    public TextLabel? titleText;

    /// <summary>The board's content label.</summary>
    public TextLabel? contentText;

    /// <summary>The caption of the board's single button.</summary>
    public TextLabel? buttonText;

    /// <summary>Run by the confirm button.</summary>
    public Action? OnClickAction;

    /// <summary>Run by the OK button of a two-choice board.</summary>
    public Action? OnClickOkAction;

    /// <summary>Run by the cancel button of a two-choice board.</summary>
    public Action? OnClickCancleAction;

    /// <summary>One-button board: content, title, caption and the confirm callback.</summary>
    public void InitBoard(string content, string title, string button, Action? action)
    {
        SetContent(content);
        SetText(titleText, title);
        SetText(buttonText, button);
        if (action is not null)
            OnClickAction = action;
    }

    /// <summary>Two-choice board with a title.</summary>
    public void InitBoard(string content, Action? onChooseOk, Action? onChooseCancle, string title)
    {
        SetContent(content);
        SetText(titleText, title);
        if (onChooseOk is not null)
            OnClickOkAction = onChooseOk;
        if (onChooseCancle is not null)
            OnClickCancleAction = onChooseCancle;
    }

    /// <summary>Two-choice board whose confirm button runs the OK callback.</summary>
    public void InitBoard(string content, Action? onChooseOk, Action? onChooseCancle)
    {
        SetContent(content);
        if (onChooseOk is not null)
            OnClickAction = onChooseOk;
        if (onChooseCancle is not null)
            OnClickCancleAction = onChooseCancle;
    }

    /// <summary>Two-choice board with a caller-given caption; the key is accepted and not used.</summary>
    public void InitBoard(string content, string btnName, int key, Action? onChooseOk, Action? onChooseCancle)
    {
        SetContent(content);
        SetText(buttonText, btnName);
        if (onChooseOk is not null)
            OnClickAction = onChooseOk;
        if (onChooseCancle is not null)
            OnClickCancleAction = onChooseCancle;
    }

    /// <summary>Closes the whole board.</summary>
    public void OnClickCloseButton() => Destroy(Node);

    /// <summary>Runs the confirm callback, then closes.</summary>
    public void OnClickConfirmButton()
    {
        OnClickAction?.Invoke();
        OnClickCloseButton();
    }

    /// <summary>Runs the OK callback, then closes.</summary>
    public void OnClickOkButton()
    {
        OnClickOkAction?.Invoke();
        OnClickCloseButton();
    }

    /// <summary>Runs the cancel callback, then closes.</summary>
    public void OnClickCancleButton()
    {
        OnClickCancleAction?.Invoke();
        OnClickCloseButton();
    }

    void SetContent(string content)
    {
        SetText(contentText, content);
        // Every board's content reaches the device log at error level, so support can read what the player saw.
        Log.Error(content);
    }

    static void SetText(TextLabel? label, string? text)
    {
        if (label.IsAlive())
            label.Text = text ?? "";
    }
}
