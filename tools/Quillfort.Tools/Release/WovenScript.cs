using System.Text;
using Hearth.Scripting;

namespace Quillfort.Tools.Release;

/// <summary>
/// The script woven at release time for the client's registrations, as IL.woven beside IL.dll and signed with the
/// same key, so a client built from the same sources loads it without weaving at every start. A client whose
/// registrations differ (another build) sees another fingerprint and weaves as before.
/// </summary>
static class WovenScript
{
    public static void Add(ReleaseContext context, byte[] image, byte[] symbols, string pem, string publicKey, Func<string, byte[], string?> earlierSignature)
    {
        WovenImageFile woven;
        using (var domain = new ScriptDomain())
        {
            try
            {
                domain.LoadAssembly(new MemoryStream(image, writable: false), new MemoryStream(symbols, writable: false));
                ILManager.RegisterHost(domain);
                woven = domain.WeaveAhead();
            }
            catch (ScriptDomainException e)
            {
                throw new ReleaseException($"the script cannot be woven for the client: {e.Message}");
            }
        }
        var bytes = woven.ToBytes();
        var name = ILManager.WovenFile;
        var kept = earlierSignature(name, bytes);
        var signature = kept ?? ScriptSignature.Sign(bytes, pem);
        if (!ScriptSignature.Verify(bytes, signature, publicKey, out var reason))
            throw new ReleaseException($"the signature of {name} does not check against its own key: {reason}");
        File.WriteAllBytes(context.PathOf(name), bytes);
        File.WriteAllText(context.PathOf(name + ScriptSignature.Extension), signature + "\n", Encoding.ASCII);
        context.Add(new ReleaseFile(name, 0));
        context.Add(new ReleaseFile(name + ScriptSignature.Extension, 0));
        foreach (var line in woven.MissingRegistrations)
            context.Progress("  warning: " + line);
        context.Progress($"  {name}: woven for the client's registrations, {SizeFormat.Nearest(bytes.Length)}, {(kept is null ? "signed" : "unchanged, earlier signature kept")}");
    }
}
