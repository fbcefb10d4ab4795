/// <summary>A value that reads itself out of a table row.</summary>
public interface IBaseFlags
{
    /// <summary>Fills the value from the bytes at the read position and moves the position past what it used.</summary>
    void Read(byte[] bytes, ref int Offset);
}
