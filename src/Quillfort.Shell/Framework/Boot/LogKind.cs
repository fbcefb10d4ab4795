/// <summary>Log categories: each has a name shown as a prefix and a colour.</summary>
public enum LogKind
{
    MainThread = 0,
    Network = 1,
    Hotfix = 2,
    ABPackage = 3,
    ABLoader = 4,
    Tab = 5,
    IL = 6,
    Error = 7,
    Share = 8,
    Account = 9,
    HostVM = 10,
    Property = 11,
    Fight = 12,
    Push = 13,
}
