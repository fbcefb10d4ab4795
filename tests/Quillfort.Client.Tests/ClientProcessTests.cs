namespace Quillfort.Client.Tests;

/// <summary>The client program itself: what a user sees from its command line, its settings file and its display.</summary>
public class ClientProcessTests
{
    [Fact]
    public void Version_and_help_answer_without_starting_and_a_mistake_exits_2_with_a_hint()
    {
        var version = ClientProcess.Run(["--version"]);
        Assert.True(version.Code == 0, version.ToString());
        Assert.Equal(ClientCommandLine.Version, version.Out.Trim());

        var help = ClientProcess.Run(["-h"]);
        Assert.True(help.Code == 0, help.ToString());
        Assert.Contains("quillfort-client [options]", help.Out, StringComparison.Ordinal);

        var typo = ClientProcess.Run(["--Typo=1", "--headless", "--frames", "1"]);
        Assert.Equal(2, typo.Code);
        Assert.Contains("quillfort-client: unknown option --Typo", typo.Err, StringComparison.Ordinal);
        Assert.Contains("--help", typo.Err, StringComparison.Ordinal);
        Assert.Empty(typo.Out);
    }
}
