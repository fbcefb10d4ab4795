using Hearth.Scene;

namespace IL;

/// <summary>A behaviour defined by the script: it steps, draws, takes a timed call and a clip's event.</summary>
public sealed class Mover : Behaviour
{
    public int Frames;
    public int Ticks;
    public int Hits;

    protected override void OnStart() => CallLater(nameof(Tick), 0f);

    protected override void OnFrame() => Frames++;

    protected override void OnImmediateGui(Hearth.Ui.Gui gui)
    {
    }

    void Tick() => Ticks++;

    void Hit() => Hits++;
}
