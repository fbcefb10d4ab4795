using System.Numerics;
using Hearth.Presentation;

/// <summary>Fits the game camera to the screen's shape: a parallel camera shows more height, a perspective one moves back.</summary>
public class CameraFov : Behaviour
{
    /// <summary>The camera on the same node.</summary>
    public Camera? camera;

    /// <summary>True until the component has registered itself.</summary>
    public bool oneTime = true;

    /// <summary>Height factor of the perspective camera's position.</summary>
    public float localY = 20.5f;

    /// <summary>The parallel camera's size on a 9:16 screen.</summary>
    public float size = 7.7f;

    /// <summary>0.5625 over the screen's width-to-height ratio: above 1 on screens taller than 9:16.</summary>
    public float ratio;

    /// <summary>The most recently created fitter.</summary>
    public static CameraFov? instance { get; private set; }

    /// <summary>The ratio of the most recently created fitter.</summary>
    public static float Ratio => instance?.ratio ?? 0f;

    protected override void OnCreate()
    {
        if (oneTime)
        {
            instance = this;
            oneTime = false;
            camera = GetComponent<Camera>();
            ratio = 0.5625f / ((float)Screen.Width / Screen.Height);
        }
        SetCameraFit();
    }

    /// <summary>Fits the camera to <see cref="ratio"/>; the script calls it again after the screen changed.</summary>
    public void SetCameraFit()
    {
        if (camera is { Orthographic: true })
        {
            camera.OrthographicSize = ratio * size;
        }
        else if (Camera.Main is { } main)
        {
            main.Placement.LocalPosition = new Vector3(0.25f, ratio * localY, ratio * -17.6f);
        }
        Lighting.UpdateEnvironment();
    }
}
