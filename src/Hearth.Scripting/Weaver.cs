/*
 * Rewrites a script assembly with Mono.Cecil so that chosen host calls and host delegate creations
 * go through WovenCalls. Weave makes one Weaver per image, and Run walks the method bodies:
 * WeaveBody matches call sites against the redirections and delegate registrations, collects
 * edits, and applies them after the scan. The stubs that the edits call are created on demand in
 * one added type and shared between sites through a cache. Uncovered delegates are reported in the
 * result, while call sites that cannot be redirected abort the weaving with ScriptDomainException.
 */
using System.Diagnostics;
using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Hearth.Scripting;

/// <summary>The woven image, its symbols, and the uncovered callback sites found while weaving.</summary>
sealed record WovenImage(byte[] Image, byte[]? Symbols, IReadOnlyList<string> MissingRegistrations);

/// <summary>
/// Rewrites a script image before it loads. Each call to a redirected host method becomes a call to a small stub
/// that hands the arguments to the domain's dispatcher (the instruction is replaced in place, so branches and
/// sequence points stay where they were); each creation of a host delegate the registrations do not cover becomes a
/// call to a stub that refuses it, naming the missing registration; each creation of a host delegate that crosses
/// through a conversion becomes a call to a stub that runs the conversion.
/// </summary>
sealed class Weaver
{
    /// <summary>The type the weaver adds; it holds the link to the domain and every stub.</summary>
    public const string WovenTypeName = "<HearthWoven>";
    public const string DomainFieldName = "Domain";

    /// <summary>
    /// These three are looked up by name alone, so each must stay public with a single overload.
    /// The stubs push arguments in the order these methods declare them, so a changed signature
    /// needs a matching change in the emitted instructions.
    /// </summary>
    static readonly MethodInfo redirect = typeof(WovenCalls).GetMethod(nameof(WovenCalls.Redirect))!;
    static readonly MethodInfo refuse = typeof(WovenCalls).GetMethod(nameof(WovenCalls.RefuseDelegate))!;
    static readonly MethodInfo convert = typeof(WovenCalls).GetMethod(nameof(WovenCalls.ConvertDelegate))!;
    static readonly ConstructorInfo hidden = typeof(StackTraceHiddenAttribute).GetConstructor(Type.EmptyTypes)!;

    /// <summary>
    /// A method's position in this list is written into the woven image as a constant, so whoever
    /// resolves that index at run time needs the same order.
    /// </summary>
    readonly IReadOnlyList<MethodBase> redirections;
    readonly DelegateManager delegates;
    /// <summary>
    /// A cheap first filter: a call whose method name is not in here is skipped without resolving
    /// its types.
    /// </summary>
    readonly HashSet<string> redirectedNames;
    /// <summary>
    /// Keyed by module version id and metadata token, which identify a method definition even when
    /// it was reached through another reflected type. If the same method is listed twice, the later
    /// index wins.
    /// </summary>
    readonly Dictionary<(Guid, int), int> redirectionIndex = [];
    /// <summary>
    /// Maps a reference's full name to its redirection index, with -1 for a reference that was
    /// resolved and is not redirected.
    /// </summary>
    readonly Dictionary<string, int> siteCache = new(StringComparer.Ordinal);
    /// <summary>
    /// A stored null is an answer too: the type was examined and is not a creatable host delegate.
    /// </summary>
    readonly Dictionary<string, DelegateCheck?> delegateCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys start with r, x or c for redirect, refuse and convert stubs, so the kinds cannot
    /// collide. The count also numbers the stub names, which stay unique because each new stub adds
    /// one entry.
    /// </summary>
    readonly Dictionary<string, MethodDefinition> stubs = new(StringComparer.Ordinal);
    readonly List<string> missing = [];
    readonly HostTypeMap map = new();
    ModuleDefinition module = null!;
    TypeDefinition? woven;
    FieldDefinition? domainField;

    Weaver(IReadOnlyList<MethodBase> redirections, DelegateManager delegates)
    {
        this.redirections = redirections;
        this.delegates = delegates;
        redirectedNames = new HashSet<string>(redirections.Select(m => m.Name), StringComparer.Ordinal);
        for (var i = 0; i < redirections.Count; i++)
            redirectionIndex[(redirections[i].Module.ModuleVersionId, redirections[i].MetadataToken)] = i;
    }

    public static WovenImage Weave(ScriptImage image, IReadOnlyList<MethodBase> redirections, DelegateManager delegates) =>
        new Weaver(redirections, delegates).Run(image);

    /// <summary>
    /// Runs once per instance, because the caches and stubs hold references that belong to this one
    /// module. The resolver and input streams stay open until the module has been written.
    /// </summary>
    WovenImage Run(ScriptImage image)
    {
        using var resolver = new HostAssemblyResolver();
        using var input = new MemoryStream(image.Image, writable: false);
        using var symbols = image.Symbols is null ? null : new MemoryStream(image.Symbols, writable: false);
        var reading = new ReaderParameters
        {
            AssemblyResolver = resolver,
            ReadSymbols = symbols is not null,
            SymbolStream = symbols,
            SymbolReaderProvider = symbols is null ? null : new PortablePdbReaderProvider(),
        };
        try
        {
            using (module = ModuleDefinition.ReadModule(input, reading))
            {
                var changed = false;
                // The list is a snapshot: weaving a body can add the woven type to the module,
                // which would disturb a live enumeration and would also bring the stubs themselves
                // up for weaving.
                foreach (var type in module.GetTypes().ToList())
                {
                    foreach (var method in type.Methods)
                    {
                        if (method.HasBody)
                            changed |= WeaveBody(method);
                    }
                }
                // With no edit the original bytes are returned and the module is not written
                // again. The missing list is empty here, because each entry is added together with
                // an edit.
                if (!changed)
                    return new WovenImage(image.Image, image.Symbols, missing);

                using var output = new MemoryStream();
                using var outputSymbols = symbols is null ? null : new MemoryStream();
                module.Write(output, new WriterParameters
                {
                    WriteSymbols = outputSymbols is not null,
                    SymbolStream = outputSymbols,
                    SymbolWriterProvider = outputSymbols is null ? null : new PortablePdbWriterProvider(),
                });
                return new WovenImage(output.ToArray(), outputSymbols?.ToArray(), missing);
            }
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or
                                      NotSupportedException or SymbolsNotMatchingException or AssemblyResolutionException)
        {
            // The refusals thrown during weaving are ScriptDomainException, which the filter does
            // not list, so they pass through with their own message.
            throw new ScriptDomainException($"The script assembly {image.Name} could not be prepared: {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns whether the body changed. The scan only collects edits, so positions reported by
    /// Where are taken from instructions not yet altered.
    /// </summary>
    bool WeaveBody(MethodDefinition method)
    {
        var edits = new List<(Instruction At, OpCode OpCode, MethodReference Target)>();
        foreach (var ins in method.Body.Instructions)
        {
            if (ins.Operand is not MethodReference target)
                continue;
            var code = ins.OpCode.Code;
            // A host delegate creation is settled here and never reaches the redirection test,
            // even when it is covered and needs no conversion. A missing registration takes
            // precedence over a conversion, and it does not stop the weaving: the site gets a
            // refusing stub and the scan goes on, so that one pass gathers the other gaps too.
            if (code == Code.Newobj && Delegate(target) is { } check)
            {
                if (check.Missing is { } registration)
                {
                    missing.Add($"{registration} is missing: {Where(method, ins)} creates a {check.Display} callback.");
                    edits.Add((ins, OpCodes.Call, RefuseStub(target, registration, check.Display)));
                }
                else if (check.Convert)
                {
                    edits.Add((ins, OpCodes.Call, ConvertStub(target)));
                }
                continue;
            }
            if (code is not (Code.Call or Code.Callvirt or Code.Newobj or Code.Ldftn or Code.Ldvirtftn) ||
                !redirectedNames.Contains(target.Name) || Redirected(target) is not { } index)
                continue;

            var original = redirections[index];
            // Only the call instruction is replaced, so a prefix such as constrained. would stay
            // behind and apply to the call to the static stub, where it does not belong.
            if (ins.Previous is { OpCode.OpCodeType: OpCodeType.Prefix })
                throw new ScriptDomainException(
                    $"{Where(method, ins)} calls the redirected {Describe(original)} with a {ins.Previous.OpCode.Name} prefix, which cannot be redirected.");
            if (code is Code.Ldftn or Code.Ldvirtftn)
            {
                // A method group would reach the original method without passing through a woven call site.
                if (!original.IsStatic)
                    throw new ScriptDomainException(
                        $"{Where(method, ins)} makes a delegate over the redirected instance method {Describe(original)}, which cannot be redirected.");
                // The stub for a static method has the same parameters and return type, so the
                // delegate creation that follows can bind to it unchanged.
                edits.Add((ins, OpCodes.Ldftn, RedirectStub(index, target, code)));
                continue;
            }
            edits.Add((ins, OpCodes.Call, RedirectStub(index, target, code)));
        }

        if (edits.Count == 0)
            return false;
        // Short instruction forms are expanded before the edits and chosen again afterwards, so
        // that the final encoding fits the edited body.
        method.Body.SimplifyMacros();
        foreach (var (at, opCode, target) in edits)
        {
            at.OpCode = opCode;
            at.Operand = target;
        }
        method.Body.OptimizeMacros();
        return true;
    }

    /// <summary>
    /// Gives the redirection index for a reference, or null. Generic methods, open or constructed,
    /// are not matched.
    /// </summary>
    int? Redirected(MethodReference target)
    {
        var key = target.FullName;
        if (siteCache.TryGetValue(key, out var known))
            return known < 0 ? null : known;
        var found = -1;
        if (!target.HasGenericParameters && target is not GenericInstanceMethod && HostMethod(target) is { } host &&
            redirectionIndex.TryGetValue((host.Module.ModuleVersionId, host.MetadataToken), out var index))
            found = index;
        siteCache[key] = found;
        return found < 0 ? null : found;
    }

    /// <summary>
    /// Finds the reflected host method behind a Cecil reference by exact declaring type,
    /// parameters, return type and static or instance kind. One type without an exact host
    /// counterpart is enough to give null, which Redirected treats as not redirected.
    /// </summary>
    MethodBase? HostMethod(MethodReference target)
    {
        if (map.Exact(target.DeclaringType) is not { } declaring || declaring.ContainsGenericParameters)
            return null;
        var parameters = new Type[target.Parameters.Count];
        for (var i = 0; i < parameters.Length; i++)
        {
            if (map.Exact(target.Parameters[i].ParameterType) is not { } p)
                return null;
            parameters[i] = p;
        }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        // GetMethods also returns inherited instance methods, so a reference made through a
        // derived type can still lead to the base definition and its token.
        IEnumerable<MethodBase> candidates = target.Name == ".ctor"
            ? declaring.GetConstructors(all)
            : declaring.GetMethods(all).Where(m => m.Name == target.Name && !m.IsGenericMethodDefinition);
        // The return type is compared as well, because metadata allows overloads that differ only
        // there, as conversion operators do.
        var returnType = target.Name == ".ctor" ? null : map.Exact(target.ReturnType);
        return candidates.FirstOrDefault(m =>
            m.IsStatic != target.HasThis &&
            m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters) &&
            (m is not MethodInfo info || info.ReturnType == returnType));
    }

    /// <summary>
    /// Describes the host delegate type a constructor reference would create, or gives null for
    /// another kind of type. The abstract test leaves out System.Delegate and MulticastDelegate,
    /// which cannot be created themselves.
    /// </summary>
    DelegateCheck? Delegate(MethodReference constructor)
    {
        if (constructor.Name != ".ctor" || map.IsScript(constructor.DeclaringType))
            return null;
        var key = constructor.DeclaringType.FullName;
        if (delegateCache.TryGetValue(key, out var known))
            return known;
        var type = map.Normalised(constructor.DeclaringType);
        var check = type is null || !typeof(System.Delegate).IsAssignableFrom(type) || type.IsAbstract
            ? null
            : new DelegateCheck(delegates.MissingFor(type), DelegateManager.NeedsConversion(type), TypeNames.Of(type));
        delegateCache[key] = check;
        return check;
    }

    /// <summary>
    /// A null Missing means the registrations cover the type; Convert matters only in that case.
    /// </summary>
    sealed record DelegateCheck(string? Missing, bool Convert, string Display);

    /// <summary>
    /// Creates the woven type on first use and sets domainField along with it. The field is null
    /// until then, so a stub has to be made through NewStub before instructions that load the field
    /// are emitted.
    /// </summary>
    TypeDefinition Woven()
    {
        if (woven is not null)
            return woven;
        woven = new TypeDefinition("", WovenTypeName,
            Mono.Cecil.TypeAttributes.NotPublic | Mono.Cecil.TypeAttributes.Abstract | Mono.Cecil.TypeAttributes.Sealed |
            Mono.Cecil.TypeAttributes.BeforeFieldInit, module.TypeSystem.Object);
        // Redirect and convert stubs load this field on each call and pass its value on as an
        // object; refuse stubs do not use it.
        domainField = new FieldDefinition(DomainFieldName,
            Mono.Cecil.FieldAttributes.Public | Mono.Cecil.FieldAttributes.Static, module.TypeSystem.Object);
        woven.Fields.Add(domainField);
        module.Types.Add(woven);
        return woven;
    }

    /// <summary>
    /// Stubs are visible throughout the script assembly but not outside it. The added attribute
    /// leaves their frames out of stack traces, so a trace shows the script's own method instead.
    /// </summary>
    MethodDefinition NewStub(string name, TypeReference returnType)
    {
        var stub = new MethodDefinition(name,
            Mono.Cecil.MethodAttributes.Assembly | Mono.Cecil.MethodAttributes.Static | Mono.Cecil.MethodAttributes.HideBySig,
            returnType);
        stub.CustomAttributes.Add(new CustomAttribute(module.ImportReference(hidden)));
        Woven().Methods.Add(stub);
        return stub;
    }

    /// <summary>A stub with the call site's stack shape that passes the arguments to the domain's dispatcher.</summary>
    MethodDefinition RedirectStub(int index, MethodReference target, Code code)
    {
        var isNew = code == Code.Newobj;
        // A constructor reference also has HasThis set, but newobj finds no instance on the stack,
        // so the stub must not take one.
        var withThis = target.HasThis && !isNew;
        // The reference's full name is part of the key because one redirected method can be named
        // through different declaring types, which need different stub signatures. A call and a
        // callvirt to the same instance method share one stub.
        var key = $"r{index}:{(isNew ? "new" : withThis ? "this" : "static")}:{target.FullName}";
        if (stubs.TryGetValue(key, out var known))
            return known;

        // A newobj leaves the created object on the stack, so its stub returns the declaring type
        // although the constructor itself returns void.
        var returnType = isNew ? target.DeclaringType : target.ReturnType;
        var stub = NewStub("Redirect" + stubs.Count, returnType);
        if (withThis)
            stub.Parameters.Add(new ParameterDefinition("target", Mono.Cecil.ParameterAttributes.None, target.DeclaringType));
        foreach (var p in target.Parameters)
            stub.Parameters.Add(new ParameterDefinition(p.Name, Mono.Cecil.ParameterAttributes.None, p.ParameterType));

        var il = stub.Body.GetILProcessor();
        // Pushes the domain, the index, the arguments as an object array, and a flag for
        // construction. For redirection 4, an instance method with two parameters, that is Domain,
        // 4, an array of three with the instance at 0, and 0 as the flag.
        il.Emit(OpCodes.Ldsfld, domainField);
        il.Emit(OpCodes.Ldc_I4, index);
        il.Emit(OpCodes.Ldc_I4, stub.Parameters.Count);
        il.Emit(OpCodes.Newarr, module.TypeSystem.Object);
        for (var i = 0; i < stub.Parameters.Count; i++)
        {
            // Storing an element consumes the array reference, so it is duplicated first and one
            // copy remains for the next element and finally for the call.
            il.Emit(OpCodes.Dup);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg, stub.Parameters[i]);
            var type = stub.Parameters[i].ParameterType;
            if (type.IsValueType || type.IsGenericParameter)
                il.Emit(OpCodes.Box, type);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(isNew ? OpCodes.Ldc_I4_1 : OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Call, module.ImportReference(redirect));
        // The dispatcher's object result is fitted to the call site: dropped for void, unboxed for
        // a value type, cast for other types except object. A null result passes the cast, but
        // unboxing it to a plain value type such as int throws NullReferenceException.
        if (returnType.MetadataType == MetadataType.Void)
            il.Emit(OpCodes.Pop);
        else if (returnType.IsValueType || returnType.IsGenericParameter)
            il.Emit(OpCodes.Unbox_Any, returnType);
        else if (returnType.MetadataType != MetadataType.Object)
            il.Emit(OpCodes.Castclass, returnType);
        il.Emit(OpCodes.Ret);
        stub.Body.OptimizeMacros();
        stubs[key] = stub;
        return stub;
    }

    /// <summary>A stub in place of a delegate creation that refuses it, naming the missing registration.</summary>
    MethodDefinition RefuseStub(MethodReference constructor, string registration, string display)
    {
        var key = "x:" + constructor.DeclaringType.FullName;
        if (stubs.TryGetValue(key, out var known))
            return known;
        var stub = NewStub("Refuse" + stubs.Count, constructor.DeclaringType);
        AddDelegateParameters(stub);
        var il = stub.Body.GetILProcessor();
        il.Emit(OpCodes.Ldstr, registration);
        il.Emit(OpCodes.Ldstr, display);
        il.Emit(OpCodes.Call, module.ImportReference(refuse));
        // The stub's signature promises a delegate, so a null is pushed to keep the instructions
        // after the refusing call well formed.
        il.Emit(OpCodes.Ldnull);
        il.Emit(OpCodes.Ret);
        stubs[key] = stub;
        return stub;
    }

    /// <summary>
    /// A stub in place of a delegate creation that makes the callback as the Action or Func of its shape and passes
    /// it through the registered conversion.
    /// </summary>
    MethodDefinition ConvertStub(MethodReference constructor)
    {
        var key = "c:" + constructor.DeclaringType.FullName;
        if (stubs.TryGetValue(key, out var known))
            return known;
        var shape = ShapeOf(constructor.DeclaringType);
        var stub = NewStub("Convert" + stubs.Count, constructor.DeclaringType);
        AddDelegateParameters(stub);
        // The constructor reference is built by hand because it must be declared on the
        // constructed shape, whose arguments may be script types that have no reflected
        // counterpart here. Its object and native int parameters are those of a delegate
        // constructor.
        var shapeConstructor = new MethodReference(".ctor", module.TypeSystem.Void, shape) { HasThis = true };
        shapeConstructor.Parameters.Add(new ParameterDefinition(module.TypeSystem.Object));
        shapeConstructor.Parameters.Add(new ParameterDefinition(module.TypeSystem.IntPtr));

        var il = stub.Body.GetILProcessor();
        il.Emit(OpCodes.Ldsfld, domainField);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Newobj, shapeConstructor);
        // The type token tells ConvertDelegate which delegate is wanted, so one host method serves
        // the different delegate types; the cast then gives the stub's declared return type.
        il.Emit(OpCodes.Ldtoken, constructor.DeclaringType);
        il.Emit(OpCodes.Call, module.ImportReference(convert));
        il.Emit(OpCodes.Castclass, constructor.DeclaringType);
        il.Emit(OpCodes.Ret);
        stubs[key] = stub;
        return stub;
    }

    /// <summary>
    /// A delegate's newobj takes a target object and a function pointer from the stack. With the
    /// same two parameters a stub call can replace it without touching the instructions before it.
    /// </summary>
    void AddDelegateParameters(MethodDefinition stub)
    {
        stub.Parameters.Add(new ParameterDefinition("target", Mono.Cecil.ParameterAttributes.None, module.TypeSystem.Object));
        stub.Parameters.Add(new ParameterDefinition("method", Mono.Cecil.ParameterAttributes.None, module.TypeSystem.IntPtr));
    }

    /// <summary>The Action or Func reference with the delegate's exact parameter and result types.</summary>
    TypeReference ShapeOf(TypeReference delegateType)
    {
        // Invoke is read from the open definition, and its type parameters are filled from the
        // reference's own arguments. For Comparison<Foo>, Invoke takes T and T and returns int, so
        // the types become Foo, Foo, int and the shape is Func<Foo, Foo, int>.
        var definition = map.Exact(delegateType is GenericInstanceType g ? g.ElementType : delegateType)!;
        var context = delegateType as GenericInstanceType;
        var invoke = definition.GetMethod("Invoke")!;
        var types = invoke.GetParameters().Select(p => ToCecil(p.ParameterType, context)).ToList();
        Type open;
        if (invoke.ReturnType == typeof(void) && types.Count == 0)
            return module.ImportReference(typeof(Action));
        if (invoke.ReturnType == typeof(void))
        {
            // The last arm stands for exactly three parameters, so a delegate with more must not
            // get this far. In the Func case below the result counts as a type too, and its last
            // arm means three parameters and a result.
            open = types.Count switch { 1 => typeof(Action<>), 2 => typeof(Action<,>), _ => typeof(Action<,,>) };
        }
        else
        {
            types.Add(ToCecil(invoke.ReturnType, context));
            open = types.Count switch { 1 => typeof(Func<>), 2 => typeof(Func<,>), 3 => typeof(Func<,,>), _ => typeof(Func<,,,>) };
        }
        var shape = new GenericInstanceType(module.ImportReference(open));
        foreach (var t in types)
            shape.GenericArguments.Add(t);
        return shape;
    }

    /// <summary>
    /// Translates a reflected type into a Cecil reference, replacing a type parameter by the
    /// argument at the same position in context. The context may be null only when the type
    /// contains no type parameters.
    /// </summary>
    TypeReference ToCecil(Type type, GenericInstanceType? context)
    {
        if (type.IsGenericParameter)
            return context!.GenericArguments[type.GenericParameterPosition];
        if (type.IsArray)
        {
            var element = ToCecil(type.GetElementType()!, context);
            return type.GetArrayRank() == 1 ? new ArrayType(element) : new ArrayType(element, type.GetArrayRank());
        }
        // Only a type that still contains type parameters is rebuilt argument by argument; with T
        // bound to Foo, List<T> becomes List<Foo>. A closed type is imported whole.
        if (type.IsGenericType && type.ContainsGenericParameters)
        {
            var generic = new GenericInstanceType(module.ImportReference(type.GetGenericTypeDefinition()));
            foreach (var arg in type.GetGenericArguments())
                generic.GenericArguments.Add(ToCecil(arg, context));
            return generic;
        }
        return module.ImportReference(type);
    }

    /// <summary>
    /// Names the method and, when symbols were read, the file and line, as in Game.Player.Update
    /// (Player.cs:42). An instruction between two sequence points belongs to the earlier one, hence
    /// the last visible point at or before its offset; hidden points carry no usable line.
    /// </summary>
    static string Where(MethodDefinition method, Instruction at)
    {
        var where = method.DeclaringType.FullName.Replace('/', '.') + "." + method.Name;
        if (!method.DebugInformation.HasSequencePoints)
            return where;
        var point = method.DebugInformation.SequencePoints.LastOrDefault(p => p.Offset <= at.Offset && !p.IsHidden);
        return point is null ? where : $"{where} ({Path.GetFileName(point.Document.Url)}:{point.StartLine})";
    }

    static string Describe(MethodBase method) => TypeNames.Of(method.DeclaringType!) + "." + method.Name;
}
