/// <summary>One problem in a table source or table file: the file, the row and the column it is in.</summary>
public sealed record TableCsvProblem(string File, int Row, string? Column, string Message)
{
    public override string ToString() =>
        Column is null ? $"{File}: row {Row}: {Message}" : $"{File}: row {Row}, column {Column}: {Message}";
}

/// <summary>A table source or table file that cannot be converted; lists every problem found, the first in the message.</summary>
public sealed class TableCsvException : Exception
{
    public TableCsvException(IReadOnlyList<TableCsvProblem> problems)
        : base(problems.Count == 0 ? "table conversion failed" : problems[0].ToString())
    {
        Problems = problems;
    }

    public TableCsvException(TableCsvProblem problem)
        : this([problem])
    {
    }

    public IReadOnlyList<TableCsvProblem> Problems { get; }
}
