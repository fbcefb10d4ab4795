using System.Globalization;

namespace ClientData;

/// <summary>Four counters, one per quality, addressed by the quality's number (1 to 4).</summary>
public class Property
{
    public int normal;
    public int rare;
    public int epic;
    public int legend;

    /// <summary>The counter of the quality, converted to the caller's type; the default for an index outside 1 to 4.</summary>
    public T? GetValue<T>(int index) => TryGet(index, out var value) ? To<T>(value) : default;

    /// <summary>Stores the value in the counter of the quality; an index outside 1 to 4 changes nothing.</summary>
    public void SetValue<T>(int index, T value)
    {
        if (index is < 1 or > 4)
            return;
        Counter(index) = Convert.ToInt32(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Adds the value to the counter of the quality and returns the new total; the default for an index outside 1 to 4.</summary>
    public T? UpdateValue<T>(int index, T value)
    {
        if (index is < 1 or > 4)
            return default;
        ref var counter = ref Counter(index);
        counter += Convert.ToInt32(value, CultureInfo.InvariantCulture);
        return To<T>(counter);
    }

    bool TryGet(int index, out int value)
    {
        value = 0;
        if (index is < 1 or > 4)
            return false;
        value = Counter(index);
        return true;
    }

    ref int Counter(int index)
    {
        switch (index)
        {
            case 1:
                return ref normal;
            case 2:
                return ref rare;
            case 3:
                return ref epic;
            default:
                return ref legend;
        }
    }

    static T To<T>(int value)
    {
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsEnum)
            return (T)Enum.ToObject(target, value);
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }
}
