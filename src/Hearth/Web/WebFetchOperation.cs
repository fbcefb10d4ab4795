using System.IO.Compression;
using Hearth.Frame;

namespace Hearth.Web;

/// <summary>
/// A running <see cref="WebFetch"/>: the read happens off the main thread and the result shows at the start of a
/// later frame. Failures never throw; they leave a non-empty <see cref="Error"/>.
/// </summary>
public sealed class WebFetchOperation : IPendingOperation, IDisposable
{
    const int ChunkSize = 81920;

    byte[] bytes = [];
    string error = "";
    string? text;
    HttpRequest? http;
    volatile float progress;
    volatile bool transferEnded;
    volatile bool released;

    internal WebFetchOperation(string url)
    {
        Url = url;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>True once the fetch has ended, with or without an error.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Empty on success; otherwise what went wrong.</summary>
    public string Error => error;

    /// <summary>The bytes read (for an HTTP error status, the error body); empty before the end and on other errors.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The bytes decoded as UTF-8.</summary>
    public string Text => text ??= WebText.Decode(bytes);

    /// <summary>The HTTP status code for web addresses, 0 for files.</summary>
    public int StatusCode { get; private set; }

    /// <summary>How much has been read, from 0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : progress;

    internal bool TransferEnded => http?.TransferEnded ?? transferEnded;

    /// <summary>Stops a fetch in flight and lets go of the bytes.</summary>
    public void Dispose()
    {
        released = true;
        http?.Abort();
        bytes = [];
        text = null;
    }

    internal void Start()
    {
        WebAddress address;
        try
        {
            address = WebAddress.Parse(Url);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Deliver([], $"Not a usable path: \"{Url}\" ({e.Message})");
            return;
        }
        switch (address.Kind)
        {
            case WebAddressKind.Http:
                http = HttpRequest.Get(Url).Send(OnHttpFinished);
                break;
            case WebAddressKind.Invalid:
                Deliver([], address.Problem!);
                break;
            default:
                _ = Task.Run(() => ReadLocal(address));
                break;
        }
    }

    void OnHttpFinished(HttpRequest request, HttpResponse? response)
    {
        // Already on the main thread, at the start of a frame.
        StatusCode = response?.StatusCode ?? 0;
        var problem = request.State switch
        {
            RequestState.Finished when response!.IsSuccess => "",
            RequestState.Finished => $"{response.StatusCode} {response.ReasonPhrase}".TrimEnd(),
            RequestState.ConnectionTimedOut => "Connection timed out",
            RequestState.TimedOut => "Request timed out",
            RequestState.Aborted => "Aborted",
            _ => request.Failure?.Message ?? "Request failed",
        };
        Complete(response?.Bytes ?? [], problem);
    }

    void ReadLocal(WebAddress address)
    {
        byte[] result = [];
        string problem;
        try
        {
            result = address.Kind == WebAddressKind.ArchiveEntry ? ReadEntry(address.Path, address.Entry!) : ReadFile(address.Path);
            problem = "";
        }
        catch (Exception e)
        {
            problem = Describe(e, address.Path);
        }
        Deliver(result, problem);
    }

    byte[] ReadFile(string path)
    {
        if (Directory.Exists(path))
            throw new FetchException($"Not a file: {path}");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var length = stream.Length;
        if (length > Array.MaxLength)
            throw new FetchException($"Too large to read at once: {path}");
        return ReadAll(stream, (int)length, path);
    }

    byte[] ReadEntry(string archivePath, string entryName)
    {
        if (!File.Exists(archivePath))
            throw new FetchException($"Archive not found: {archivePath}");
        using var archive = ZipFile.OpenRead(archivePath);
        var wanted = entryName.Replace('\\', '/').TrimStart('/');
        var entry = archive.GetEntry(wanted)
            ?? archive.Entries.FirstOrDefault(e => e.FullName.Replace('\\', '/').TrimStart('/') == wanted);
        if (entry is null || wanted.Length == 0 || wanted.EndsWith('/'))
            throw new FetchException($"No entry \"{entryName}\" in {archivePath}");
        if (entry.Length > Array.MaxLength)
            throw new FetchException($"Entry \"{entryName}\" in {archivePath} is too large to read at once");
        using var stream = entry.Open();
        return ReadAll(stream, (int)entry.Length, $"{archivePath}!/{entryName}");
    }

    /// <summary>Reads exactly the announced length; a source that holds more or less is refused.</summary>
    byte[] ReadAll(Stream stream, int length, string name)
    {
        var buffer = new byte[length];
        var read = 0;
        while (read < length)
        {
            if (released)
                throw new FetchException("Released before the read ended");
            var n = stream.Read(buffer, read, Math.Min(ChunkSize, length - read));
            if (n == 0)
                throw new FetchException($"{name} ended after {read} of {length} bytes");
            read += n;
            progress = (float)read / length;
        }
        if (stream.ReadByte() >= 0)
            throw new FetchException($"{name} holds more than its announced {length} bytes");
        return buffer;
    }

    static string Describe(Exception e, string path) => e switch
    {
        FetchException => e.Message,
        FileNotFoundException or DirectoryNotFoundException => $"File not found: {path}",
        UnauthorizedAccessException => $"Access denied: {path}",
        InvalidDataException => $"Not a readable ZIP archive: {path} ({e.Message})",
        _ => $"Cannot read {path}: {e.Message}",
    };

    void Deliver(byte[] result, string problem)
    {
        Stage.Post(() => Complete(result, problem));
        transferEnded = true;
    }

    void Complete(byte[] result, string problem)
    {
        if (IsDone)
            return;
        if (!released)
        {
            bytes = result;
            error = problem;
        }
        else
        {
            error = problem.Length > 0 ? problem : "Released";
        }
        progress = 1f;
        IsDone = true;
    }

    sealed class FetchException(string message) : Exception(message);
}
