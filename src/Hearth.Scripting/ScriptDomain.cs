using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Hearth.Logging;

namespace Hearth.Scripting;

/// <summary>
/// One loaded script assembly and its registrations. The assembly is kept as given until its first use (a type
/// lookup, an instance or a call); then the domain weaves the registered redirections into it, checks the callbacks
/// it creates against the registered shapes and conversions, and loads it into its own collectible load context.
/// Registrations that change weaving are refused from then on. Used on the main thread.
/// </summary>
public sealed class ScriptDomain : IDisposable
{
    const string WeaverVersion = "1";
    const BindingFlags AnyMember = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    readonly List<MethodBase> redirected = [];
    readonly List<RedirectionHandler> handlers = [];
    readonly Dictionary<MethodBase, int> redirectionIndex = [];
    readonly List<CrossBindingAdaptor> adaptors = [];
    readonly Dictionary<(Type Type, string Name, int Count, bool Static), ScriptMethod[]> methods = [];
    readonly Dictionary<(Type Type, int Count), ScriptMethod[]> constructors = [];
    readonly Dictionary<Type, Type> normalised = [];
    ScriptImage? image;
    ScriptLoadContext? context;
    Assembly? assembly;
    ScriptDomainException? failure;
    IReadOnlyList<string> missingRegistrations = [];
    WovenImageFile? offered;
    bool unloaded;

    public ScriptDomain()
    {
        DelegateManager = new DelegateManager(this);
        DebugService = new DebugService(this);
    }

    /// <summary>The callback shapes and conversions that may cross from the script into the host.</summary>
    public DelegateManager DelegateManager { get; }

    /// <summary>Script stack traces for diagnostics.</summary>
    public DebugService DebugService { get; }

    /// <summary>Whether an assembly image has been given.</summary>
    public bool IsLoaded => image is not null;

    /// <summary>Whether the assembly has been woven and loaded.</summary>
    public bool IsMaterialised => assembly is not null;

    /// <summary>The loaded script assembly, once materialised.</summary>
    public Assembly? Assembly => assembly;

    /// <summary>The name of the script assembly, once given.</summary>
    public string? AssemblyName => image?.Name;

    /// <summary>One line per script callback site that no registration covers, found at materialisation.</summary>
    public IReadOnlyList<string> MissingRegistrations => missingRegistrations;

    /// <summary>
    /// Checks and keeps a script assembly image and its portable symbols; nothing runs until first use. A stream
    /// that is not a managed assembly, or symbols that do not belong to it, are refused.
    /// </summary>
    public void LoadAssembly(Stream image, Stream? symbols = null)
    {
        ThrowIfUnloaded();
        if (this.image is not null)
            throw new ScriptDomainException($"This domain already holds the script assembly {this.image.Name}; a new script needs a new domain.");
        this.image = ScriptImage.Read(image, symbols);
    }

    /// <summary>
    /// Offers an image woven ahead of time (by the release, which signed it) for this domain's script. Materialising
    /// loads it instead of weaving when its fingerprint is this domain's own: the same script bytes, weaver and
    /// registrations; otherwise the domain weaves as always. The caller has checked where the file came from.
    /// </summary>
    public void OfferWoven(WovenImageFile woven)
    {
        ThrowIfUnloaded();
        ArgumentNullException.ThrowIfNull(woven);
        offered = woven;
    }

    /// <summary>Whether materialising loaded the offered woven image rather than weaving.</summary>
    public bool UsedOfferedWoven { get; private set; }

    /// <summary>
    /// Weaves the loaded script with the registrations made so far, without loading it, for a release to ship;
    /// registrations stay open.
    /// </summary>
    public WovenImageFile WeaveAhead()
    {
        ThrowIfUnloaded();
        if (image is null)
            throw new ScriptDomainException("No script assembly has been loaded into this domain.");
        var key = CacheKey(image);
        var woven = WovenImageCache.GetOrAdd(key, () => Weaver.Weave(image, redirected, DelegateManager));
        return new WovenImageFile(key, woven.Image, woven.Symbols, woven.MissingRegistrations);
    }

    /// <summary>Weaves and loads the assembly now instead of at first use.</summary>
    public void Materialise()
    {
        ThrowIfUnloaded();
        if (assembly is not null)
            return;
        if (failure is not null)
            throw failure;
        if (image is null)
            throw new ScriptDomainException("No script assembly has been loaded into this domain.");
        try
        {
            var key = CacheKey(image);
            WovenImage woven;
            if (offered is not null && offered.Fingerprint == key)
            {
                woven = new WovenImage(offered.Image, offered.Symbols, offered.MissingRegistrations);
                UsedOfferedWoven = true;
            }
            else
            {
                if (offered is not null)
                    Log.Info($"The woven image offered for {image.Name} was made for another script or other registrations; weaving here");
                woven = WovenImageCache.GetOrAdd(key, () => Weaver.Weave(image, redirected, DelegateManager));
            }
            offered = null;
            missingRegistrations = woven.MissingRegistrations;
            foreach (var line in woven.MissingRegistrations)
                Log.Error("Script callback cannot cross: " + line);

            var loadContext = new ScriptLoadContext("script:" + image.Name);
            using var imageStream = new MemoryStream(woven.Image, writable: false);
            using var symbolStream = woven.Symbols is null ? null : new MemoryStream(woven.Symbols, writable: false);
            Assembly loaded;
            try
            {
                loaded = loadContext.LoadFromStream(imageStream, symbolStream);
            }
            catch (BadImageFormatException e)
            {
                loadContext.Unload();
                throw new ScriptDomainException($"The script assembly {image.Name} could not be loaded: {e.Message}", e);
            }
            loaded.GetType(Weaver.WovenTypeName)?.GetField(Weaver.DomainFieldName)?.SetValue(null, this);
            context = loadContext;
            assembly = loaded;
        }
        catch (ScriptDomainException e)
        {
            failure = e;
            throw;
        }
    }

    /// <summary>The script type of that full name (namespace and name, nested types with '+'), or none.</summary>
    public Type? GetType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        return Loaded().GetType(fullName, throwOnError: false);
    }

    /// <summary>Creates an instance of a script type with the constructor that takes these arguments.</summary>
    public object CreateInstance(Type type, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        Loaded();
        args ??= [];
        if (type.IsAbstract)
            throw new ScriptDomainException($"{type.FullName} is abstract and cannot be created.");
        if (!constructors.TryGetValue((type, args.Length), out var found))
        {
            found = [.. type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                .Where(c => c.GetParameters().Length == args.Length)
                .Select(c => new ScriptMethod(c))];
            if (found.Length == 0 && type.IsValueType && args.Length == 0)
                return Activator.CreateInstance(type)!;
            constructors[(type, args.Length)] = found;
        }
        return Pick(found, args, () => $"{type.FullName} has no constructor taking {args.Length} arguments.").Invoke(null, args)!;
    }

    /// <summary>Creates an instance of the script type of that full name.</summary>
    public object CreateInstance(string typeName, params object?[]? args) => CreateInstance(RequireType(typeName), args);

    /// <summary>
    /// Calls the method of that name on <paramref name="instance"/>, or the static method when the instance is none,
    /// choosing among overloads by the number and types of the arguments.
    /// </summary>
    public object? Invoke(Type type, string method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(method);
        Loaded();
        args ??= [];
        var isStatic = instance is null;
        if (!methods.TryGetValue((type, method, args.Length, isStatic), out var found))
        {
            var candidates = type.GetMethods(AnyMember | BindingFlags.FlattenHierarchy)
                .Where(m => m.Name == method && !m.ContainsGenericParameters && m.GetParameters().Length == args.Length)
                .ToList();
            // An instance given to a static method is ignored, as a call by name would.
            var chosen = isStatic ? candidates.Where(m => m.IsStatic).ToList() : candidates.OrderBy(m => m.IsStatic).ToList();
            if (isStatic && chosen.Count == 0 && candidates.Count > 0)
                throw new ScriptDomainException($"{type.FullName}.{method} is an instance method and needs an instance.");
            found = [.. chosen.Select(m => new ScriptMethod(m))];
            methods[(type, method, args.Length, isStatic)] = found;
        }
        return Pick(found, args, () => $"{type.FullName} has no method {method} taking {args.Length} arguments.").Invoke(instance, args);
    }

    /// <summary>Calls a method of the script type of that full name.</summary>
    public object? Invoke(string typeName, string method, object? instance, params object?[]? args) =>
        Invoke(RequireType(typeName), method, instance, args);

    /// <summary>
    /// The first of <paramref name="names"/> that <paramref name="type"/> (or a script base type) declares as a
    /// method taking <paramref name="parameterCount"/> arguments, public or not; fallback names such as
    /// <c>System.Collections.IEnumerator.MoveNext</c> find explicit interface implementations. None when absent.
    /// </summary>
    public ScriptMethod? FindMethod(Type type, int parameterCount, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(names);
        var script = Loaded();
        foreach (var name in names)
        {
            for (var t = type; t is not null && t.Assembly == script; t = t.BaseType)
            {
                var method = t.GetMethods(AnyMember | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(m => m.Name == name && !m.ContainsGenericParameters && m.GetParameters().Length == parameterCount);
                if (method is not null)
                    return new ScriptMethod(method);
            }
        }
        return null;
    }

    /// <summary>
    /// Sends every script call of a host method (or constructor) to <paramref name="handler"/> instead. Refused
    /// once the domain has materialised; a later registration for the same method replaces the handler.
    /// </summary>
    public void RegisterMethodRedirection(MethodBase method, RedirectionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        RefuseRegistrationOnceMaterialised("a method redirection");
        var name = ScriptMethod.Describe(method);
        if (method.IsGenericMethod || method.DeclaringType is not { } declaring || declaring.ContainsGenericParameters || declaring.IsGenericType)
            throw new ScriptDomainException($"{name} is generic; only non-generic host methods can be redirected.");
        if (!method.IsStatic && declaring.IsValueType)
            throw new ScriptDomainException($"{name} is an instance member of a value type and cannot be redirected.");
        if (method.GetParameters().Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
            throw new ScriptDomainException($"{name} takes an argument by reference or pointer and cannot be redirected.");
        if (redirectionIndex.TryGetValue(method, out var index))
        {
            handlers[index] = handler;
            return;
        }
        redirectionIndex[method] = redirected.Count;
        redirected.Add(method);
        handlers.Add(handler);
    }

    /// <summary>Registers an adaptor that lets script objects stand in for its host types.</summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        ThrowIfUnloaded();
        var hostTypes = adaptor.HostTypes;
        if (hostTypes.Count == 0)
            throw new ScriptDomainException($"The adaptor {adaptor.GetType().Name} names no host type.");
        foreach (var host in hostTypes)
        {
            if (!host.IsAssignableFrom(adaptor.AdaptorType))
                throw new ScriptDomainException($"The adaptor type {adaptor.AdaptorType.FullName} does not implement {TypeNames.Of(host)}.");
        }
        adaptors.Add(adaptor);
    }

    /// <summary>Wraps a script object for the host type <typeparamref name="THost"/> through its registered adaptor.</summary>
    public THost Adapt<THost>(object scriptObject) where THost : class => (THost)Adapt(typeof(THost), scriptObject);

    /// <summary>Wraps a script object for a host type through its registered adaptor.</summary>
    public object Adapt(Type host, object scriptObject)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(scriptObject);
        var script = Loaded();
        if (scriptObject.GetType().Assembly != script)
        {
            return host.IsInstanceOfType(scriptObject)
                ? scriptObject
                : throw new ScriptDomainException($"{scriptObject.GetType().FullName} is not a script object of this domain.");
        }
        var adaptor = adaptors.LastOrDefault(a => a.HostTypes.Contains(host))
            ?? throw new ScriptDomainException($"No cross-binding adaptor is registered for {TypeNames.Of(host)}.");
        var wrapped = adaptor.CreateAdaptor(this, scriptObject);
        return host.IsInstanceOfType(wrapped)
            ? wrapped
            : throw new ScriptDomainException($"The adaptor {adaptor.GetType().Name} made a {wrapped?.GetType().FullName}, not a {TypeNames.Of(host)}.");
    }

    /// <summary>
    /// Lets the script assembly go: every cached invoker and the link from woven code are dropped and the load
    /// context unloads once nothing holds its objects. The domain cannot be used afterwards.
    /// </summary>
    public void Unload()
    {
        if (unloaded)
            return;
        unloaded = true;
        assembly?.GetType(Weaver.WovenTypeName)?.GetField(Weaver.DomainFieldName)?.SetValue(null, null);
        // Templates can no longer name the script's components; the engine's other caches of its types are weak.
        if (assembly is not null)
            Hearth.Content.ComponentTypes.Unregister(assembly);
        methods.Clear();
        constructors.Clear();
        normalised.Clear();
        DelegateManager.ForgetScriptTypes();
        assembly = null;
        image = null;
        context?.Unload();
        context = null;
    }

    /// <summary>Same as <see cref="Unload"/>.</summary>
    public void Dispose() => Unload();

    internal object? Dispatch(int index, object?[] args, bool isConstructorCall) =>
        handlers[index](this, redirected[index], args, isConstructorCall);

    internal void RefuseRegistrationOnceMaterialised(string what)
    {
        ThrowIfUnloaded();
        if (assembly is not null || failure is not null)
            throw new ScriptDomainException(
                $"Cannot register {what}: the script assembly {image?.Name} has already materialised. Register before its first use.");
    }

    /// <summary>The type with every script type in it taken as object, as registrations name it.</summary>
    internal Type Normalise(Type type)
    {
        if (normalised.TryGetValue(type, out var known))
            return known;
        var result = type;
        if (type.Assembly == assembly)
            result = typeof(object);
        else if (type.IsArray)
            result = type.GetArrayRank() == 1 ? Normalise(type.GetElementType()!).MakeArrayType() : Normalise(type.GetElementType()!).MakeArrayType(type.GetArrayRank());
        else if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            try
            {
                result = type.GetGenericTypeDefinition().MakeGenericType([.. type.GetGenericArguments().Select(Normalise)]);
            }
            catch (ArgumentException)
            {
                result = type;
            }
        }
        normalised[type] = result;
        return result;
    }

    Assembly Loaded()
    {
        Materialise();
        return assembly!;
    }

    Type RequireType(string typeName) =>
        GetType(typeName) ?? throw new ScriptDomainException($"The script assembly {image?.Name} has no type {typeName}.");

    static ScriptMethod Pick(ScriptMethod[] found, object?[] args, Func<string> missing)
    {
        if (found.Length == 1)
            return found[0];
        foreach (var method in found)
        {
            if (method.Accepts(args))
                return method;
        }
        return found.Length > 0 ? found[0] : throw new ScriptDomainException(missing());
    }

    string CacheKey(ScriptImage script)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(BitConverter.GetBytes(script.Image.Length));
        hash.AppendData(script.Image);
        hash.AppendData(BitConverter.GetBytes(script.Symbols?.Length ?? -1));
        if (script.Symbols is not null)
            hash.AppendData(script.Symbols);
        var registrations = new StringBuilder(WeaverVersion).Append('#');
        foreach (var method in redirected)
            registrations.Append(method.Module.ModuleVersionId).Append(':').Append(method.MetadataToken).Append(';');
        registrations.Append('#').Append(DelegateManager.Fingerprint);
        hash.AppendData(Encoding.UTF8.GetBytes(registrations.ToString()));
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    void ThrowIfUnloaded()
    {
        if (unloaded)
            throw new ScriptDomainException("This script domain has been unloaded.");
    }
}
