/*
 * Converts every matching file of one folder into the other format, choosing the row class by the
 * file's name without its extension. Each file is handled on its own: a failure is reported and
 * counted, and the loop goes on. The exit code is 1 if any file failed and 0 otherwise.
 */
using System.Text;

namespace Quillfort.Tools.Commands;

/// <summary>quillfort tables compile|dump: CSV sources to binary table files and back, one file per row class.</summary>
public static class TablesCommand
{
    public const string SourceExtension = ".csv";
    public const string TableExtension = ".bytes";

    public static int Run(bool compile, string input, string output, bool quiet, TextWriter stdout, TextWriter stderr)
    {
        ToolArgs.ExistingFolder(input);

        var from = compile ? SourceExtension : TableExtension;
        var to = compile ? TableExtension : SourceExtension;
        var files = Directory.EnumerateFiles(input, "*" + from)
            .Where(f => string.Equals(Path.GetExtension(f), from, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Checked before the output folder is created, so an input without matches leaves no empty
        // folder behind.
        if (files.Count == 0)
            throw new ToolUsageException($"no {from} files in {input}");
        Directory.CreateDirectory(output);

        var failed = 0;
        for (var n = 0; n < files.Count; n++)
        {
            var file = files[n];
            var name = Path.GetFileName(file);
            var stem = Path.GetFileNameWithoutExtension(file);
            var progress = $"[{n + 1}/{files.Count}] {name}";
            var rowClass = TableCsv.FindRowClass(stem);
            if (rowClass is null)
            {
                failed++;
                stderr.WriteLine($"{progress}: error: {name}: no table is named {stem}");
                continue;
            }
            try
            {
                var bytes = File.ReadAllBytes(file);
                // Both directions end in bytes, so the write below serves either; compile takes
                // the raw CSV bytes, and dump's text is encoded as UTF-8.
                var result = compile
                    ? TableCsv.Compile(rowClass, bytes, name)
                    : Encoding.UTF8.GetBytes(TableCsv.Dump(rowClass, bytes, name));
                var target = Path.Combine(output, stem + to);
                // Reached only once the whole conversion has succeeded, so a table with problems
                // leaves an earlier output file untouched.
                Hearth.Platform.AtomicFile.WriteAllBytes(target, result);
                if (!quiet)
                    stdout.WriteLine($"{progress} -> {stem}{to} ({result.Length} bytes)");
            }
            catch (TableCsvException e)
            {
                failed++;
                foreach (var problem in e.Problems)
                    stderr.WriteLine($"{progress}: error: {problem}");
                if (e.Problems.Count >= TableCsv.MaxProblems)
                    stderr.WriteLine($"{progress}: (stopped after {TableCsv.MaxProblems} problems)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed++;
                stderr.WriteLine($"{progress}: error: {name}: {e.Message}");
            }
        }

        // Tables without a source file are only noted, and not when quiet; they do not count as
        // failures or change the exit code.
        var present = files.Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.Ordinal);
        foreach (var rowClass in TableCsv.RowClasses.Where(t => !present.Contains(t.Name) && !quiet))
            stdout.WriteLine($"note: no {rowClass.Name}{from} in {input}");
        stdout.WriteLine(failed == 0
            ? $"{(compile ? "compiled" : "dumped")} {files.Count} files into {output}"
            : $"{failed} of {files.Count} files failed; nothing was written for them");
        return failed == 0 ? 0 : 1;
    }
}
