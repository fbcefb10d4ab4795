/*
 * Turns the CSV sources into one archive in two phases. Run first compiles each table into memory
 * and gathers the problems of all files, throwing before anything is written if there are any.
 * Only then does it add empty entries for classes without a key type, write the archive and
 * register it with the context. Both phases share one dictionary keyed by resource path.
 */
using Hearth.Content;

namespace Quillfort.Tools.Release;

/// <summary>
/// The design tables: every tables/*.csv of the content folder compiled with the table codec into the tabs bundle,
/// one "Tabs/&lt;row class&gt;.bytes" entry each. A table with any problem fails the whole release.
/// </summary>
public sealed class TablesStep : IReleaseStep
{
    /// <summary>The content folder's folder of CSV sources.</summary>
    public const string SourceFolder = "tables";

    /// <summary>
    /// Names the folder of compiled tables as it stands and, lower-cased, the bundle file: "Tabs"
    /// gives "tabs".
    /// </summary>
    const string Kind = nameof(ResourceProxy.ResourceKind.Tabs);
    const int MaxListedProblems = 20;

    public string Title => "tables";

    public void Run(ReleaseContext context)
    {
        var content = context.Options.ContentDirectory;
        var folder = Path.Combine(content, SourceFolder);
        if (!Directory.Exists(folder))
        {
            context.Progress($"  no {SourceFolder} folder: the release carries no tables");
            return;
        }
        if (Directory.Exists(Path.Combine(content, Kind)))
            throw new ReleaseException($"the content folder holds both {SourceFolder}/ (CSV sources) and {Kind}/ (compiled tables); keep one of them");
        context.Claimed.Add(SourceFolder);
        // The search pattern follows the platform's case rules, so the exact extension is checked
        // again and X.CSV is skipped everywhere. Ordinal order keeps progress and problem lists
        // the same on every machine.
        var files = Directory.EnumerateFiles(folder, "*.csv")
            .Where(f => string.Equals(Path.GetExtension(f), ".csv", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .ToList();
        // An absent folder skips the step, but one without usable sources stops the release.
        if (files.Count == 0)
            throw new ReleaseException($"{SourceFolder}/ holds no .csv file");

        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var problems = new List<string>();
        for (var n = 0; n < files.Count; n++)
        {
            var name = Path.GetFileName(files[n]);
            var stem = Path.GetFileNameWithoutExtension(name);
            var rowClass = TableCsv.FindRowClass(stem);
            if (rowClass is null)
            {
                problems.Add($"{name}: no table is named {stem}");
                continue;
            }
            try
            {
                var bytes = TableCsv.Compile(rowClass, File.ReadAllBytes(files[n]), name);
                // The key comes from the file's stem, while the loops further down build theirs
                // from the class name; they find this entry only if both give the same path.
                entries[ResourceProxy.GetResourceFormat(ResourceProxy.ResourceKind.Tabs, stem)] = bytes;
                context.Detail($"  [{n + 1}/{files.Count}] {name} -> {stem}.bytes ({SizeFormat.Nearest(bytes.Length)})");
            }
            catch (TableCsvException e)
            {
                problems.AddRange(e.Problems.Select(p => p.ToString()));
            }
        }
        // Summing as long avoids the OverflowException an int sum throws past 2 GB.
        if (problems.Count == 0)
            context.Progress($"  {entries.Count} tables compiled ({SizeFormat.Nearest(entries.Values.Sum(b => (long)b.Length))})");
        if (problems.Count > 0)
        {
            var listed = string.Join("\n  ", problems.Take(MaxListedProblems));
            // With 23 problems, 20 are listed, followed by "… and 3 more".
            var more = problems.Count > MaxListedProblems ? $"\n  … and {problems.Count - MaxListedProblems} more" : "";
            throw new ReleaseException($"{problems.Count} table problem{(problems.Count == 1 ? "" : "s")}:\n  {listed}{more}");
        }

        // The registry looks up every table class, holders of named constants included; an empty file for those
        // spares the client a missing-table warning for data it fills itself.
        foreach (var holder in TableDiscovery.Tables.Where(t => TableDiscovery.KeyTypeOf(t) is null))
        {
            var path = ResourceProxy.GetResourceFormat(ResourceProxy.ResourceKind.Tabs, holder.Name);
            // TryAdd leaves an entry compiled from a CSV of that name untouched.
            if (entries.TryAdd(path, []))
                context.Progress($"  {holder.Name}.bytes: empty (filled by the script)");
        }
        // Runs after the empty entries are added, so those classes are not reported here.
        foreach (var missing in TableCsv.RowClasses.Where(t => !entries.ContainsKey(ResourceProxy.GetResourceFormat(ResourceProxy.ResourceKind.Tabs, t.Name))))
            context.Progress($"  note: no {missing.Name}.csv; the client falls back to its built-in copy");

        var writer = new BundleArchiveWriter();
        foreach (var (path, bytes) in entries)
            writer.Add(path, bytes);
        var bundleName = Kind.ToLowerInvariant();
        var target = context.PathOf(bundleName);
        writer.Write(target);
        // The checksum is given only the entry paths, not the table bytes, so an edited cell does
        // not reach it.
        context.Add(new ReleaseFile(bundleName, BundleStep.ManifestCrcOf(entries.Keys)));
        context.Progress($"  {bundleName}: {entries.Count} tables, {SizeFormat.Nearest(new FileInfo(target).Length)}");
    }
}
