using Hearth.Tweens;
using Hearth.Ui;

/// <summary>The logo screen: the image starts fading at 1 s, and the login scene opens at 2 s.</summary>
public class Logo : Behaviour
{
    protected override void OnStart()
    {
        CallLater("Fade", 1.0f);
        CallLater("Jump", 2.0f);
    }

    void Fade()
    {
        var image = Node.FindChild("Logo")?.GetComponent<Picture>();
        if (!image.IsAlive())
            return;
        Tween.To(image.Colour.A, 0f, 1.0f, alpha => image.Colour = image.Colour with { A = alpha }).SetLink(image);
    }

    void Jump() => Scenes.Load("Login");
}
