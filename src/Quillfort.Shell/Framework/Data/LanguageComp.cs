using Hearth.Ui;

/// <summary>Shows a numbered text on its node's label, once, before the first frame.</summary>
public class LanguageComp : Behaviour
{
    /// <summary>The numbered text the label is to show.</summary>
    public int MultiID;

    protected override void OnStart()
    {
        var label = GetComponent<TextLabel>();
        if (label.IsAlive())
            label.Text = LanguageString.GetString(MultiID);
    }
}
