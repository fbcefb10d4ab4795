using Hearth.Logging;
using Hearth.Scene;

namespace Hearth.Ui;

/// <summary>A value from 0 to 1 shown by a fill rectangle whose right anchor follows the value.</summary>
public sealed class Slider : Behaviour, ILayoutDriver
{
    float value;

    /// <summary>The value, kept between 0 and 1.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == this.value)
                return;
            this.value = v;
            ApplyFill();
            try
            {
                OnValueChanged?.Invoke(v);
            }
            catch (Exception e)
            {
                Log.Error($"Slider on \"{Node.Path}\": a value listener failed: {e}");
            }
        }
    }

    /// <summary>The node of the fill rectangle (a template sets it by reference).</summary>
    public SceneNode? Fill { get; set; }

    /// <summary>The fill rectangle, whose anchorMax.x is kept at the value.</summary>
    public RectPlacement? FillRect
    {
        get => Fill.IsAlive() ? Fill.Placement as RectPlacement : null;
        set => Fill = value?.Node;
    }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? OnValueChanged;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        value = float.IsNaN(newValue) ? 0f : Math.Clamp(newValue, 0f, 1f);
        ApplyFill();
    }

    void ApplyFill() => FillRect?.DriveAnchorMaxX(value);

    bool ILayoutDriver.Driving => IsActiveAndEnabled;

    void ILayoutDriver.Arrange(RectPlacement own) => ApplyFill();
}
