/// <summary>
/// The JSON records of the game's Socket.IO events. Keys are the field names exactly; envelopes carry the event name
/// in systemEvent and the content in data (position for a decal).
/// </summary>
public static class SocketIOJsonDefine
{
    /// <summary>A player's standing.</summary>
    public class JsonGround
    {
        public string id = "";
        public string name = "";
        public int exp;
        public int gold;
        public int diamond;
    }

    /// <summary>A room's users.</summary>
    public class RoomInfo
    {
        public string systemEvent = "";
        public RoomUser data = new();
    }

    public class RoomUser
    {
        public UserInfo[] data = [];
    }

    /// <summary>A user in a room and the seat taken.</summary>
    public class UserInfo
    {
        public string id = "";
        public string name = "";
        public int pos;
    }

    /// <summary>The dolls of a round.</summary>
    public class EventDoll
    {
        public string systemEvent = "";
        public data data = new();
    }

#pragma warning disable CS8981 // The payloads name this record in lower case.
    public class data
#pragma warning restore CS8981
    {
        public DollInfo[] dollList = [];
        public int[] picList = [];
        public int speed;
        public int bullet;
        public int time;
    }

    public class DollInfo
    {
        public int id;
        public int score;
        public int status;
    }

    /// <summary>A status for a doll and a gun at a time.</summary>
    public class EventStatus
    {
        public string systemEvent = "";
        public statusData data = new();
    }

    public class statusData
    {
        public int time;
        public int dollIndex;
        public int gunIndex;
        public int status;
    }

    /// <summary>A doll dropping, with its score.</summary>
    public class DollDrop
    {
        public string systemEvent = "";
        public DollData data = new();
    }

    public class DollData
    {
        public string id = "";
        public int time;
        public int score;
    }

    /// <summary>A decal at a position.</summary>
    public class DollDecal
    {
        public string systemEvent = "";
        public int position;
    }

    /// <summary>A new doll at a time.</summary>
    public class DollNew
    {
        public string systemEvent = "";
        public DollNewData data = new();
    }

    public class DollNewData
    {
        public int time;
        public DollNewDoll doll = new();
    }

    public class DollNewDoll
    {
        public int id;
        public int index;
    }

    /// <summary>A bonus of a kind with its rotary-table entries.</summary>
    public class GameBonus
    {
        public string systemEvent = "";
        public BonusData data = new();
    }

    public class BonusData
    {
        public int kind;
        public newRotaryTableGame[] list = [];
    }

    public class newRotaryTableGame
    {
        public int id;
        public int score;
    }

    /// <summary>The outcome of a bonus.</summary>
    public class BonusResult
    {
        public string systemEvent = "";
        public BonusResultDetial data = new();
    }

    public class BonusResultDetial
    {
        public int kind;
        public string id = "";
        public int index;
        public int score;
    }
}
