/*
 * Pins the protocol codes in CommunicateDefines by reflecting over its public static fields, so
 * that an added, removed, renamed or renumbered code shows up as a changed count or value.
 */
using System.Reflection;

namespace Quillfort.Shell.Tests.Net;

public class CommunicateDefinesTests
{
    static readonly FieldInfo[] Codes = typeof(CommunicateDefines).GetFields(BindingFlags.Public | BindingFlags.Static);

    [Fact]
    public void The_table_holds_242_requests_115_pushes_and_11_unprefixed_requests()
    {
        // 242 + 115 + 11 = 368; the 11 unprefixed names are not counted directly but are what the
        // other two counts leave over.
        Assert.Equal(368, Codes.Length);
        Assert.All(Codes, f => Assert.True(f.IsLiteral && f.FieldType == typeof(int)));
        Assert.Equal(242, Codes.Count(f => f.Name.StartsWith("Op", StringComparison.Ordinal)));
        Assert.Equal(115, Codes.Count(f => f.Name.StartsWith("Event", StringComparison.Ordinal)));
    }

    [Fact]
    public void Values_match_the_server_including_the_two_shared_codes()
    {
        Assert.Equal(
            (-1, 5200, 90003, 5046, 5179, 25016),
            (CommunicateDefines.OpPing, CommunicateDefines.OpLogin, CommunicateDefines.OpBattleWithBoss,
             CommunicateDefines.SetLineUp, CommunicateDefines.EventEnterBackgroud, CommunicateDefines.EventUpdateAllianceInfo));
        Assert.Equal(5137, CommunicateDefines.OpLordRevival);
        Assert.Equal(5137, CommunicateDefines.OpGetBlessEndTime);
        Assert.Equal(5350, CommunicateDefines.OpGetTargetActiGift);
        Assert.Equal(5350, CommunicateDefines.OpBestlordAwardGet);
        var values = Codes.Select(f => (int)f.GetRawConstantValue()!).ToArray();
        // Two pairs share a value, 5137 and 5350, so 368 constants give 366 distinct values;
        // another collision would lower the count.
        Assert.Equal(366, values.Distinct().Count());
    }
}
