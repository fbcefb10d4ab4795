// The game's identifiers: these numbers are shared with the server and the design data and never change.
namespace Define;

/// <summary>Player properties with server-side identifiers.</summary>
public enum Property
{
    coinRecoveryRate = 101,
    mileageRecoveryRate = 102,
    coinRecovery = 103,
    mileageRecovery = 104,
    gemMax = 105,
    coinMax = 106,
    mileageMax = 107,
}

/// <summary>Kinds of items.</summary>
public enum ItemType
{
    asset = 1,
    ingredient = 2,
    food = 3,
    prop = 4,
}

/// <summary>Kinds of drops.</summary>
public enum DropType
{
    asset = 1,
    item = 2,
    furniture = 3,
}

/// <summary>Kinds of currency.</summary>
public enum AssetType
{
    gem = 1,
    coin = 2,
    mileage = 3,
}

/// <summary>Kinds of furniture.</summary>
public enum FurnitureType
{
    furniture = 1,
    appliances = 2,
    decoration = 3,
    wallFloors = 4,
    wallDecoration = 5,
}

/// <summary>Qualities, also the indices of the quality counters.</summary>
public enum Quality
{
    normal = 1,
    rare = 2,
    epic = 3,
    legend = 4,
}

/// <summary>Kinds of tasks; the game script gives them meaning.</summary>
public enum TaskType
{
}

/// <summary>Kinds of handbook entries; the game script gives them meaning.</summary>
public enum HandbookType
{
}
