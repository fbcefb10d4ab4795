/*
 * Reads a script assembly and its optional symbols from streams into byte arrays, and refuses
 * unusable input before anything is loaded from it. Read is the way in, as the constructor is
 * private: it copies the bytes, takes the assembly name and the expected symbol id out of the
 * metadata, has CheckSymbols compare that id with the symbol file's own, and rejects a name
 * already held by an assembly in the default load context. Refusals over content surface as
 * ScriptDomainException.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Hearth.Scripting;

/// <summary>A validated script assembly image with its optional portable symbols, held as bytes.</summary>
sealed class ScriptImage
{
    ScriptImage(byte[] image, byte[]? symbols, string name)
    {
        Image = image;
        Symbols = symbols;
        Name = name;
    }

    public byte[] Image { get; }

    public byte[]? Symbols { get; }

    /// <summary>The assembly's simple name.</summary>
    public string Name { get; }

    public static ScriptImage Read(Stream image, Stream? symbols)
    {
        ArgumentNullException.ThrowIfNull(image);
        var imageBytes = ReadAll(image);
        var symbolBytes = symbols is null ? null : ReadAll(symbols);
        if (imageBytes.Length == 0)
            throw new ScriptDomainException("The script image is empty.");

        string name;
        // Stays null when the image has no CodeView entry; CheckSymbols then refuses supplied
        // symbols, since nothing ties them to the image.
        BlobContentId? expectedSymbols = null;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(imageBytes));
            if (!pe.HasMetadata || pe.PEHeaders.CorHeader is null)
                throw new ScriptDomainException("The script image is not a managed assembly: it has no metadata.");
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
                throw new ScriptDomainException("The script image is a module without an assembly manifest.");
            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            foreach (var entry in pe.ReadDebugDirectory())
            {
                if (entry.Type != DebugDirectoryEntryType.CodeView)
                    continue;
                var codeView = pe.ReadCodeViewDebugDirectoryData(entry);
                // A portable symbol file's id is 20 bytes, a 16-byte GUID and a 4-byte stamp. The
                // image keeps the GUID in the CodeView data and the stamp in the directory entry,
                // so both are joined here for comparison with the symbol file's header.
                expectedSymbols = new BlobContentId(codeView.Guid, entry.Stamp);
                break;
            }
        }
        catch (BadImageFormatException e)
        {
            throw new ScriptDomainException("The script image is not a managed assembly: " + e.Message, e);
        }

        if (symbolBytes is not null)
            CheckSymbols(symbolBytes, expectedSymbols);

        // A script named like a host assembly would shadow it in every name lookup and stack trace.
        foreach (var host in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(host.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
                throw new ScriptDomainException($"The script assembly is named '{name}', like a host assembly.");
        }

        return new ScriptImage(imageBytes, symbolBytes, name);
    }

    static void CheckSymbols(byte[] symbols, BlobContentId? expected)
    {
        BlobContentId actual;
        try
        {
            using var provider = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(symbols));
            var reader = provider.GetMetadataReader();
            if (reader.DebugMetadataHeader is not { } header)
                throw new ScriptDomainException("The script symbols are not a portable symbol file.");
            actual = new BlobContentId(header.Id);
        }
        catch (BadImageFormatException e)
        {
            throw new ScriptDomainException("The script symbols are not a portable symbol file: " + e.Message, e);
        }

        if (expected is not { } id || id != actual)
            throw new ScriptDomainException("The script symbols do not belong to this script image.");
    }

    static byte[] ReadAll(Stream stream)
    {
        // The shortcut applies only at position 0, because it returns the whole buffer; a stream
        // already partly read goes through CopyTo and yields just the rest. Both paths copy, so
        // later writes to the caller's stream do not reach the image.
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment) && memory.Position == 0)
            return segment.AsSpan().ToArray();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
