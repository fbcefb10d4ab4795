using System.Numerics;
using Hearth.Platform;
using Hearth.Scene;

namespace Hearth.Presentation;

/// <summary>
/// A view into the scene from its node's placement. The camera looks along its local +Z with +Y up and +X to the
/// right. Screen points are pixels of the screen of the camera's own stage, origin bottom-left, y up; their z is the
/// distance in front of the camera along its view direction (negative behind it).
/// </summary>
public sealed class Camera : Behaviour
{
    float fieldOfView = 60f;
    float orthographicSize = 5f;
    float nearClip = 0.3f;
    float farClip = 1000f;

    /// <summary>
    /// The main camera: the first camera, in scene order, that has <see cref="IsMain"/> set and is enabled on an
    /// active node; none when there is no such camera.
    /// </summary>
    public static Camera? Main => Hearth.Frame.Stage.Current.Renderables.MainCamera;

    /// <summary>Marks the scene's main camera (see <see cref="Main"/>).</summary>
    public bool IsMain { get; set; }

    /// <summary>True for a parallel projection, false for perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, for the parallel projection.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = Positive(value, nameof(OrthographicSize));
    }

    /// <summary>The vertical field of view in degrees, for perspective.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) && value > 0f && value < 180f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "The field of view lies between 0 and 180 degrees");
    }

    /// <summary>The nearest distance drawn.</summary>
    public float NearClip
    {
        get => nearClip;
        set => nearClip = Positive(value, nameof(NearClip));
    }

    /// <summary>The farthest distance drawn.</summary>
    public float FarClip
    {
        get => farClip;
        set => farClip = Positive(value, nameof(FarClip));
    }

    /// <summary>The colour the view is cleared to before drawing.</summary>
    public Colour BackgroundColour { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in increasing depth order; a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Screen width over height, of the current stage's screen.</summary>
    public static float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    // The screen this camera projects onto: its own stage's, whichever stage the caller has current.
    (int Width, int Height) OwnScreen => (Stage.Backend.ScreenWidth, Stage.Backend.ScreenHeight);

    float OwnAspect => OwnScreen is { Height: > 0 } s ? (float)s.Width / s.Height : 1f;

    /// <summary>The world direction the camera looks in.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Placement.Rotation);

    /// <summary>The world direction of the camera's up.</summary>
    public Vector3 Up => Vector3.Transform(new Vector3(0f, 1f, 0f), Placement.Rotation);

    /// <summary>The world direction of the camera's right.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Placement.Rotation);

    /// <summary>The screen point of a world position (pixels, origin bottom-left; z = distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (width, height) = OwnScreen;
        var aspect = OwnAspect;
        var view = Vector3.Transform(world - Placement.Position, Quaternion.Inverse(Placement.Rotation));
        float x, y;
        if (Orthographic)
        {
            x = view.X / (orthographicSize * aspect);
            y = view.Y / orthographicSize;
        }
        else
        {
            var depth = float.Abs(view.Z) < 1e-6f ? float.CopySign(1e-6f, view.Z) : view.Z;
            var half = TanHalfFov;
            x = view.X / (depth * half * aspect);
            y = view.Y / (depth * half);
        }
        return new Vector3((x + 1f) * 0.5f * width, (y + 1f) * 0.5f * height, view.Z);
    }

    /// <summary>The world position under a screen point, at the screen point's z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Placement.Position + Vector3.Transform(ViewPoint(screen), Placement.Rotation);

    /// <summary>The ray from the camera through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var start = ScreenToWorldPoint(new Vector3(screen, nearClip));
        if (Orthographic)
            return new Ray(start, Vector3.Normalize(Forward));
        var through = ScreenToWorldPoint(new Vector3(screen, nearClip + 1f));
        return new Ray(start, Vector3.Normalize(through - start));
    }

    Vector3 ViewPoint(Vector3 screen)
    {
        var (width, height) = OwnScreen;
        var aspect = OwnAspect;
        var x = screen.X / Math.Max(1, width) * 2f - 1f;
        var y = screen.Y / Math.Max(1, height) * 2f - 1f;
        return Orthographic
            ? new Vector3(x * orthographicSize * aspect, y * orthographicSize, screen.Z)
            : new Vector3(x * screen.Z * TanHalfFov * aspect, y * screen.Z * TanHalfFov, screen.Z);
    }

    float TanHalfFov => float.Tan(fieldOfView * float.Pi / 360f);

    protected override void OnEnable() => Stage.Renderables.Cameras.Add(this);

    protected override void OnDisable() => Stage.Renderables.Cameras.Remove(this);

    static float Positive(float value, string name) =>
        float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(name, $"{name} must be a positive number");
}
