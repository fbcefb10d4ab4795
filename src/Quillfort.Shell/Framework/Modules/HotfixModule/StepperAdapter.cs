using System.Collections;
using Hearth.Scripting;

/// <summary>
/// Lets a script class stand in for the enumerator interfaces, so that a script enumerator can run as a sequence
/// that resumes once per frame. Members are found by name, including the names of explicit implementations.
/// </summary>
public sealed class StepperAdapter : CrossBindingAdaptor
{
    static readonly Type[] baseTypes = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    /// <summary>None: the adaptor covers several host types.</summary>
    public override Type? HostType => null;

    /// <summary>The generic enumerator of objects, the plain enumerator and the disposable interface, in that order.</summary>
    public override IReadOnlyList<Type> HostTypes => baseTypes;

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(ScriptDomain domain, object instance) => new Adaptor(domain, instance);

    /// <summary>A script object seen as an enumerator; each member is looked up once, on first use.</summary>
    public sealed class Adaptor : IEnumerator<object>
    {
        public readonly object instance;
        public readonly ScriptDomain appdomain;

        ScriptMethod? mCurrentMethod;
        bool mCurrentMethodGot;
        ScriptMethod? mDisposeMethod;
        bool mDisposeMethodGot;
        ScriptMethod? mMoveNextMethod;
        bool mMoveNextMethodGot;
        ScriptMethod? mResetMethod;
        bool mResetMethodGot;

        public Adaptor(ScriptDomain appdomain, object instance)
        {
            ArgumentNullException.ThrowIfNull(appdomain);
            ArgumentNullException.ThrowIfNull(instance);
            this.appdomain = appdomain;
            this.instance = instance;
        }

        /// <summary>The script's current value; none when the script class has no such member.</summary>
        public object Current
        {
            get
            {
                if (!mCurrentMethodGot)
                {
                    mCurrentMethod = Find("get_Current", "System.Collections.IEnumerator.get_Current");
                    mCurrentMethodGot = true;
                }
                return mCurrentMethod?.Invoke(instance)!;
            }
        }

        /// <summary>Advances the script enumerator; false when it has no MoveNext. A result that is not a bool fails the cast.</summary>
        public bool MoveNext()
        {
            if (!mMoveNextMethodGot)
            {
                mMoveNextMethod = Find("MoveNext");
                mMoveNextMethodGot = true;
            }
            return mMoveNextMethod is not null && (bool)mMoveNextMethod.Invoke(instance)!;
        }

        /// <summary>Resets the script enumerator; does nothing when it has no Reset.</summary>
        public void Reset()
        {
            if (!mResetMethodGot)
            {
                mResetMethod = Find("Reset");
                mResetMethodGot = true;
            }
            mResetMethod?.Invoke(instance);
        }

        /// <summary>Disposes of the script enumerator; does nothing when it has no Dispose.</summary>
        public void Dispose()
        {
            if (!mDisposeMethodGot)
            {
                mDisposeMethod = Find("Dispose", "System.IDisposable.Dispose");
                mDisposeMethodGot = true;
            }
            mDisposeMethod?.Invoke(instance);
        }

        /// <summary>
        /// The script object's own text when its class does not override ToString or overrides it in script code;
        /// the script type's full name when the override comes from a host base class.
        /// </summary>
        public override string ToString()
        {
            var type = instance.GetType();
            var toString = type.GetMethod(nameof(ToString), Type.EmptyTypes);
            if (toString is null || toString.DeclaringType == typeof(object) || toString.DeclaringType?.Assembly == type.Assembly)
                return instance.ToString() ?? "";
            return type.FullName ?? type.Name;
        }

        ScriptMethod? Find(params string[] names) => appdomain.FindMethod(instance.GetType(), 0, names);
    }
}
