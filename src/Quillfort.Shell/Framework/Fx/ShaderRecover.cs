using Hearth.Presentation;
using Hearth.Scene;
using Hearth.Ui;

namespace MERODA;

/// <summary>
/// Puts back on a UI image the running application's own shader of the name its material was saved with (content
/// built elsewhere may carry a stand-in of that name).
/// </summary>
public class ShaderRecover : Behaviour
{
    protected override void OnStart()
    {
        if (Node.GetComponent<Picture>() is not { Material: { } material })
            return;
        if (Shader.Find(material.Shader.Name) is { } shader)
            material.Shader = shader;
        GameDebug.LogShowy("image.material.shader:" + material.Shader, LogKind.MainThread);
    }
}
