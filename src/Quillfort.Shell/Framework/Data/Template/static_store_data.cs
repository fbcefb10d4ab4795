/*
 * Holds one package per row. Id is text and separate from the integer that GetTable takes, so
 * finding a package by Id means searching Tables.
 */
namespace Template;

/// <summary>Shop packages: price, contents and store product id.</summary>
public class static_store_data : baseTable<static_store_data>
{
    public int OrderId;
    public string Id = "";
    public int PriceType;
    public int Price;
    public int CoinFill;
    public int MagicFill;
    public int Diamond;
    public int NormalNum;
    public int NormalType;
    public int RareNum;
    public int RareType;
    /// <summary>
    /// Text, unlike NormalNum and RareNum, so the three can't be added without converting this one.
    /// </summary>
    public string LegendaryNum = "";
    public int LegendaryType;
    public string ImageId = "";
    public string ImagebgId = "";
    public string GoogleproductId = "";
}
