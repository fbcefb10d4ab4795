using System.Numerics;
using Hearth.Presentation;

/// <summary>Scrolls the texture of the sprite renderer on its node by a fixed step every frame (flowing water, light bands).</summary>
public class UIUVAnimation : TarnBehaviour
{
    /// <summary>The material of the sprite renderer on the same node (the renderer's own copy).</summary>
    public Material? targetMat;

    /// <summary>How far the texture moves each frame, in texture widths or heights.</summary>
    public float targetSpd = 0.005f;

    /// <summary>The step of each frame, worked out at the start.</summary>
    public Vector2 speed;

    /// <summary>The axis it scrolls along.</summary>
    public UVDict vDict = UVDict.Y;

    protected override void OnCreate()
    {
        base.OnCreate();
        targetMat = GetComponent<SpriteRenderer>()?.Material;
    }

    protected override void OnStart() =>
        speed = vDict == UVDict.X ? new Vector2(targetSpd, 0f) : new Vector2(0f, targetSpd);

    protected override void OnFrame()
    {
        if (targetMat is not null)
            targetMat.MainTextureOffset -= speed;
    }
}
