using System.Numerics;
using Hearth.Content;
using Hearth.Logging;
using Hearth.Scene;

namespace MERODA;

/// <summary>Makes the reward markers of the mission-complete banner: the item's picture, "+N", a flight to one place.</summary>
public class UIFX_MissionCompleteItemGetSpawner : Behaviour
{
    /// <summary>The marker template; its root carries a <see cref="UIFX_MissionComplete_ItemGetInstance"/>.</summary>
    public Hearth.Content.Template? instancePrefab;

    /// <summary>Item names, parallel to <see cref="itemSpriteList"/>.</summary>
    public List<string> itemNameList = [];

    /// <summary>Item pictures; the first is the fallback.</summary>
    public List<Sprite?> itemSpriteList = [];

    /// <summary>Where every marker's picture flies to.</summary>
    public Vector2 finalPos;

    /// <summary>The picture of an item by name, letter case ignored; the first picture, with an error line, when none matches.</summary>
    public Sprite? FindSpriteForItem(string itemName)
    {
        for (var i = 0; i < itemNameList.Count; i++)
        {
            if (string.Equals(itemNameList[i], itemName, StringComparison.OrdinalIgnoreCase) && i < itemSpriteList.Count)
                return itemSpriteList[i];
        }
        Log.Error("未找到item:[" + itemName + "] 对应的sprite.");
        return itemSpriteList.Count > 0 ? itemSpriteList[0] : null;
    }

    /// <summary>Spawns a marker for a reward at a start position (in this node's local space).</summary>
    public UIFX_MissionComplete_ItemGetInstance? SpawnItemGet(Vector2 startPos, string itemName, int itemCount)
    {
        var sprite = FindSpriteForItem(itemName);
        if (instancePrefab?.Instantiate(Node) is not { } copy)
        {
            Log.Error($"UIFX_MissionCompleteItemGetSpawner on \"{Node.Name}\": no marker template to copy");
            return null;
        }
        if (copy.GetComponent<UIFX_MissionComplete_ItemGetInstance>() is not { } marker)
        {
            Log.Error($"UIFX_MissionCompleteItemGetSpawner on \"{Node.Name}\": the marker template has no UIFX_MissionComplete_ItemGetInstance");
            Destroy(copy);
            return null;
        }
        marker.SetupData(startPos, finalPos, sprite, itemCount);
        return marker;
    }
}
