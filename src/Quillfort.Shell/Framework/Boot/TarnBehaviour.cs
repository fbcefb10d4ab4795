/// <summary>The shell's base component: caches its placement, then runs the GetComp and AddListener hooks on creation.</summary>
public class TarnBehaviour : Behaviour
{
    /// <summary>The component's own placement, cached on creation.</summary>
    public Placement mTrans = null!;

    /// <summary>Caches the placement, then looks up components, then subscribes to events.</summary>
    protected override void OnCreate()
    {
        mTrans = Placement;
        GetComp();
        AddListener();
    }

    /// <summary>Hook for subscribing to events; runs after <see cref="GetComp"/>.</summary>
    protected virtual void AddListener()
    {
    }

    /// <summary>Hook for looking up child components.</summary>
    protected virtual void GetComp()
    {
    }

    protected override void OnEnable()
    {
    }

    protected override void OnStart()
    {
    }
}
