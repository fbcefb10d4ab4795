/// <summary>Lets the script destroy engine objects.</summary>
public sealed class ILHelper : TarnSingleton<ILHelper>
{
    /// <summary>Destroys <paramref name="go"/> at the end of the frame.</summary>
    public void ILDestroy(HearthObject? go) => Destroy(go);
}
