using System.Collections;
using System.Globalization;
using System.Numerics;
using Hearth;
using Hearth.Content;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;

namespace MERODA;

/// <summary>
/// One reward marker: its "+N" label rises, then the item's picture flies from there to the destination while the
/// label drifts on and fades with its background; then the marker destroys itself.
/// </summary>
public class UIFX_MissionComplete_ItemGetInstance : Behaviour
{
    /// <summary>Rise length, in seconds.</summary>
    public float anim1Duration = 0.3f;

    /// <summary>Fly-off length, in seconds.</summary>
    public float anim2Duration = 0.6f;

    public Vector2 startPos, endPos;
    public Vector2 anim1_moveVec = new(0f, 20f);
    public Vector2 anim2_textMoveVec = new(0f, 200f);
    public Curve? anim1Curve;
    public Curve? anim2SpriteCurve;
    public Curve? anim2TextCurve;

    /// <summary>Shows the item's picture.</summary>
    public Picture? sprite;

    /// <summary>Shows "+" and the count.</summary>
    public TextLabel? count;

    public SceneNode? spriteGO, textGO;
    public Picture? textBG;

    /// <summary>Takes the positions, the picture and the count, and starts the marker's flight.</summary>
    public void SetupData(Vector2 startPos, Vector2 endPos, Sprite? item, int itemCount)
    {
        this.startPos = startPos;
        this.endPos = endPos;
        if (sprite.IsAlive())
            sprite.Sprite = item;
        if (count.IsAlive())
            count.Text = "+" + itemCount.ToString(CultureInfo.InvariantCulture);
        StartSequence(Sequence());
    }

    IEnumerator Sequence()
    {
        var a0 = startPos;
        var a1 = startPos + anim1_moveVec;
        textGO?.SetActive(true);
        spriteGO?.SetActive(false);
        var t = 0f;
        while (t < anim1Duration)
        {
            Put(textGO, a0 + (a1 - a0) * Clamp01(Value(anim1Curve, t / anim1Duration)));
            yield return null;
            t += Stage.Clock.DeltaTime;
        }
        spriteGO?.SetActive(true);
        var textTarget = a1 + anim2_textMoveVec;
        var spriteTarget = endPos;
        var ct = count.IsAlive() ? count.Colour : Colour.White;
        var cb = textBG.IsAlive() ? textBG.Colour : Colour.White;
        while (t < anim1Duration + anim2Duration)
        {
            var u = anim2Duration > 0f ? (t - anim1Duration) / anim2Duration : 1f;
            var text = Value(anim2TextCurve, u);
            var picture = Value(anim2SpriteCurve, u);
            Put(textGO, a1 + (textTarget - a1) * Clamp01(text));
            if (count.IsAlive())
                count.Colour = Colour.Lerp(ct, ct with { A = 0f }, Clamp01(text));
            Put(spriteGO, a1 + (spriteTarget - a1) * Clamp01(picture));
            if (textBG.IsAlive())
                textBG.Colour = Colour.Lerp(cb, cb with { A = 0f }, Clamp01(picture));
            yield return null;
            t += Stage.Clock.DeltaTime;
        }
        Destroy(Node);
    }

    static void Put(SceneNode? node, Vector2 at)
    {
        if (node.IsAlive())
            node.Placement.LocalPosition = new Vector3(at, 0f);
    }

    static float Value(Curve? curve, float t) => curve?.Evaluate(t) ?? t;

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
