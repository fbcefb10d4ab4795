namespace Hearth.Scripting;

/// <summary>
/// Woven images of this process, keyed by a hash of the input image, its symbols and the registrations: weaving
/// costs far more than loading, and a replaced domain usually loads the same script with the same registrations.
/// Only the few latest are kept.
/// </summary>
static class WovenImageCache
{
    const int Capacity = 4;
    static readonly Lock gate = new();
    static readonly LinkedList<(string Key, WovenImage Image)> entries = [];

    public static WovenImage GetOrAdd(string key, Func<WovenImage> weave)
    {
        lock (gate)
        {
            for (var node = entries.First; node is not null; node = node.Next)
            {
                if (node.Value.Key != key)
                    continue;
                entries.Remove(node);
                entries.AddFirst(node);
                return node.Value.Image;
            }
        }
        var image = weave();
        lock (gate)
        {
            entries.AddFirst((key, image));
            while (entries.Count > Capacity)
                entries.RemoveLast();
        }
        return image;
    }

    internal static void Clear()
    {
        lock (gate)
            entries.Clear();
    }
}
