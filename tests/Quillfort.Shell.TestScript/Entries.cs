namespace IL;

/// <summary>The script's entry after boot.</summary>
public sealed class HotEntry
{
    public static int Entered;

    public void Entry() => Entered++;
}

/// <summary>A scene entry that counts its constructions and its calls on one instance.</summary>
public sealed class GameEntry
{
    public static int Constructed;
    public static int LastCallsOnInstance;

    int calls;

    public GameEntry()
    {
        Constructed++;
    }

    public void Entry() => LastCallsOnInstance = ++calls;

    public static int Twice(int n) => n * 2;

    public static int LastStatic;

    public static string LastText = "";

    public static void Remember(int n) => LastStatic = n;

    public static void Remember(string text) => LastText = text;
}

/// <summary>A small method on a fresh object, measured against the same class compiled into the host.</summary>
public sealed class X
{
    public static long Count;

    public void Y() => Count++;
}
