namespace Hearth.Tweens;

/// <summary>A tween of one kind of value: float, whole number, vector or colour.</summary>
public sealed class Tween<T> : Tween where T : struct
{
    readonly Func<T>? getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    Action<T>? onUpdate;
    bool captured;

    internal Tween(TweenRunner runner, T from, T to, float duration, Func<T>? getter, Action<T> setter, Func<T, T, float, T> lerp)
        : base(runner, duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        StartValue = from;
        EndValue = to;
        Value = from;
        captured = getter is null;
        Enlist();
    }

    /// <summary>The value the tween starts from (for getter forms, read when it first starts).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value the tween ends on.</summary>
    public T EndValue { get; }

    /// <summary>The value last handed to the setter.</summary>
    public T Value { get; private set; }

    /// <summary>Sets the callback that receives every new value, after the setter.</summary>
    public Tween<T> OnUpdate(Action<T>? callback)
    {
        onUpdate = callback;
        return this;
    }

    private protected override void Begin()
    {
        // A restart plays again from the value first read, not from wherever the tween left it.
        if (captured)
            return;
        captured = true;
        StartValue = getter!();
        Value = StartValue;
    }

    private protected override void Apply(float p, bool end)
    {
        var v = end ? EndValue : lerp(StartValue, EndValue, p);
        Value = v;
        setter(v);
        onUpdate?.Invoke(v);
    }
}
