/// <summary>The texture axis a scrolling effect moves along.</summary>
public enum UVDict
{
    X = 0,
    Y = 1,
}
