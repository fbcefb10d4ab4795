using System.Collections;
using System.Numerics;
using Hearth;
using Hearth.Frame;
using Hearth.Logging;
using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;

namespace MERODA;

/// <summary>
/// A flock of item icons flying across the canvas: each bursts from its source to a random point near it, then
/// glides to its destination while fading. Icons live on their own scaled clocks and are dropped the frame they end.
/// </summary>
public class UIFX_ItemFlock : Behaviour
{
    /// <summary>Icon template of item type 1.</summary>
    public Hearth.Content.Template? itemPrefab1;

    /// <summary>Icon template of item type 2.</summary>
    public Hearth.Content.Template? itemPrefab2;

    /// <summary>Icon template of item type 3 (and of any other type number).</summary>
    public Hearth.Content.Template? itemPrefab3;

    /// <summary>Burst progress over the burst's normalised time.</summary>
    public Curve? anim1Curve;

    /// <summary>Glide progress over the glide's normalised time.</summary>
    public Curve? anim2Curve;

    /// <summary>Icon opacity over the glide's normalised time.</summary>
    public Curve? anim2OpacityCurve;

    /// <summary>Burst spread radius of type 1 and of every icon the script spawns.</summary>
    public float randomRadius1 = 150f;

    /// <summary>Burst spread radius of type 2.</summary>
    public float randomRadius2 = 100f;

    /// <summary>Burst spread radius of type 3.</summary>
    public float randomRadius3 = 50f;

    /// <summary>Lower and upper bound of each icon's random clock speed.</summary>
    public Vector2 randomTimeScale = new(0.6f, 1.4f);

    /// <summary>Burst length on an icon's scaled clock, in seconds.</summary>
    public float anim1Duration;

    /// <summary>Glide length on an icon's scaled clock, in seconds.</summary>
    public float anim2Duration;

    public SceneNode? startPoint1, startPoint2, startPoint3;
    public SceneNode? endPoint1, endPoint2, endPoint3;

    /// <summary>Parent of every icon; all points are in its local space.</summary>
    public SceneNode? instanceSpawnRoot;

    /// <summary>The live icons (the update swaps it with <see cref="activeItemListNext"/> every frame).</summary>
    public List<UIFX_ItemFlockActiveInstance> activeItemList = [];

    public List<UIFX_ItemFlockActiveInstance> activeItemListNext = [];

    /// <summary>The image the demonstration fade works on.</summary>
    public Picture? demoImage;

    Sequence? demoFade;

    /// <summary>The script's entry: plays the type's sound and spawns icons of the type from start to end (x and y).</summary>
    public void SpawnItem1Flock(int count, Vector3 start, Vector3 end, int type)
    {
        var (template, row) = type switch
        {
            1 => (itemPrefab1, 7),
            2 => (itemPrefab2, 89),
            _ => (itemPrefab3, 90),
        };
        FxSpawn.PlaySfx(row);
        for (var i = 0; i < count; i++)
            SpawnItemAndMaintain(template, new Vector2(start.X, start.Y), new Vector2(end.X, end.Y), randomRadius1);
    }

    /// <summary>Spawns icons of the three types between their fixed markers, then ends the demonstration fade.</summary>
    public void SpawnItemFlock(int item1Count, int item2Count, int item3Count)
    {
        for (var i = 0; i < item1Count; i++)
            SpawnItemAndMaintain(itemPrefab1, Local(startPoint1), Local(endPoint1), randomRadius1);
        for (var i = 0; i < item2Count; i++)
            SpawnItemAndMaintain(itemPrefab2, Local(startPoint2), Local(endPoint2), randomRadius2);
        for (var i = 0; i < item3Count; i++)
            SpawnItemAndMaintain(itemPrefab3, Local(startPoint3), Local(endPoint3), randomRadius3);
        if (demoFade is { IsDone: false })
            StopSequence(demoFade);
        demoFade = null;
    }

    /// <summary>Three icons of type 3.</summary>
    public void SpawnItemFlock() => SpawnItemFlock(0, 0, 3);

    /// <summary>Spawns one icon; it takes its place with the next update.</summary>
    public void SpawnItemAndMaintain(Hearth.Content.Template? itemPrefab, Vector2 startPoint, Vector2 endPoint, float randomRadius)
    {
        if (itemPrefab?.Instantiate(instanceSpawnRoot ?? Node) is not { } copy)
        {
            Log.Error($"UIFX_ItemFlock on \"{Node.Name}\": no icon template to copy");
            return;
        }
        // Hidden until its first update has put it in place: drawn now, it would flash at the spawn root's origin.
        copy.SetActive(false);
        var scale = randomTimeScale.X + (randomTimeScale.Y - randomTimeScale.X) * Dice.Value;
        var mid = startPoint + GetRandomCirclePoint() * randomRadius;
        activeItemList.Add(new UIFX_ItemFlockActiveInstance(copy, scale, startPoint, mid, endPoint));
    }

    /// <summary>A random point of the unit disc.</summary>
    public Vector2 GetRandomCirclePoint()
    {
        while (true)
        {
            var p = new Vector2(Dice.Value * 2f - 1f, Dice.Value * 2f - 1f);
            if (p.LengthSquared() <= 1f)
                return p;
        }
    }

    /// <summary>Fades the demonstration image out over half a second (the last alpha may go below 0).</summary>
    public IEnumerator CR_DemoFade()
    {
        var elapsed = 0f;
        do
        {
            elapsed += Stage.Clock.DeltaTime;
            if (demoImage.IsAlive())
                demoImage.Colour = new Colour(1f, 1f, 1f, 1f - 2f * elapsed);
            yield return null;
        }
        while (elapsed < 0.5f);
    }

    /// <summary>Advances every icon by this frame's time.</summary>
    public void UpdateAllInstance()
    {
        var dt = Stage.Clock.DeltaTime;
        var d1 = anim1Duration;
        var d2 = anim2Duration;
        for (var i = 0; i < activeItemList.Count; i++)
        {
            var item = activeItemList[i];
            if (item.expired)
                continue;
            item.currentTime += dt * item.timeScale;
            var t = item.currentTime;
            if (t > d1 + d2)
            {
                item.expired = true;
                Destroy(item.GO);
            }
            else if (t < d1)
            {
                var p = Clamp01(Evaluate(anim1Curve, t / d1));
                Place(item, item.startPoint + (item.midPoint - item.startPoint) * p);
            }
            else
            {
                // A glide of no length is over as soon as it starts.
                var u = d2 > 0f ? (t - d1) / d2 : 1f;
                var p = Clamp01(Evaluate(anim2Curve, u));
                Place(item, item.midPoint + (item.endPoint - item.midPoint) * p);
                if (item.image.IsAlive())
                    item.image.Colour = new Colour(1f, 1f, 1f, Evaluate(anim2OpacityCurve, u));
            }
        }
        for (var i = 0; i < activeItemList.Count; i++)
        {
            if (!activeItemList[i].expired)
                activeItemListNext.Add(activeItemList[i]);
        }
        (activeItemList, activeItemListNext) = (activeItemListNext, activeItemList);
        activeItemListNext.Clear();
    }

    protected override void OnStart()
    {
        if (demoImage.IsAlive())
            demoFade = StartSequence(CR_DemoFade());
    }

    protected override void OnFrame() => UpdateAllInstance();

    static void Place(UIFX_ItemFlockActiveInstance item, Vector2 at)
    {
        if (!item.GO.IsAlive())
            return;
        item.GO.Placement.LocalPosition = new Vector3(at, 0f);
        if (!item.GO.ActiveSelf)
            item.GO.SetActive(true);
    }

    // Without a curve the progress is linear.
    static float Evaluate(Curve? curve, float t) => curve?.Evaluate(t) ?? t;

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    static Vector2 Local(SceneNode? marker)
    {
        if (!marker.IsAlive())
            return Vector2.Zero;
        var p = marker.Placement.LocalPosition;
        return new Vector2(p.X, p.Y);
    }
}
