namespace Hearth.Tests.Support;

/// <summary>Tests that change what the whole process shares (its environment, a real window, a killed process) run here, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Whole process";
}
