namespace Template;

/// <summary>Clan levels: experience, member count, clan beast and rank powers.</summary>
public class static_clan_data : baseTable<static_clan_data>
{
    public int OrderId;
    public int Level;
    public int ExpNeed;
    public int ClanNum;
    public string ClanBeast = "";
    public string BeastCD = "";
    public string LeaderPower = "";
    public string ColeaderPower = "";
    public string ElderPower = "";
    public string MemberPower = "";
    public string ClanFlag = "";
}
