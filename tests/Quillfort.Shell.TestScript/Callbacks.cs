/*
 * Builds and runs delegates on the script side of the host boundary. The sorts and the search run
 * their lambdas before returning, while the other methods hand back a tween or a delegate to be
 * invoked later. The fade and the unregistered callback both write the shared Seen.
 */
using Hearth;
using Hearth.Scene;
using Hearth.Tweens;

namespace IL;

public sealed class Item
{
    public int Rank;
    public string Name = "";
}

/// <summary>Callbacks the script hands to the host, of registered shapes and one unregistered.</summary>
public static class Callbacks
{
    public static float Seen;

    /// <summary>
    /// Sorts the caller's own list in place and returns it; List.Sort is unstable, so equal ranks
    /// may swap.
    /// </summary>
    public static List<Item> SortByRank(List<Item> items)
    {
        items.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        return items;
    }

    public static Item? FirstNamed(List<Item> items, string name) => items.Find(i => i.Name == name);

    public static List<SceneNode> SortNodes(List<SceneNode> nodes)
    {
        nodes.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return nodes;
    }

    public static Tween FadeSeen(float to, float seconds) => Tween.To(() => Seen, v => Seen = v, to, seconds);

    public static WebSocketClosedCallback Closed(List<string> into) => (_, code, message) => into.Add(code + " " + message);

    public static NavPathCompleted PathDone(List<int> into) => path => into.Add(path.Points.Count);

    /// <summary>No registration covers a callback taking a double.</summary>
    public static Action<double> Unregistered() => d => Seen = (float)d;
}
