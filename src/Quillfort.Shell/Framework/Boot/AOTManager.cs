/// <summary>Moves its node to the first place among its siblings, once before the first frame.</summary>
public class AOTManager : Behaviour
{
    protected override void OnStart() => Node.SetAsFirstSibling();
}
