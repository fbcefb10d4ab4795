using System.Text;

/// <summary>One CSV record: its values and the line it starts on.</summary>
internal sealed record CsvRecord(List<string> Cells, int Line);

/// <summary>
/// Splits CSV text into records: values separated by commas, records by line breaks (LF or CRLF); a value in double
/// quotes may hold commas, line breaks and doubled quotes. Blank lines are skipped.
/// </summary>
internal static class CsvReader
{
    public static List<CsvRecord> Read(string text, string fileName, List<TableCsvProblem> problems)
    {
        var records = new List<CsvRecord>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        var line = 1;
        var recordLine = 1;
        var quoted = false;      // the current value started with a quote
        var inQuotes = false;    // inside the quotes of the current value
        var afterQuote = false;  // the closing quote of the current value has been read
        var recordHasText = false;
        var i = 0;

        void EndCell()
        {
            cells.Add(cell.ToString());
            cell.Clear();
            quoted = inQuotes = afterQuote = false;
        }

        void EndRecord()
        {
            // A line with nothing on it (not even "") is blank and skipped.
            if (recordHasText || cells.Count > 0)
            {
                EndCell();
                records.Add(new CsvRecord([.. cells], recordLine));
            }
            cells.Clear();
            cell.Clear();
            quoted = inQuotes = afterQuote = recordHasText = false;
        }

        while (i < text.Length)
        {
            var c = text[i];
            if (inQuotes)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        cell.Append('"');
                        i += 2;
                        continue;
                    }
                    inQuotes = false;
                    afterQuote = true;
                }
                else
                {
                    if (c == '\n')
                        line++;
                    cell.Append(c);
                }
                i++;
                continue;
            }
            switch (c)
            {
                case ',':
                    recordHasText = true;
                    EndCell();
                    break;
                case '\r' or '\n':
                    if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                        i++;
                    EndRecord();
                    line++;
                    recordLine = line;
                    break;
                case '"':
                    recordHasText = true;
                    if (cell.Length == 0 && !quoted)
                    {
                        quoted = inQuotes = true;
                        break;
                    }
                    problems.Add(new TableCsvProblem(fileName, records.Count + 1, null,
                        $"a quote inside a value that does not start with one (line {line}); put the whole value in quotes and double the quotes in it"));
                    return records;
                default:
                    recordHasText = true;
                    if (afterQuote)
                    {
                        problems.Add(new TableCsvProblem(fileName, records.Count + 1, null,
                            $"text after the closing quote of a value (line {line})"));
                        return records;
                    }
                    cell.Append(c);
                    break;
            }
            i++;
        }
        if (inQuotes)
        {
            problems.Add(new TableCsvProblem(fileName, records.Count + 1, null, $"a quoted value opened on line {recordLine} or later is never closed"));
            return records;
        }
        EndRecord();
        return records;
    }
}
