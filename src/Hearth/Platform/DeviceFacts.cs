/*
 * Reports facts about the host machine, some straight from the runtime and two, the model text and
 * the installation id, through the current stage's DeviceFactsService. That service holds the
 * cache and its lock, and calls back into ReadModel and LoadOrCreateId here on a miss, so the
 * static class itself keeps no state. The id lives in a small text file in the persistent folder,
 * while the model comes from a different source on each platform. Expected I/O and access failures
 * in either path end in a fallback value instead of an exception.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Hearth.Platform;

/// <summary>Facts about the machine the game runs on, as the current stage has read them.</summary>
public static partial class DeviceFacts
{
    const string IdFileName = "device-id";

    static DeviceFactsService Current => Hearth.Frame.StageServices.Current.DeviceFacts;

    /// <summary>The platform the game runs on.</summary>
    public static DevicePlatform Platform =>
        System.OperatingSystem.IsWindows() ? DevicePlatform.Windows
        : System.OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
        : DevicePlatform.Linux;

    /// <summary>A readable description of the machine, or of the operating system when the machine does not say.</summary>
    public static string Model => Current.Model;

    /// <summary>An id made once per installation (per persistent folder) and the same on every later start.</summary>
    public static string UniqueId => Current.UniqueId;

    /// <summary>The operating system's own description of itself.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Logical processors available to the game.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Physical memory available to the process, in megabytes.</summary>
    public static int SystemMemoryMegabytes => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Forgets what was read, as a new process would.</summary>
    internal static void ClearCache() => Current.ClearCache();

    /// <summary>
    /// Reads the stored id first and makes one only when that gives nothing. The folder must come
    /// without a trailing separator, as PathService.Persistent supplies it.
    /// </summary>
    internal static string LoadOrCreateId(string folder)
    {
        var path = folder + "/" + IdFileName;
        var existing = TryReadId(path, out var corrupt);
        if (existing is not null)
            return existing;
        var id = Guid.NewGuid().ToString("N");
        try
        {
            // Without overwriting, a second process that got here first keeps its id and this one adopts it.
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id), overwrite: corrupt);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write also fails when another process created the file after the first read, so
            // a second read picks up that process's id.
            var winner = TryReadId(path, out _);
            if (winner is not null)
                return winner;
            Hearth.Logging.Log.Warning($"Cannot store the installation id in {path}: {e.Message}");
            // The id still serves this run: the service caches it, but a later start that finds no
            // stored id makes a different one.
            return id;
        }
    }

    /// <summary>
    /// Null has two meanings, told apart by corrupt. False means the file is missing or could not
    /// be read, so the caller will not overwrite it; true means its content is no id and may be
    /// replaced.
    /// </summary>
    static string? TryReadId(string path, out bool corrupt)
    {
        corrupt = false;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            // A stored id is 32 hex digits, so a file over 256 bytes is rejected without being
            // read.
            if (info.Length > 256)
            {
                corrupt = true;
                return null;
            }
            text = File.ReadAllText(path, Encoding.ASCII).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The all-zero id counts as damage. Formatting the parsed value again gives lowercase
        // digits even if the file holds uppercase ones.
        if (Guid.TryParseExact(text, "N", out var guid) && guid != Guid.Empty)
            return guid.ToString("N");
        Hearth.Logging.Log.Warning($"The installation id file {path} is damaged; a new id is made");
        corrupt = true;
        return null;
    }

    internal static string? ReadModel()
    {
        try
        {
            var text = System.OperatingSystem.IsLinux() ? ReadLinuxModel()
                : System.OperatingSystem.IsWindows() ? ReadWindowsModel()
                : System.OperatingSystem.IsMacOS() ? ReadMacModel()
                : null;
            // The joined Linux text can reach 128 + 1 + 128 = 257 characters, so this second pass
            // brings it back to 128.
            return Clean(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or EntryPointNotFoundException or DllNotFoundException)
        {
            // Null makes the service use the operating system's description instead.
            return null;
        }
    }

    static string? ReadLinuxModel()
    {
        const string dmi = "/sys/devices/virtual/dmi/id/";
        var product = Clean(ReadIfExists(dmi + "product_name"));
        if (product is null || IsPlaceholder(product))
            return null;
        var vendor = Clean(ReadIfExists(dmi + "sys_vendor"));
        // Avoids naming the vendor twice: "Acme" with "Acme Book 5" gives "Acme Book 5", while
        // "Acme" with "Book 5" gives "Acme Book 5" by joining.
        if (vendor is null || IsPlaceholder(vendor) || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase))
            return product;
        return vendor + " " + product;
    }

    static string? ReadIfExists(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    // Firmware often ships these instead of a real name.
    static bool IsPlaceholder(string text) =>
        text.Contains("O.E.M.", StringComparison.OrdinalIgnoreCase)
        || text.Equals("System Product Name", StringComparison.OrdinalIgnoreCase)
        || text.Equals("System manufacturer", StringComparison.OrdinalIgnoreCase)
        || text.Equals("Default string", StringComparison.OrdinalIgnoreCase);

    static string? ReadWindowsModel()
    {
        if (!System.OperatingSystem.IsWindows())
            return null;
        using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\BIOS");
        var product = key?.GetValue("SystemProductName") as string;
        var vendor = key?.GetValue("SystemManufacturer") as string;
        if (string.IsNullOrWhiteSpace(product) || IsPlaceholder(product))
            return null;
        return string.IsNullOrWhiteSpace(vendor) || IsPlaceholder(vendor) || product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase)
            ? product
            : vendor.Trim() + " " + product.Trim();
    }

    static unsafe string? ReadMacModel()
    {
        nuint size = 0;
        // With a null buffer the call only reports the size needed, which sets the length of the
        // array for the second call.
        if (SystemControlByName("hw.model", null, ref size, IntPtr.Zero, 0) != 0 || size == 0 || size > 256)
            return null;
        var buffer = new byte[(int)size];
        fixed (byte* p = buffer)
        {
            if (SystemControlByName("hw.model", p, ref size, IntPtr.Zero, 0) != 0)
                return null;
        }
        // The second call sets size to the bytes written, including the terminating zero that is
        // trimmed here.
        return Encoding.UTF8.GetString(buffer, 0, (int)size).TrimEnd('\0');
    }

    [LibraryImport("libc", EntryPoint = "sysctlbyname", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int SystemControlByName(string name, byte* value, ref nuint size, IntPtr newValue, nuint newSize);

    // Firmware strings can carry padding and control characters; keep them printable and short.
    static string? Clean(string? text)
    {
        if (text is null)
            return null;
        var sb = new StringBuilder(Math.Min(text.Length, 128));
        foreach (var c in text)
        {
            // The limit counts characters before trimming, so leading padding uses up part of the
            // 128.
            if (sb.Length == 128)
                break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        var result = sb.ToString().Trim();
        return result.Length == 0 ? null : result;
    }
}
