using System.Runtime.InteropServices;

namespace Hearth.Platform;

/// <summary>What one stage has read about the machine; the installation id belongs to the stage's persistent folder.</summary>
public sealed class DeviceFactsService(PathService paths) : Hearth.Frame.IStageService<DeviceFactsService>
{
    static DeviceFactsService Hearth.Frame.IStageService<DeviceFactsService>.Create(Hearth.Frame.StageServices services) => new(services.Paths);

    readonly Lock gate = new();
    string? model;
    (string Folder, string Id)? uniqueId;

    /// <summary>A readable description of the machine, or of the operating system when the machine does not say.</summary>
    public string Model
    {
        get
        {
            lock (gate)
                return model ??= DeviceFacts.ReadModel() ?? RuntimeInformation.OSDescription;
        }
    }

    /// <summary>An id made once per installation (per persistent folder) and the same on every later start.</summary>
    public string UniqueId
    {
        get
        {
            var folder = paths.Persistent;
            lock (gate)
            {
                if (uniqueId is { } known && known.Folder == folder)
                    return known.Id;
                var id = DeviceFacts.LoadOrCreateId(folder);
                uniqueId = (folder, id);
                return id;
            }
        }
    }

    /// <summary>Forgets what was read, as a new process would.</summary>
    internal void ClearCache()
    {
        lock (gate)
        {
            model = null;
            uniqueId = null;
        }
    }
}
