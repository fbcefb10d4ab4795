/// <summary>Creating named scene objects.</summary>
public static class TarnCommon
{
    /// <summary>A new, empty scene object with the given name.</summary>
    public static SceneNode CreateSceneNode(string mName) => new(mName);

    /// <summary>A new scene object with the given name, or none when an active one of that name already exists.</summary>
    public static SceneNode? CreateSceneNodeSole(string mName) =>
        SceneNode.Find(mName) is null ? CreateSceneNode(mName) : null;
}
