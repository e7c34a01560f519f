using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tavrin.Lua.Generator;

/// <summary>
/// Generates the Lua wrappers of an export registry: for a partial class marked [LuaRegistry]
/// with [LuaExport]/[LuaDelegate] lines, one static wrapper class per exported type (one
/// unmanaged entry point per member) and the Bind method that registers them all.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    const string RegistryAttr = "Tavrin.Lua.LuaRegistryAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var registries = context.SyntaxProvider.ForAttributeWithMetadataName(
            RegistryAttr,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, ct) => Emit((INamedTypeSymbol)ctx.TargetSymbol, ct));
        context.RegisterSourceOutput(registries, static (spc, item) =>
        {
            if (item.Source != null) spc.AddSource(item.HintName, item.Source);
            foreach (var d in item.Errors)
                spc.ReportDiagnostic(Diagnostic.Create(new DiagnosticDescriptor("TLUA001", "Lua registry", "{0}", "Lua", DiagnosticSeverity.Error, true), Location.None, d));
        });
    }

    sealed class Output : IEquatable<Output>
    {
        public string HintName = "";
        public string? Source;
        public List<string> Errors = new List<string>();
        public bool Equals(Output? o) => o != null && o.HintName == HintName && o.Source == Source && o.Errors.SequenceEqual(Errors);
        public override bool Equals(object? obj) => Equals(obj as Output);
        public override int GetHashCode() => (Source ?? "").GetHashCode();
    }

    sealed class Export
    {
        public INamedTypeSymbol Type = null!;
        public string Module = "";
        public string Name = "";
        public int Index;
        public HashSet<string> Hide = new HashSet<string>();
        public HashSet<string> Fast = new HashSet<string>();
    }

    static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    static string T(ITypeSymbol t) => t.ToDisplayString(Fq);

    static Output Emit(INamedTypeSymbol registry, System.Threading.CancellationToken ct)
    {
        var output = new Output { HintName = registry.ToDisplayString().Replace('<', '_').Replace('>', '_') + ".LuaBind.g.cs" };
        var nsMap = new Dictionary<string, string>();
        var exports = new List<Export>();
        var delegates = new List<Export>();
        foreach (AttributeData a in registry.GetAttributes())
        {
            string? an = a.AttributeClass?.ToDisplayString();
            if (an == "Tavrin.Lua.LuaNamespaceAttribute" && a.ConstructorArguments.Length == 2)
                nsMap[(string)a.ConstructorArguments[0].Value!] = (string)a.ConstructorArguments[1].Value!;
        }
        foreach (AttributeData a in registry.GetAttributes())
        {
            string? an = a.AttributeClass?.ToDisplayString();
            bool isExport = an == "Tavrin.Lua.LuaExportAttribute";
            bool isDelegate = an == "Tavrin.Lua.LuaDelegateAttribute";
            if (!isExport && !isDelegate) continue;
            if (a.ConstructorArguments.Length == 0 || !(a.ConstructorArguments[0].Value is INamedTypeSymbol type)) continue;
            string? module = a.ConstructorArguments.Length > 1 ? (string?)a.ConstructorArguments[1].Value : null;
            string? name = null;
            var hide = new HashSet<string>();
            var fast = new HashSet<string>();
            foreach (var kv in a.NamedArguments)
            {
                if (kv.Key == "Fast" && kv.Value.Kind == TypedConstantKind.Array)
                    foreach (var h in kv.Value.Values)
                        if (h.Value is string fs) fast.Add(fs);
                if (kv.Key == "Name") name = (string?)kv.Value.Value;
                if (kv.Key == "Hide" && kv.Value.Kind == TypedConstantKind.Array)
                    foreach (var h in kv.Value.Values)
                        if (h.Value is string hs) hide.Add(hs);
            }
            var e = new Export { Type = type, Module = module ?? DefaultModule(type, nsMap), Name = name ?? (isDelegate ? DelegateName(type) : type.Name), Hide = hide, Fast = fast };
            foreach (string h in hide)
                if (!HasPublicMember(type, h)) output.Errors.Add($"{type.ToDisplayString()}: Hide names '{h}', which is no public member of the type");
            if (isDelegate)
            {
                if (type.TypeKind != TypeKind.Delegate) { output.Errors.Add($"{type.ToDisplayString()} is not a delegate type"); continue; }
                delegates.Add(e);
            }
            else exports.Add(e);
        }

        var exported = new HashSet<ITypeSymbol>(exports.Select(x => (ITypeSymbol)x.Type), SymbolEqualityComparer.Default);
        // base classes first
        var ordered = new List<Export>();
        var placed = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        var byType = new Dictionary<ITypeSymbol, Export>(SymbolEqualityComparer.Default);
        foreach (var e in exports) if (!byType.ContainsKey(e.Type)) byType[e.Type] = e;
        void Place(Export e)
        {
            if (placed.Contains(e.Type)) return;
            placed.Add(e.Type);
            INamedTypeSymbol? b = RegisteredBase(e.Type, exported);
            if (b != null && byType.TryGetValue(b, out var be)) Place(be);
            e.Index = ordered.Count;
            ordered.Add(e);
        }
        foreach (var e in exports) Place(e);

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> Lua wrappers of the export registry " + registry.Name);
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine("using LuaConvert = global::Tavrin.Lua.LuaConvert;");
        sb.AppendLine("using LuaState = global::Tavrin.Lua.LuaState;");
        sb.AppendLine("using N = global::Tavrin.Lua.Interop.LuaNative;");
        sb.AppendLine("using UCO = global::System.Runtime.InteropServices.UnmanagedCallersOnlyAttribute;");
        sb.AppendLine("using Cdecl = global::System.Runtime.CompilerServices.CallConvCdecl;");
        string ns = registry.ContainingNamespace.IsGlobalNamespace ? "" : registry.ContainingNamespace.ToDisplayString();
        if (ns.Length > 0) sb.AppendLine("namespace " + ns + ";");
        var containers = new List<INamedTypeSymbol>();
        for (var c = registry.ContainingType; c != null; c = c.ContainingType) containers.Insert(0, c);
        foreach (var c in containers) sb.AppendLine("partial " + (c.IsValueType ? "struct " : "class ") + c.Name + " {");
        sb.AppendLine("unsafe partial class " + registry.Name);
        sb.AppendLine("{");

        // delegate types: listed + used by exported members
        var delegateTypes = new List<INamedTypeSymbol>();
        var seenDelegates = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        void UseDelegate(ITypeSymbol t)
        {
            if (t is INamedTypeSymbol nt && nt.TypeKind == TypeKind.Delegate && !nt.IsUnboundGenericType && !ContainsTypeParameter(nt) &&
                DelegateSupported(nt) && seenDelegates.Add(nt))
                delegateTypes.Add(nt);
        }
        foreach (var d in delegates) UseDelegate(d.Type);

        var wrappers = new StringBuilder();
        foreach (var e in ordered)
        {
            ct.ThrowIfCancellationRequested();
            EmitWrapper(wrappers, e, exported, UseDelegate, RegisteredBase(e.Type, exported), output.Errors);
        }

        sb.AppendLine("    /// <summary>Registers every class and delegate constructor of the registry into the state, then logs the seconds it took.</summary>");
        sb.AppendLine("    public static void Bind(LuaState state)");
        sb.AppendLine("    {");
        sb.AppendLine("        long started = global::System.Diagnostics.Stopwatch.GetTimestamp();");
        sb.AppendLine("        RegisterDelegateFactories();");
        foreach (var e in ordered)
            sb.AppendLine($"        state.BeginModule({Lit(e.Module)}); W{e.Index}.Register(state); state.EndModule();");
        for (int i = 0; i < delegates.Count; i++)
        {
            int di = delegateTypes.FindIndex(x => SymbolEqualityComparer.Default.Equals(x, delegates[i].Type));
            if (di < 0) continue;
            sb.AppendLine($"        state.BeginModule({Lit(delegates[i].Module)}); state.RegModuleFunction({Lit(delegates[i].Name)}, &D{di}.New_{i}); state.EndModule();");
        }
        sb.AppendLine("        double seconds = global::System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;");
        sb.AppendLine("        global::Tavrin.Lua.LuaLog.Info(string.Format(global::System.Globalization.CultureInfo.InvariantCulture, \"Register lua type cost time: {0}\", seconds));");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    static bool s_factories;");
        sb.AppendLine("    /// <summary>Registers the delegate factory of every delegate type the registry lists or uses.</summary>");
        sb.AppendLine("    public static void RegisterDelegateFactories()");
        sb.AppendLine("    {");
        sb.AppendLine("        if (s_factories) return;");
        sb.AppendLine("        s_factories = true;");
        for (int i = 0; i < delegateTypes.Count; i++)
            sb.AppendLine($"        global::Tavrin.Lua.LuaDelegates.Register(typeof({T(delegateTypes[i])}), D{i}.Make);");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Every delegate type with a factory: the listed ones and those an exported member takes or returns.</summary>");
        sb.AppendLine("    public static global::System.Type[] DelegateFactoryTypes => new global::System.Type[] { " + string.Join(", ", delegateTypes.Select(d => "typeof(" + T(d) + ")")) + " };");
        sb.AppendLine("    /// <summary>The delegate types with a Lua constructor function, in registration order.</summary>");
        sb.AppendLine("    public static global::System.Type[] DelegateConstructorTypes => new global::System.Type[] { " + string.Join(", ", delegates.Select(d => "typeof(" + T(d.Type) + ")")) + " };");
        sb.AppendLine();
        sb.AppendLine("    /// <summary>Number of exported classes and delegate constructors.</summary>");
        sb.AppendLine($"    public const int ClassCount = {ordered.Count};");
        sb.AppendLine($"    public const int DelegateConstructorCount = {delegates.Count};");
        sb.AppendLine();
        sb.Append(wrappers);
        for (int i = 0; i < delegateTypes.Count; i++)
            EmitDelegate(sb, i, delegateTypes[i], delegates);
        sb.AppendLine("}");
        foreach (var _ in containers) sb.AppendLine("}");
        output.Source = sb.ToString();
        return output;
    }

    static bool HasPublicMember(INamedTypeSymbol t, string name)
    {
        for (INamedTypeSymbol? c = t; c != null; c = c.BaseType)
            if (c.GetMembers(name).Any(m => m.DeclaredAccessibility == Accessibility.Public)) return true;
        return false;
    }

    static bool ContainsTypeParameter(ITypeSymbol t)
    {
        if (t is ITypeParameterSymbol) return true;
        if (t is IArrayTypeSymbol a) return ContainsTypeParameter(a.ElementType);
        if (t is INamedTypeSymbol n) return n.TypeArguments.Any(ContainsTypeParameter);
        return false;
    }

    static string DefaultModule(INamedTypeSymbol t, Dictionary<string, string> nsMap)
    {
        string ns = t.ContainingNamespace == null || t.ContainingNamespace.IsGlobalNamespace ? "" : t.ContainingNamespace.ToDisplayString();
        if (nsMap.TryGetValue(ns, out string? mapped)) ns = mapped;
        var chain = new List<string>();
        for (var c = t.ContainingType; c != null; c = c.ContainingType) chain.Insert(0, c.Name);
        if (chain.Count == 0) return ns;
        string nested = string.Join(".", chain);
        return ns.Length == 0 ? nested : ns + "." + nested;
    }

    static string LuaTypeName(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_String: return "string";
            case SpecialType.System_Boolean: return "bool";
            case SpecialType.System_Int32: return "int";
            case SpecialType.System_Single: return "float";
            case SpecialType.System_Double: return "double";
            case SpecialType.System_Object: return "object";
            case SpecialType.System_Int64: return "long";
            case SpecialType.System_Byte: return "byte";
            case SpecialType.System_UInt32: return "uint";
        }
        if (t is IArrayTypeSymbol a) return LuaTypeName(a.ElementType) + "Array";
        if (t is INamedTypeSymbol n && n.IsGenericType) return DelegateName(n);
        string ns = t.ContainingNamespace == null || t.ContainingNamespace.IsGlobalNamespace ? "" : t.ContainingNamespace.Name;
        return t.Name;
    }

    static string DelegateName(INamedTypeSymbol t)
    {
        if (!t.IsGenericType) return t.Name;
        return t.Name + "_" + string.Join("_", t.TypeArguments.Select(LuaTypeName));
    }

    static INamedTypeSymbol? RegisteredBase(INamedTypeSymbol t, HashSet<ITypeSymbol> exported)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (exported.Contains(b)) return b;
        return null;
    }

    static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

    // ------------------------------------------------------------------ members

    sealed class Param
    {
        public IParameterSymbol Symbol = null!;
        public ITypeSymbol Type = null!;
        public bool IsOut, IsRef, IsParams, IsOptional;
        public string Name => "@" + Symbol.Name;
    }

    sealed class Candidate
    {
        public IMethodSymbol Method = null!;
        public bool IsStatic, IsCtor;
        public List<Param> LuaParams = new List<Param>();   // parameters read from Lua, in order (before the count cut)
        public List<Param> All = new List<Param>();
        public int Count;     // Lua arguments used (without self)
        public bool Params;   // takes the rest as a params array
        public int Score;
    }

    static bool Hidden(ISymbol s) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Tavrin.Lua.LuaHideAttribute" ||
        (a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true));

    static bool TypeSupported(ITypeSymbol t)
    {
        if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer) return false;
        if (t.IsRefLikeType) return false;
        if (t is ITypeParameterSymbol) return false;
        if (t is INamedTypeSymbol n && n.TypeArguments.Any(a => !TypeSupported(a))) return false;
        if (t is IArrayTypeSymbol a2 && (a2.Rank != 1 || !TypeSupported(a2.ElementType))) return false;
        return true;
    }

    static bool DelegateSupported(INamedTypeSymbol d)
    {
        var inv = d.DelegateInvokeMethod;
        if (inv == null) return false;
        if (inv.Parameters.Any(p => p.RefKind != RefKind.None || !TypeSupported(p.Type))) return false;
        if (!inv.ReturnsVoid && (!TypeSupported(inv.ReturnType) || inv.ReturnsByRef)) return false;
        return d.DeclaredAccessibility == Accessibility.Public || d.DeclaredAccessibility == Accessibility.Internal;
    }

    static bool Accessible(ISymbol s)
    {
        for (ISymbol? x = s; x != null && !(x is INamespaceSymbol); x = x.ContainingSymbol)
            if (x.DeclaredAccessibility != Accessibility.Public && x.DeclaredAccessibility != Accessibility.Internal &&
                x.DeclaredAccessibility != Accessibility.NotApplicable) return false;
        return true;
    }

    /// <summary>
    /// A generic method closed over its constraints, when each type parameter is constrained to
    /// one class and is itself the type of a parameter (so the Lua argument fixes it, as in
    /// Instantiate&lt;T&gt;(T original) where T : EngineObject); otherwise null. A type parameter
    /// that only the caller could name (GetComponent&lt;T&gt;()) leaves the method out.
    /// </summary>
    static IMethodSymbol? CloseOverConstraints(IMethodSymbol m)
    {
        var args = new List<ITypeSymbol>();
        foreach (var tp in m.TypeParameters)
        {
            if (tp.HasValueTypeConstraint || tp.HasUnmanagedTypeConstraint || tp.HasConstructorConstraint) return null;
            var classes = tp.ConstraintTypes.Where(c => c.TypeKind == TypeKind.Class).ToList();
            if (classes.Count != 1 || tp.ConstraintTypes.Length != 1 || ContainsTypeParameter(classes[0])) return null;
            if (!m.Parameters.Any(p => SymbolEqualityComparer.Default.Equals(p.Type, tp))) return null;
            args.Add(classes[0]);
        }
        return m.Construct(args.ToArray());
    }

    static Candidate? MakeCandidate(IMethodSymbol m, bool isCtor)
    {
        if (m.IsGenericMethod)
        {
            var closed = CloseOverConstraints(m);
            if (closed == null) return null;
            m = closed;
        }
        if (m.ReturnsByRef || m.ReturnsByRefReadonly) return null;
        if (!m.ReturnsVoid && !TypeSupported(m.ReturnType)) return null;
        var c = new Candidate { Method = m, IsStatic = m.IsStatic || isCtor, IsCtor = isCtor };
        foreach (var p in m.Parameters)
        {
            if (!TypeSupported(p.Type)) return null;
            if (p.RefKind == RefKind.RefReadOnlyParameter) return null;
            var pp = new Param { Symbol = p, Type = p.Type, IsOut = p.RefKind == RefKind.Out, IsRef = p.RefKind == RefKind.Ref, IsParams = p.IsParams, IsOptional = p.HasExplicitDefaultValue || p.IsOptional };
            c.All.Add(pp);
            if (!pp.IsOut) c.LuaParams.Add(pp);
        }
        return c;
    }

    /// <summary>One Lua-callable variant per accepted argument count (optional parameters may be left out).</summary>
    static IEnumerable<Candidate> Variants(Candidate c)
    {
        int n = c.LuaParams.Count;
        bool hasParams = n > 0 && c.LuaParams[n - 1].IsParams;
        int fixedCount = hasParams ? n - 1 : n;
        int required = fixedCount;
        while (required > 0 && c.LuaParams[required - 1].IsOptional) required--;
        for (int k = required; k <= fixedCount; k++)
            yield return new Candidate { Method = c.Method, IsStatic = c.IsStatic, IsCtor = c.IsCtor, LuaParams = c.LuaParams, All = c.All, Count = k, Score = ScoreOf(c.LuaParams, k) };
        if (hasParams)
            yield return new Candidate { Method = c.Method, IsStatic = c.IsStatic, IsCtor = c.IsCtor, LuaParams = c.LuaParams, All = c.All, Count = fixedCount, Params = true, Score = ScoreOf(c.LuaParams, fixedCount) - 1 };
    }

    static int ScoreOf(List<Param> ps, int k)
    {
        int s = 0;
        for (int i = 0; i < k; i++) s += ps[i].Type.SpecialType == SpecialType.System_Object ? 0 : ps[i].Type.SpecialType == SpecialType.System_Double ? 1 : 2;
        return s;
    }

    static void CollectMembers(INamedTypeSymbol t, HashSet<ITypeSymbol> exported, HashSet<string> hide, List<ISymbol> into)
    {
        var seen = new HashSet<string>();
        for (INamedTypeSymbol? c = t; c != null; c = c.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(c, t) && exported.Contains(c)) break;
            if (c.SpecialType == SpecialType.System_Object || c.SpecialType == SpecialType.System_ValueType || c.SpecialType == SpecialType.System_Enum) break;
            foreach (var m in c.GetMembers())
            {
                if (m.DeclaredAccessibility != Accessibility.Public || Hidden(m) || hide.Contains(m.Name)) continue;
                // compiler-made members such as a record's <Clone>$ cannot be named in C#
                if (!m.CanBeReferencedByName && !(m is IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.UserDefinedOperator }) &&
                    !(m is IPropertySymbol { IsIndexer: true })) continue;
                if (m.IsOverride) continue;
                if (m is IMethodSymbol ms && ms.MethodKind == MethodKind.Constructor && !SymbolEqualityComparer.Default.Equals(c, t)) continue;
                if (m is IMethodSymbol ms2 && ms2.MethodKind == MethodKind.StaticConstructor) continue;
                string sig = m.Name + "|" + (m is IMethodSymbol mm ? string.Join(",", mm.Parameters.Select(p => p.Type.ToDisplayString())) : "");
                if (!seen.Add(sig)) continue;   // hidden by a member of a subclass
                into.Add(m);
            }
        }
    }

    static void EmitWrapper(StringBuilder sb, Export e, HashSet<ITypeSymbol> exported, Action<ITypeSymbol> useDelegate, INamedTypeSymbol? baseType, List<string> errors)
    {
        var fastDone = new HashSet<string>();
        INamedTypeSymbol t = e.Type;
        string ty = T(t);
        string full = e.Module.Length == 0 ? e.Name : e.Module + "." + e.Name;
        var reg = new StringBuilder();
        var body = new StringBuilder();

        if (t.TypeKind == TypeKind.Enum)
        {
            reg.AppendLine($"            s.BeginEnum(typeof({ty}), {Lit(e.Name)});");
            foreach (var f in t.GetMembers().OfType<IFieldSymbol>())
                if (f.HasConstantValue)
                    reg.AppendLine($"            s.RegConstant({Lit(f.Name)}, {Convert.ToDouble(f.ConstantValue).ToString("R", System.Globalization.CultureInfo.InvariantCulture)});");
            reg.AppendLine("            s.EndEnum();");
            WriteWrapper(sb, e, reg, body);
            return;
        }

        reg.AppendLine($"            s.BeginClass(typeof({ty}), {Lit(e.Name)}, {(baseType != null ? "typeof(" + T(baseType) + ")" : "null")});");
        var members = new List<ISymbol>();
        CollectMembers(t, exported, e.Hide, members);
        bool isValueType = t.IsValueType;
        bool isStaticClass = t.IsStatic;

        // methods and constructors, grouped by Lua name
        var groups = new Dictionary<string, List<Candidate>>();
        var groupOrder = new List<string>();
        void AddTo(string name, Candidate c)
        {
            if (!groups.TryGetValue(name, out var list)) { groups[name] = list = new List<Candidate>(); groupOrder.Add(name); }
            list.Add(c);
        }
        if (!t.IsAbstract && !isStaticClass)
        {
            bool anyCtor = false;
            foreach (var ctor in t.InstanceConstructors)
            {
                if (ctor.DeclaredAccessibility != Accessibility.Public || Hidden(ctor)) continue;
                var c = MakeCandidate(ctor, true);
                if (c != null) { AddTo("New", c); anyCtor = true; }
            }
            if (!anyCtor && isValueType)
                AddTo("New", new Candidate { Method = null!, IsStatic = true, IsCtor = true });
        }
        foreach (var m in members.OfType<IMethodSymbol>())
        {
            if (m.MethodKind != MethodKind.Ordinary) continue;
            var c = MakeCandidate(m, false);
            if (c == null) continue;
            foreach (var p in c.All) useDelegate(p.Type);
            if (!m.ReturnsVoid) useDelegate(m.ReturnType);
            AddTo(m.Name, c);
        }
        // operators as metamethods (== stays the shared __eq, which calls Equals)
        var opNames = new Dictionary<string, string>
        {
            ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
            ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
        };
        var opGroups = new Dictionary<string, List<Candidate>>();
        var opOrder = new List<string>();
        foreach (var m in members.OfType<IMethodSymbol>())
        {
            if (m.MethodKind != MethodKind.UserDefinedOperator || !opNames.TryGetValue(m.Name, out string? meta)) continue;
            var c = MakeCandidate(m, false);
            if (c == null) continue;
            if (!opGroups.TryGetValue(meta, out var list)) { opGroups[meta] = list = new List<Candidate>(); opOrder.Add(meta); }
            list.Add(c);
        }
        bool hasToString = groups.ContainsKey("ToString");
        int fn = 0;
        foreach (string name in groupOrder)
        {
            string id = "F" + (fn++);
            string? shape = EmitMethodGroup(body, id, full + "." + name, ty, isValueType, groups[name]);
            FastCall? fc = null;
            if (e.Fast.Contains(name))
            {
                var vs = groups[name].SelectMany(c => c.Method == null ? new[] { c } : Variants(c)).ToList();
                fc = vs.Count == 1 && !isValueType ? FastOfMethod(vs[0]) : null;
                if (fc == null) errors.Add($"{t.ToDisplayString()}: Fast names '{name}', which has overloads, optional or out parameters or takes or returns more than numbers and value types");
                else { EmitFastEntry(body, id + "_fast", full + "." + name, ty, fc, vs[0]); fastDone.Add(name); }
            }
            if (fc != null)
                reg.AppendLine($"            s.RegFunction({Lit(name)}, &{id}, {Lit(shape ?? "p")}, {fc.Pointer}&{id}_fast, {Lit(fc.Signature)}, {Lit(fc.Desc)});");
            else
                reg.AppendLine(shape != null ? $"            s.RegFunction({Lit(name)}, &{id}, {Lit(shape)});" : $"            s.RegFunction({Lit(name)}, &{id});");
        }
        foreach (string meta in opOrder)
        {
            string id = "F" + (fn++);
            EmitMethodGroup(body, id, full + "." + meta, ty, isValueType, opGroups[meta], adapt: false);
            reg.AppendLine($"            s.RegMetaMethod({Lit(meta)}, &{id});");
        }
        if (baseType == null && !hasToString && !isStaticClass)
        {
            EmitEntry(body, "ToStringF", full + ".ToString", $"            {SelfRead(ty, isValueType)} LuaConvert.Push(L, self.ToString()); return 1;\n");
            reg.AppendLine("            s.RegFunction(\"ToString\", &ToStringF);");
            EmitEntry(body, "GetTypeF", full + ".GetType", $"            {SelfRead(ty, isValueType)} LuaConvert.PushObject(L, self.GetType()); return 1;\n");
            if (!groups.ContainsKey("GetType")) reg.AppendLine("            s.RegFunction(\"GetType\", &GetTypeF);");
        }

        // fields and properties
        int v = 0;
        foreach (var m in members)
        {
            string? getter = null, setter = null;
            bool isStatic = m.IsStatic;
            string name = m.Name;
            string access = isStatic ? ty + "." + "@" + name : "self.@" + name;
            ITypeSymbol? vt = null;
            bool canGet = false, canSet = false;
            if (m is IFieldSymbol f && !f.IsImplicitlyDeclared)
            {
                if (!TypeSupported(f.Type)) continue;
                vt = f.Type; canGet = true; canSet = !f.IsReadOnly && !f.IsConst && !(isValueType && !isStatic);
                if (f.IsConst) access = ty + ".@" + name;
                isStatic = f.IsStatic || f.IsConst;
            }
            else if (m is IPropertySymbol p && !p.IsIndexer)
            {
                if (!TypeSupported(p.Type) || p.ReturnsByRef || p.ReturnsByRefReadonly) continue;
                vt = p.Type;
                canGet = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
                canSet = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly && !(isValueType && !isStatic);
            }
            else continue;
            if (vt == null || (!canGet && !canSet)) continue;
            useDelegate(vt);
            string id = "V" + (v++);
            string member = full + "." + name;
            // a value-type property crosses as numbers through a value adapter (static setters,
            // which scripts reach with or without an object, stay plain)
            string? flat = FlatKind(vt);
            string? getShape = flat != null ? (isStatic ? "g0" : "g1") + " >" + flat : null;
            string? setShape = flat != null && !isStatic ? "s 2:" + flat : null;
            if (canGet)
            {
                getter = id + "_get";
                var gb = new StringBuilder();
                if (!isStatic) gb.AppendLine("            " + SelfRead(ty, isValueType));
                // the result table the adapter made comes after the object
                if (getShape != null) gb.AppendLine($"            return LuaConvert.PushFields(L, {(isStatic ? 1 : 2)}, {access});");
                else
                {
                    gb.AppendLine($"            LuaConvert.Push(L, {access});");
                    gb.AppendLine("            return 1;");
                }
                EmitEntry(body, getter, member, gb.ToString());
            }
            if (canSet)
            {
                setter = id + "_set";
                var sbd = new StringBuilder();
                if (setShape != null)
                {
                    // the value at 2, its number fields from 3 on
                    sbd.AppendLine("            " + SelfRead(ty, isValueType));
                    sbd.AppendLine($"            LuaConvert.CheckFields(L, 3, 2, out {T(vt)} value);");
                }
                else if (!isStatic)
                {
                    sbd.AppendLine("            " + SelfRead(ty, isValueType));
                    sbd.AppendLine("            " + ReadArg(vt, "2", "value"));
                }
                else sbd.AppendLine("            " + ReadArg(vt, "N.lua_gettop(L)", "value"));
                sbd.AppendLine($"            {access} = value;");
                sbd.AppendLine("            return 0;");
                EmitEntry(body, setter, member, sbd.ToString());
            }
            FastCall? fg = null, fs = null;
            if (e.Fast.Contains(name))
            {
                fg = getter != null && !isValueType ? FastOfProperty(vt, isStatic, true) : null;
                fs = setter != null && !isStatic && !isValueType ? FastOfProperty(vt, isStatic, false) : null;
                if (fg == null && fs == null)
                    errors.Add($"{t.ToDisplayString()}: Fast names '{name}', whose type is neither a number nor a value type");
                fastDone.Add(name);
                if (fg != null) EmitFastAccessor(body, getter + "_fast", member, ty, fg, isStatic, access, true, vt);
                if (fs != null) EmitFastAccessor(body, setter + "_fast", member, ty, fs, isStatic, access, false, vt);
            }
            // each accessor: its adapter shape ("p" for a fast call alone), then its fast call, if any
            string Accessor(FastCall? f, string? fn, string? shape) => fn == null ? "null, null, null, null"
                : f != null ? $"{Lit(shape ?? "p")}, {f.Pointer}&{fn}_fast, {Lit(f.Signature)}, {Lit(f.Desc)}"
                : $"{(shape != null ? Lit(shape) : "null")}, null, null, null";
            string tail = fg != null || fs != null || getShape != null || setShape != null
                ? $", {Accessor(fg, getter, getShape)}, {Accessor(fs, setter, setShape)}" : "";
            reg.AppendLine($"            s.RegVar({Lit(name)}, {(getter != null ? "&" + getter : "null")}, {(setter != null ? "&" + setter : "null")}, {(isStatic ? "true" : "false")}{tail});");
        }

        // indexer (the first one with one parameter)
        var indexer = members.OfType<IPropertySymbol>().FirstOrDefault(p => p.IsIndexer && p.Parameters.Length == 1 && !p.IsStatic && TypeSupported(p.Type) && TypeSupported(p.Parameters[0].Type));
        if (indexer != null)
        {
            string member = full + ".this[]";
            string? g = null, st = null;
            if (indexer.GetMethod?.DeclaredAccessibility == Accessibility.Public)
            {
                g = "I_get";
                EmitEntry(body, g, member, $"            {SelfRead(ty, isValueType)} {ReadArg(indexer.Parameters[0].Type, "2", "key")} LuaConvert.Push(L, self[key]); return 1;\n");
            }
            if (indexer.SetMethod?.DeclaredAccessibility == Accessibility.Public && !isValueType)
            {
                st = "I_set";
                EmitEntry(body, st, member, $"            {SelfRead(ty, isValueType)} {ReadArg(indexer.Parameters[0].Type, "2", "key")} {ReadArg(indexer.Type, "3", "value")} self[key] = value; return 0;\n");
            }
            reg.AppendLine($"            s.RegIndexer({(g != null ? "&" + g : "null")}, {(st != null ? "&" + st : "null")});");
        }

        // events
        int ev = 0;
        foreach (var evs in members.OfType<IEventSymbol>())
        {
            if (!(evs.Type is INamedTypeSymbol dt) || dt.TypeKind != TypeKind.Delegate || !DelegateSupported(dt)) continue;
            useDelegate(dt);
            string id = "E" + (ev++);
            string member = full + "." + evs.Name;
            string target = evs.IsStatic ? "null" : "self";
            string obj = evs.IsStatic ? ty : "self";
            int fnIdx = evs.IsStatic ? 1 : 2;
            foreach (var (suffix, op, fnName) in new[] { ("add", "+=", "Bind"), ("remove", "-=", "Unbind") })
            {
                var eb = new StringBuilder();
                if (!evs.IsStatic) eb.AppendLine("            " + SelfRead(ty, isValueType));
                eb.AppendLine($"            var d = global::Tavrin.Lua.LuaEvents.{fnName}<{T(dt)}>(L, {target}, {Lit(evs.Name)}, {fnIdx});");
                eb.AppendLine($"            if (d != null) {obj}.@{evs.Name} {op} d;");
                eb.AppendLine("            return 0;");
                EmitEntry(body, id + "_" + suffix, member, eb.ToString());
            }
            reg.AppendLine($"            s.RegEvent({Lit(evs.Name)}, &{id}_add, &{id}_remove, {(evs.IsStatic ? "true" : "false")});");
        }

        foreach (string f in e.Fast)
            if (!fastDone.Contains(f) && !errors.Any(x => x.Contains("'" + f + "'")))
                errors.Add($"{t.ToDisplayString()}: Fast names '{f}', which is no exported method, field or property of the type");
        reg.AppendLine("            s.EndClass();");
        WriteWrapper(sb, e, reg, body);
    }

    // ------------------------------------------------------------------ fast calls

    /// <summary>A member's fast call: its C type, its description for the adapter, and the kinds of its arguments and result.</summary>
    sealed class FastCall
    {
        public string Signature = "", Desc = "", Pointer = "";
        public List<string> Args = new List<string>();   // "o", "n" or a value kind
        public string Result = "";                       // "", "n" or a value kind
    }

    static bool FastNumber(ITypeSymbol t) =>
        t.SpecialType == SpecialType.System_Double || t.SpecialType == SpecialType.System_Single || t.SpecialType == SpecialType.System_Int32;

    static string? FastKind(ITypeSymbol t) => FastNumber(t) ? "n" : FlatKind(t);

    static int FieldCount(string kind) => kind == "n" || kind == "o" ? 1 : kind == "Vector2" ? 2 : kind == "Vector3" ? 3 : 4;

    static FastCall Finish(FastCall f)
    {
        var c = new List<string> { "int" };
        foreach (string a in f.Args)
            for (int i = 0; i < FieldCount(a); i++) c.Add(a == "o" ? "void*" : "double");
        c.Add("double*");
        f.Signature = "int(*)(" + string.Join(", ", c) + ")";
        var m = c.Select(x => x == "void*" ? "int*" : x).ToList();
        m.Add("int");
        f.Pointer = "(void*)(delegate* unmanaged[Cdecl]<" + string.Join(", ", m) + ">)";
        f.Desc = string.Join(",", f.Args) + "|" + f.Result;
        return f;
    }

    static FastCall? FastOfMethod(Candidate c)
    {
        if (c.Method == null || c.IsCtor || c.Params || c.All.Any(p => p.IsOut || p.IsRef) || c.Count != c.LuaParams.Count) return null;
        var f = new FastCall();
        if (!c.IsStatic) f.Args.Add("o");
        foreach (var p in c.LuaParams)
        {
            string? k = FastKind(p.Type);
            if (k == null) return null;
            f.Args.Add(k);
        }
        if (!c.Method.ReturnsVoid)
        {
            string? r = FastKind(c.Method.ReturnType);
            if (r == null) return null;
            f.Result = r;
        }
        return Finish(f);
    }

    static FastCall? FastOfProperty(ITypeSymbol vt, bool isStatic, bool get)
    {
        string? k = FastKind(vt);
        if (k == null) return null;
        var f = new FastCall();
        if (!isStatic) f.Args.Add("o");
        if (get) f.Result = k; else f.Args.Add(k);
        return Finish(f);
    }

    /// <summary>The parameter list of a fast entry and, per Lua argument, the C# expression of its value.</summary>
    static string FastParams(FastCall f, List<ITypeSymbol?> types, List<string> values)
    {
        var ps = new List<string> { "int sid" };
        int p = 0;
        for (int i = 0; i < f.Args.Count; i++)
        {
            string a = f.Args[i];
            if (a == "o") { ps.Add("int* box"); values.Add("self"); continue; }
            var fields = new List<string>();
            for (int j = 0; j < FieldCount(a); j++) { string n = "p" + (p++); ps.Add("double " + n); fields.Add(n); }
            values.Add(a == "n" ? NumberFrom(types[i]!, fields[0]) : ValueFrom(a, fields));
        }
        ps.Add("double* o");
        return string.Join(", ", ps);
    }

    static string NumberFrom(ITypeSymbol t, string p) =>
        t.SpecialType == SpecialType.System_Double ? p : t.SpecialType == SpecialType.System_Single ? $"(float){p}" : $"LuaConvert.NumberToInt32({p})";

    static string ValueFrom(string kind, List<string> f)
    {
        if (kind == "Color32") return $"LuaConvert.Color32Of({string.Join(", ", f)})";
        return $"new global::Tavrin.Engine.{kind}({string.Join(", ", f.Select(x => "(float)" + x))})";
    }

    static string ResultTo(string kind, string r) => kind == "n" ? $"o[0] = {r};" : $"LuaConvert.WriteFields(o, {r});";

    static void EmitFastHead(StringBuilder sb, string id, string ty, FastCall f, string parameters, bool hasSelf)
    {
        sb.AppendLine($"        [UCO(CallConvs = new[] {{ typeof(Cdecl) }})]");
        sb.AppendLine($"        static int {id}({parameters})");
        sb.AppendLine("        {");
        sb.AppendLine("            var st = LuaState.ForFastCall(sid);");
        sb.AppendLine("            if (st == null) return 1;");
        // an object that is not of the type or destroyed takes the ordinary call, which says why
        if (hasSelf) sb.AppendLine($"            if (!(st.FastObject(box) is {ty} self) || LuaConvert.IsDestroyed(self)) return 1;");
        sb.AppendLine("            st.EnterFast();");
        sb.AppendLine("            try");
        sb.AppendLine("            {");
    }

    static void EmitFastTail(StringBuilder sb, string member)
    {
        sb.AppendLine("                return 0;");
        sb.AppendLine("            }");
        sb.AppendLine($"            catch (global::System.Exception e) {{ return st.FastFailed(e, {Lit(member)}); }}");
        sb.AppendLine("            finally { st.LeaveFast(); }");
        sb.AppendLine("        }");
    }

    /// <summary>
    /// The fast entry of a method: a plain C function that LuaJIT's FFI calls with numbers (see
    /// the fast calls in the run time's core script). It must never call back into Lua; the state
    /// refuses any such call while it runs.
    /// </summary>
    static void EmitFastEntry(StringBuilder sb, string id, string member, string ty, FastCall f, Candidate c)
    {
        var types = new List<ITypeSymbol?>();
        if (!c.IsStatic) types.Add(null);
        types.AddRange(c.LuaParams.Select(p => (ITypeSymbol?)p.Type));
        var values = new List<string>();
        string ps = FastParams(f, types, values);
        EmitFastHead(sb, id, ty, f, ps, !c.IsStatic);
        var args = new List<string>();
        int k = c.IsStatic ? 0 : 1;
        for (int i = 0; i < c.LuaParams.Count; i++) args.Add($"{c.LuaParams[i].Name}: {values[k + i]}");
        string call = c.IsStatic ? $"{ty}.@{c.Method.Name}{TypeArgs(c.Method)}({string.Join(", ", args)})"
            : $"self.@{c.Method.Name}{TypeArgs(c.Method)}({string.Join(", ", args)})";
        sb.AppendLine(f.Result == "" ? $"                {call};" : "                " + ResultTo(f.Result, call));
        EmitFastTail(sb, member);
    }

    static void EmitFastAccessor(StringBuilder sb, string id, string member, string ty, FastCall f, bool isStatic, string access, bool get, ITypeSymbol vt)
    {
        var types = new List<ITypeSymbol?>();
        if (!isStatic) types.Add(null);
        if (!get) types.Add(vt);
        var values = new List<string>();
        string ps = FastParams(f, types, values);
        EmitFastHead(sb, id, ty, f, ps, !isStatic);
        sb.AppendLine(get ? "                " + ResultTo(f.Result, access) : $"                {access} = {values[values.Count - 1]};");
        EmitFastTail(sb, member);
    }

    static void WriteWrapper(StringBuilder sb, Export e, StringBuilder reg, StringBuilder body)
    {
        sb.AppendLine($"    /// <summary>Lua wrapper of {SecurityEscape(e.Type.ToDisplayString())}.</summary>");
        sb.AppendLine($"    static class W{e.Index}");
        sb.AppendLine("    {");
        sb.AppendLine("        public static void Register(LuaState s)");
        sb.AppendLine("        {");
        sb.Append(reg);
        sb.AppendLine("        }");
        sb.Append(body);
        sb.AppendLine("    }");
        sb.AppendLine();
    }

    static string SecurityEscape(string s) => s.Replace("<", "&lt;").Replace(">", "&gt;");

    static string SelfRead(string ty, bool isValueType) =>
        isValueType ? $"LuaConvert.Check(L, 1, out {ty} self);" : $"LuaConvert.CheckSelf(L, out {ty} self);";

    static bool IsByteArray(ITypeSymbol t) => t is IArrayTypeSymbol a && a.ElementType.SpecialType == SpecialType.System_Byte;

    static string ReadArg(ITypeSymbol t, string idx, string name)
    {
        string ty = T(t);
        if (t is IArrayTypeSymbol a && !IsByteArray(t)) return $"LuaConvert.CheckArray<{T(a.ElementType)}>(L, {idx}, out {ty} {name});";
        if (t is INamedTypeSymbol n)
        {
            if (n.TypeKind == TypeKind.Delegate) return $"global::Tavrin.Lua.LuaDelegates.Check<{ty}>(L, {idx}, out {ty} {name});";
            if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return $"LuaConvert.CheckNullable<{T(n.TypeArguments[0])}>(L, {idx}, out {ty} {name});";
            if (n.IsGenericType && n.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>")
                return $"LuaConvert.CheckList<{T(n.TypeArguments[0])}>(L, {idx}, out {ty} {name});";
            if (EnumerableElement(n) is ITypeSymbol el)
                return $"LuaConvert.CheckCollection<{ty}, {T(el)}>(L, {idx}, out {ty} {name});";
        }
        return $"LuaConvert.Check(L, {idx}, out {ty} {name});";
    }

    static readonly string[] SequenceInterfaces =
    {
        "System.Collections.Generic.IEnumerable<T>", "System.Collections.Generic.ICollection<T>", "System.Collections.Generic.IList<T>",
        "System.Collections.Generic.IReadOnlyCollection<T>", "System.Collections.Generic.IReadOnlyList<T>",
    };

    /// <summary>The element type of a sequence interface a Lua array can stand for (IEnumerable&lt;T&gt;, IList&lt;T&gt;, ...), else null.</summary>
    static ITypeSymbol? EnumerableElement(INamedTypeSymbol n)
    {
        if (!n.IsGenericType || n.TypeArguments.Length != 1) return null;
        string def = n.OriginalDefinition.ToDisplayString();
        return SequenceInterfaces.Contains(def) ? n.TypeArguments[0] : null;
    }

    /// <summary>The overload test of one argument; a sequence is told apart by its first element.</summary>
    static string IsTest(ITypeSymbol t, int idx)
    {
        ITypeSymbol? element = null;
        if (t is IArrayTypeSymbol a && !IsByteArray(t)) element = a.ElementType;
        else if (t is INamedTypeSymbol n && n.IsGenericType && n.TypeArguments.Length == 1 &&
                 (EnumerableElement(n) != null || n.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>"))
            element = n.TypeArguments[0];
        return element != null ? $"LuaConvert.IsSequence<{T(t)}, {T(element)}>(L, {idx})" : $"LuaConvert.Is<{T(t)}>(L, {idx})";
    }

    /// <summary>Emits a method group's entry point; returns the value-adapter shape it was written for, or null.</summary>
    static string? EmitMethodGroup(StringBuilder sb, string id, string member, string ty, bool isValueType, List<Candidate> methods, bool adapt = true)
    {
        var variants = methods.SelectMany(c => c.Method == null ? new[] { c } : Variants(c)).ToList();
        if (adapt && variants.Count == 1 && AdapterShape(variants[0]) is string shape)
        {
            var ab = new StringBuilder();
            EmitAdaptedCall(ab, variants[0], ty, isValueType);
            EmitEntry(sb, id, member, ab.ToString());
            return shape;
        }
        // Lua argument count including self for instance calls
        int LuaCount(Candidate c) => c.Count + (c.IsStatic ? 0 : 1);
        variants = variants.OrderBy(c => c.Params ? 1 : 0).ThenBy(LuaCount).ThenByDescending(c => c.Score).ToList();
        bool needTypeTests = variants.GroupBy(c => (LuaCount(c), c.Params)).Any(g => g.Count() > 1) || variants.Any(c => c.Params) && variants.Count > 1;
        bool single = variants.Count == 1;
        bool oneMethod = methods.Count == 1;

        var outer = sb;
        sb = new StringBuilder();
        if (single)
        {
            EmitCall(sb, "            ", variants[0], ty, isValueType);
        }
        else
        {
            sb.AppendLine("            int n = N.lua_gettop(L);");
            foreach (var c in variants)
            {
                int first = c.IsStatic ? 1 : 2;
                var cond = new List<string>();
                cond.Add(c.Params ? $"n >= {LuaCount(c)}" : $"n == {LuaCount(c)}");
                if (needTypeTests)
                {
                    if (!c.IsStatic) cond.Add($"LuaConvert.Is<{ty}>(L, 1)");
                    for (int i = 0; i < c.Count; i++) cond.Add(IsTest(c.LuaParams[i].Type, first + i));
                }
                sb.AppendLine($"            if ({string.Join(" && ", cond)})");
                sb.AppendLine("            {");
                EmitCall(sb, "                ", c, ty, isValueType);
                sb.AppendLine("            }");
            }
            if (oneMethod)
            {
                // a single method with optional parameters: extra arguments are ignored, missing ones are errors of the shortest form
                var longest = variants.Where(c => !c.Params).OrderByDescending(LuaCount).FirstOrDefault();
                var shortest = variants.OrderBy(LuaCount).First();
                if (longest != null)
                {
                    sb.AppendLine($"            if (n > {LuaCount(longest)})");
                    sb.AppendLine("            {");
                    EmitCall(sb, "                ", longest, ty, isValueType);
                    sb.AppendLine("            }");
                }
                sb.AppendLine("            {");
                EmitCall(sb, "                ", shortest, ty, isValueType);
                sb.AppendLine("            }");
            }
            else
            {
                sb.AppendLine($"            throw new global::Tavrin.Lua.LuaException(\"no overload of '{member}' takes \" + n + \" argument(s) of these types\");");
            }
        }
        EmitEntry(outer, id, member, sb.ToString());
        return null;
    }

    /// <summary>The engine's value types that cross as tables of numbers and can go through a value adapter.</summary>
    static string? FlatKind(ITypeSymbol t) =>
        t is INamedTypeSymbol n && n.TypeKind == TypeKind.Struct && n.ContainingNamespace?.ToDisplayString() == "Tavrin.Engine" &&
        (n.Name == "Vector2" || n.Name == "Vector3" || n.Name == "Vector4" || n.Name == "Quaternion" || n.Name == "Color" || n.Name == "Color32" || n.Name == "Rect")
            ? n.Name : null;

    /// <summary>
    /// The value-adapter shape of a method that takes or returns value types (see rt.adapt in the
    /// run time's core script), or null when it is called plainly: constructors, params arrays,
    /// out and ref parameters and methods without value types.
    /// </summary>
    static string? AdapterShape(Candidate c)
    {
        if (c.Method == null || c.IsCtor || c.Params || c.All.Any(p => p.IsOut || p.IsRef) || c.Count != c.LuaParams.Count) return null;
        int first = c.IsStatic ? 1 : 2;
        var parts = new List<string>();
        for (int i = 0; i < c.Count; i++)
            if (FlatKind(c.LuaParams[i].Type) is string k) parts.Add($"{first + i}:{k}");
        string? result = c.Method.ReturnsVoid ? null : FlatKind(c.Method.ReturnType);
        if (parts.Count == 0 && result == null) return null;
        int luaCount = c.Count + (c.IsStatic ? 0 : 1);
        return "m" + luaCount + (parts.Count > 0 ? " " + string.Join(" ", parts) : "") + (result != null ? " >" + result : "");
    }

    /// <summary>
    /// The body of a method called through a value adapter: the k Lua arguments, the count the
    /// adapter was given, the result table for a value result, then the number fields of each
    /// value argument.
    /// </summary>
    static void EmitAdaptedCall(StringBuilder sb, Candidate c, string ty, bool isValueType)
    {
        const string ind = "            ";
        int first = c.IsStatic ? 1 : 2;
        int luaCount = c.Count + (c.IsStatic ? 0 : 1);
        bool valueResult = !c.Method.ReturnsVoid && FlatKind(c.Method.ReturnType) != null;
        string names = string.Join(", ", c.LuaParams.Select(p => Lit(ExpectedName(p.Type))));
        // Fewer arguments than the method takes: drop the adapter's fill-ins so the checks below
        // see the call as it was made and report what is missing as a plain call would.
        sb.AppendLine($"{ind}int given = (int)N.lua_tonumber(L, {luaCount + 1});");
        sb.AppendLine($"{ind}if (given < {luaCount})");
        sb.AppendLine($"{ind}{{");
        sb.AppendLine($"{ind}    N.lua_settop(L, given);");
        if (!c.IsStatic) sb.AppendLine($"{ind}    {SelfRead(ty, isValueType).Replace(" self);", " _);")}");
        if (c.Count > 0) sb.AppendLine($"{ind}    throw LuaConvert.MissingArgument(L, {first}, new string[] {{ {names} }});");
        sb.AppendLine($"{ind}}}");
        if (!c.IsStatic) sb.AppendLine(ind + SelfRead(ty, isValueType));
        var args = new List<string>();
        int field = luaCount + (valueResult ? 3 : 2);
        for (int i = 0; i < c.Count; i++)
        {
            var p = c.LuaParams[i];
            string local = "a" + i;
            if (FlatKind(p.Type) is string k)
            {
                sb.AppendLine($"{ind}LuaConvert.CheckFields(L, {field}, {first + i}, out {T(p.Type)} {local});");
                field += FieldCount(k);
            }
            else sb.AppendLine(ind + ReadArg(p.Type, (first + i).ToString(), local));
            args.Add($"{p.Name}: {local}");
        }
        string call = c.IsStatic ? $"{ty}.@{c.Method.Name}{TypeArgs(c.Method)}({string.Join(", ", args)})"
            : $"self.@{c.Method.Name}{TypeArgs(c.Method)}({string.Join(", ", args)})";
        if (c.Method.ReturnsVoid) { sb.AppendLine($"{ind}{call};"); sb.AppendLine($"{ind}return 0;"); }
        else if (valueResult) sb.AppendLine($"{ind}return LuaConvert.PushFields(L, {luaCount + 2}, {call});");
        else
        {
            sb.AppendLine($"{ind}var r = {call};");
            sb.AppendLine($"{ind}LuaConvert.Push(L, r);");
            sb.AppendLine($"{ind}return 1;");
        }
    }

    /// <summary>
    /// One unmanaged entry point: it catches every host exception and turns it into a Lua error.
    /// The body runs in a method of its own, outside the try block, because the JIT calls native
    /// functions inline only outside try blocks: inside one, each of the body's Lua API calls
    /// would go through a marshalling stub.
    /// </summary>
    static void EmitEntry(StringBuilder sb, string id, string member, string body)
    {
        sb.AppendLine($"        [UCO(CallConvs = new[] {{ typeof(Cdecl) }})]");
        sb.AppendLine($"        static int {id}(global::System.IntPtr L)");
        sb.AppendLine("        {");
        sb.AppendLine($"            try {{ return {id}_(L); }}");
        sb.AppendLine($"            catch (global::System.Exception e) {{ return LuaState.Raise(L, e, {Lit(member)}); }}");
        sb.AppendLine("        }");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        sb.AppendLine($"        static int {id}_(global::System.IntPtr L)");
        sb.AppendLine("        {");
        sb.Append(body);
        sb.AppendLine("        }");
    }

    static void EmitCall(StringBuilder sb, string ind, Candidate c, string ty, bool isValueType)
    {
        if (c.Method == null)
        {
            sb.AppendLine($"{ind}LuaConvert.Push(L, new {ty}());");
            sb.AppendLine($"{ind}return 1;");
            return;
        }
        int first = c.IsStatic ? 1 : 2;
        if (!c.IsStatic) sb.AppendLine(ind + SelfRead(ty, isValueType));
        if (c.Count > 0)
        {
            // a required argument left out is an error naming it, not a default value
            string names = string.Join(", ", c.LuaParams.Take(c.Count).Select(p => Lit(ExpectedName(p.Type))));
            sb.AppendLine($"{ind}if (N.lua_gettop(L) < {first + c.Count - 1}) throw LuaConvert.MissingArgument(L, {first}, new string[] {{ {names} }});");
        }
        var args = new List<string>();
        int luaIdx = 0;
        int k = 0;
        foreach (var p in c.All)
        {
            string local = "a" + (k++);
            if (p.IsOut)
            {
                sb.AppendLine($"{ind}{T(p.Type)} {local};");
                args.Add($"{p.Name}: out {local}");
                continue;
            }
            int pos = c.LuaParams.IndexOf(p);
            if (p.IsParams && c.Params)
            {
                var at = (IArrayTypeSymbol)p.Type;
                sb.AppendLine($"{ind}LuaConvert.CheckParams<{T(at.ElementType)}>(L, {first + pos}, out {T(p.Type)} {local});");
                args.Add($"{p.Name}: {local}");
                continue;
            }
            if (pos >= c.Count) continue;   // optional parameter left out
            sb.AppendLine(ind + ReadArg(p.Type, (first + pos).ToString(), local));
            args.Add(p.IsRef ? $"{p.Name}: ref {local}" : $"{p.Name}: {local}");
            luaIdx++;
        }
        string? op = c.Method.MethodKind == MethodKind.UserDefinedOperator ? OperatorToken(c.Method.Name) : null;
        string call = op != null ? (c.All.Count == 1 ? $"({op}a0)" : $"(a0 {op} a1)")
            : c.IsCtor ? $"new {ty}({string.Join(", ", args)})"
            : c.IsStatic ? $"{ty}.@{c.Method.Name}{TypeArgs(c.Method)}({string.Join(", ", args)})"
            : $"self.@{c.Method.Name}{TypeArgs(c.Method)}({string.Join(", ", args)})";
        int results = 0;
        if (c.IsCtor || !c.Method.ReturnsVoid)
        {
            sb.AppendLine($"{ind}var r = {call};");
            sb.AppendLine($"{ind}LuaConvert.Push(L, r);");
            results++;
        }
        else sb.AppendLine($"{ind}{call};");
        k = 0;
        foreach (var p in c.All)
        {
            string local = "a" + (k++);
            if (p.IsOut || p.IsRef) { sb.AppendLine($"{ind}LuaConvert.Push(L, {local});"); results++; }
        }
        sb.AppendLine($"{ind}return {results};");
    }

    static string TypeArgs(IMethodSymbol m) => m.IsGenericMethod ? "<" + string.Join(", ", m.TypeArguments.Select(T)) + ">" : "";

    /// <summary>What an argument error says was expected, in the words the converters use.</summary>
    static string ExpectedName(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return "boolean";
            case SpecialType.System_String: return "string";
            case SpecialType.System_Object: return "value";
            case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_Int16: case SpecialType.System_UInt16:
            case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64: case SpecialType.System_UInt64:
            case SpecialType.System_Single: case SpecialType.System_Double: case SpecialType.System_Decimal: return "number";
        }
        if (IsByteArray(t)) return "string (bytes)";
        if (t is IArrayTypeSymbol a) return ExpectedName(a.ElementType) + "[]";
        if (t is INamedTypeSymbol n)
        {
            if (n.TypeKind == TypeKind.Delegate) return "function";
            if (n.TypeKind == TypeKind.Enum) return n.Name + " (number)";
            if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return ExpectedName(n.TypeArguments[0]) + " or nil";
            if (EnumerableElement(n) is ITypeSymbol el) return ExpectedName(el) + "[]";
        }
        return t.Name;
    }

    static string? OperatorToken(string name)
    {
        switch (name)
        {
            case "op_Addition": return "+";
            case "op_Subtraction": return "-";
            case "op_Multiply": return "*";
            case "op_Division": return "/";
            case "op_Modulus": return "%";
            case "op_UnaryNegation": return "-";
            case "op_LessThan": return "<";
            case "op_LessThanOrEqual": return "<=";
            default: return null;
        }
    }

    // ------------------------------------------------------------------ delegates

    static void EmitDelegate(StringBuilder sb, int i, INamedTypeSymbol d, List<Export> listed)
    {
        var inv = d.DelegateInvokeMethod!;
        string dt = T(d);
        string ps = string.Join(", ", inv.Parameters.Select((p, k) => "p" + k));
        sb.AppendLine($"    /// <summary>Delegate factory of {SecurityEscape(d.ToDisplayString())}.</summary>");
        sb.AppendLine($"    static class D{i}");
        sb.AppendLine("    {");
        sb.AppendLine("        public static global::System.Delegate Make(global::Tavrin.Lua.LuaFunction f, global::Tavrin.Lua.LuaTable self)");
        sb.AppendLine("        {");
        foreach (bool withSelf in new[] { false, true })
        {
            sb.AppendLine(withSelf ? "            return new " + dt + "((" + ps + ") =>" : "            if (self == null) return new " + dt + "((" + ps + ") =>");
            sb.AppendLine("            {");
            sb.AppendLine("                using var c = f.BeginPCall();");
            if (withSelf) sb.AppendLine("                c.Push<object>(self);");
            for (int k = 0; k < inv.Parameters.Length; k++) sb.AppendLine($"                c.Push(p{k});");
            if (inv.ReturnsVoid) sb.AppendLine("                c.PCall(0);");
            else
            {
                sb.AppendLine("                c.PCall(1);");
                sb.AppendLine($"                return c.Check<{T(inv.ReturnType)}>();");
            }
            sb.AppendLine("            });");
        }
        sb.AppendLine("        }");
        for (int k = 0; k < listed.Count; k++)
        {
            if (!SymbolEqualityComparer.Default.Equals(listed[k].Type, d)) continue;
            sb.AppendLine($"        [UCO(CallConvs = new[] {{ typeof(Cdecl) }})]");
            sb.AppendLine($"        public static int New_{k}(global::System.IntPtr L) => global::Tavrin.Lua.LuaDelegates.Construct(L, typeof({dt}), {Lit(listed[k].Name)});");
        }
        sb.AppendLine("    }");
        sb.AppendLine();
    }
}
