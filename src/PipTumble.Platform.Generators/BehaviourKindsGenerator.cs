using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace PipTumble.Platform.Generators;

/// <summary>
/// For every class of a project that derives from the engine's Behaviour, writes at compile time what
/// the engine once found by reflection: whether the class (or a base) overrides Update or LateUpdate,
/// and a method that points a fresh copy's reference fields into the copied hierarchy. Both are
/// registered with BehaviourKinds when the project's assembly is loaded.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BehaviourKindsGenerator : IIncrementalGenerator
{
    private const string BehaviourName = "PipTumble.Platform.Behaviour";

    private static readonly DiagnosticDescriptor NotCopyable = new(
        "PTG001", "A behaviour's field cannot be copied",
        "The field '{0}' of '{1}' may refer into a copied hierarchy, but its type cannot be named outside its class; make the type internal",
        "PipTumble.Engine", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor Generic = new(
        "PTG002", "A generic behaviour",
        "'{0}' is a generic behaviour; the engine copies and steps only behaviours of closed, non-generic classes",
        "PipTumble.Engine", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax c && c.BaseList != null,
                static (ctx, ct) => ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node, ct) as INamedTypeSymbol)
            .Where(static t => t != null)
            .Collect();
        context.RegisterSourceOutput(context.CompilationProvider.Combine(classes), static (spc, pair) => Emit(spc, pair.Left, pair.Right!));
    }

    private static void Emit(SourceProductionContext spc, Compilation compilation, ImmutableArray<INamedTypeSymbol?> found)
    {
        var behaviour = compilation.GetTypeByMetadataName(BehaviourName);
        if (behaviour == null) return;
        var types = found.Where(t => t != null && DerivesFrom(t, behaviour)).Cast<INamedTypeSymbol>()
            .Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default)
            .OrderBy(t => t.ToDisplayString(), System.StringComparer.Ordinal).ToList();
        if (types.Count == 0) return;

        var sceneObject = compilation.GetTypeByMetadataName("PipTumble.Platform.SceneObject");
        var transform = compilation.GetTypeByMetadataName("PipTumble.Platform.Transform");
        var list = compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");
        var refs = new RefTypes(behaviour, sceneObject, transform, list);

        // One name per assembly: a project that sees another's internals must not see two of these.
        string className = "BehaviourKindsOf" + new string((compilation.AssemblyName ?? "Assembly").Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        var register = new StringBuilder();
        var members = new StringBuilder();
        int n = 0;
        foreach (var t in types)
        {
            if (t.IsGenericType)
            {
                spc.ReportDiagnostic(Diagnostic.Create(Generic, t.Locations.FirstOrDefault(), t.ToDisplayString()));
                continue;
            }
            bool update = Overrides(t, behaviour, "Update"), late = Overrides(t, behaviour, "LateUpdate");
            string steps = (update, late) switch
            {
                (true, true) => "global::PipTumble.Platform.FrameSteps.Update | global::PipTumble.Platform.FrameSteps.LateUpdate",
                (true, false) => "global::PipTumble.Platform.FrameSteps.Update",
                (false, true) => "global::PipTumble.Platform.FrameSteps.LateUpdate",
                _ => "global::PipTumble.Platform.FrameSteps.None",
            };
            bool named = Accessible(compilation, t);
            var fields = CopiedFields(compilation, t, refs).ToList();
            string remap = "null";
            if (fields.Count > 0)
            {
                var bad = fields.FirstOrDefault(f => !Accessible(compilation, f.type));
                if (bad != null)
                {
                    spc.ReportDiagnostic(Diagnostic.Create(NotCopyable, bad.location ?? t.Locations.FirstOrDefault(), bad.name, t.ToDisplayString()));
                    continue;
                }
                if (named)
                {
                    remap = $"Remap{n}";
                    WriteRemap(members, compilation, t, fields, refs, n);
                }
                else
                {
                    // A class only its own enclosing class can name (a test's private helper) can be
                    // stepped, but not copied: said when a copy is tried, not at every build.
                    remap = $"static (_, _) => throw new global::System.InvalidOperationException(\"{t.ToDisplayString()} cannot be copied: its class is private to another class; make it internal.\")";
                }
            }
            string key = named ? $"typeof({Full(t)})" : $"typeof({className}).Assembly, \"{MetadataName(t)}\"";
            register.AppendLine($"        global::PipTumble.Platform.BehaviourKinds.Add({key}, {steps}, {remap});");
            n++;
        }

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/> by PipTumble.Platform.Generators: the behaviours of this assembly, for the engine.");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0618");
        sb.AppendLine("namespace PipTumble.Platform.Generated;");
        sb.AppendLine();
        sb.AppendLine("[global::System.ComponentModel.EditorBrowsable(global::System.ComponentModel.EditorBrowsableState.Never)]");
        sb.AppendLine($"internal static class {className}");
        sb.AppendLine("{");
        sb.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("    internal static void Register()");
        sb.AppendLine("    {");
        sb.Append(register);
        sb.AppendLine("    }");
        sb.Append(members);
        sb.AppendLine("}");
        spc.AddSource("BehaviourKinds.g.cs", sb.ToString());
    }

    private sealed class RefTypes
    {
        public readonly INamedTypeSymbol behaviour;
        public readonly INamedTypeSymbol? sceneObject, transform, list;
        public RefTypes(INamedTypeSymbol behaviour, INamedTypeSymbol? sceneObject, INamedTypeSymbol? transform, INamedTypeSymbol? list)
        {
            this.behaviour = behaviour; this.sceneObject = sceneObject; this.transform = transform; this.list = list;
        }

        /// <summary>A field's type whose values can themselves be an object, a transform or a behaviour of a hierarchy.</summary>
        public bool Referenceable(ITypeSymbol t) => t.TypeKind == TypeKind.Interface || ItemReferenceable(t);

        /// <summary>An array's or a list's item type whose items are pointed into the copy.</summary>
        public bool ItemReferenceable(ITypeSymbol t) =>
            t.SpecialType == SpecialType.System_Object || SymbolEqualityComparer.Default.Equals(t, behaviour) || DerivesFrom(t, behaviour) ||
            (sceneObject != null && (SymbolEqualityComparer.Default.Equals(t, sceneObject) || DerivesFrom(t, sceneObject))) ||
            (transform != null && (SymbolEqualityComparer.Default.Equals(t, transform) || DerivesFrom(t, transform)));

        public bool IsList(ITypeSymbol t, out ITypeSymbol item)
        {
            item = t;
            if (t is INamedTypeSymbol n && list != null && SymbolEqualityComparer.Default.Equals(n.OriginalDefinition, list))
            {
                item = n.TypeArguments[0];
                return true;
            }
            return false;
        }
    }

    /// <summary>A field a copy may have to point elsewhere: its name in metadata, its type, where it is declared.</summary>
    private sealed class CopiedField
    {
        public readonly string name;
        public readonly ITypeSymbol type;
        public readonly Location? location;
        // Assigned from the generated code as it is, or reached through an accessor.
        public readonly bool direct;
        public CopiedField(string name, ITypeSymbol type, Location? location, bool direct)
        {
            this.name = name; this.type = type; this.location = location; this.direct = direct;
        }
    }

    /// <summary>The instance fields declared in the class (an auto-property's included) that a copy may have to point elsewhere.</summary>
    private static IEnumerable<CopiedField> CopiedFields(Compilation compilation, INamedTypeSymbol t, RefTypes refs)
    {
        bool Copied(ITypeSymbol ft) => !ft.IsValueType && (ft is IArrayTypeSymbol || refs.IsList(ft, out _) || refs.Referenceable(ft));
        foreach (var m in t.GetMembers())
        {
            if (m is IFieldSymbol f && !f.IsStatic && !f.IsConst && !f.IsImplicitlyDeclared && Copied(f.Type))
                yield return new CopiedField(f.MetadataName, f.Type, f.Locations.FirstOrDefault(),
                    !f.IsReadOnly && compilation.IsSymbolAccessibleWithin(f, compilation.Assembly));
            else if (m is IPropertySymbol p && !p.IsStatic && !p.IsIndexer && IsAutoProperty(p) && Copied(p.Type))
                yield return new CopiedField($"<{p.MetadataName}>k__BackingField", p.Type, p.Locations.FirstOrDefault(), false);
        }
    }

    private static bool IsAutoProperty(IPropertySymbol p)
    {
        foreach (var r in p.DeclaringSyntaxReferences)
            if (r.GetSyntax() is PropertyDeclarationSyntax { ExpressionBody: null, AccessorList: { } accessors } &&
                accessors.Accessors.All(a => a.Body == null && a.ExpressionBody == null) && !p.IsAbstract && !p.IsExtern)
                return true;
        return false;
    }

    private static void WriteRemap(StringBuilder sb, Compilation compilation, INamedTypeSymbol t, List<CopiedField> fields, RefTypes refs, int n)
    {
        string type = Full(t);
        sb.AppendLine();
        sb.AppendLine($"    private static void Remap{n}(global::PipTumble.Platform.Behaviour behaviour, global::PipTumble.Platform.CopyMap map)");
        sb.AppendLine("    {");
        sb.AppendLine($"        var o = ({type})behaviour;");
        var accessors = new StringBuilder();
        int k = 0;
        foreach (var f in fields)
        {
            string fieldType = Full(f.type);
            string target;
            if (f.direct) target = $"o.{Escape(f.name)}";
            else
            {
                target = $"Field{n}_{k}(o)";
                accessors.AppendLine($"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"{f.name}\")]");
                accessors.AppendLine($"    private static extern ref {fieldType} Field{n}_{k}({type} o);");
                k++;
            }
            string copy;
            if (f.type is IArrayTypeSymbol { Rank: 1 } array)
                copy = $"map.Array({target}, {(refs.ItemReferenceable(array.ElementType) ? "true" : "false")})";
            else if (refs.IsList(f.type, out var item))
                copy = $"map.List({target}, {(refs.ItemReferenceable(item) ? "true" : "false")})";
            else copy = $"map.Reference({target})";
            sb.AppendLine($"        {target} = {copy};");
        }
        sb.AppendLine("    }");
        sb.Append(accessors);
    }

    private static bool Overrides(INamedTypeSymbol t, INamedTypeSymbol behaviour, string name)
    {
        for (var cur = t; cur != null && !SymbolEqualityComparer.Default.Equals(cur, behaviour); cur = cur.BaseType)
            foreach (var m in cur.GetMembers(name).OfType<IMethodSymbol>())
                if (m.IsOverride && m.Parameters.Length == 0) return true;
        return false;
    }

    private static bool DerivesFrom(ITypeSymbol t, INamedTypeSymbol baseType)
    {
        for (var cur = t.BaseType; cur != null; cur = cur.BaseType)
            if (SymbolEqualityComparer.Default.Equals(cur, baseType)) return true;
        return false;
    }

    private static bool Accessible(Compilation compilation, ITypeSymbol t) => t switch
    {
        IArrayTypeSymbol a => Accessible(compilation, a.ElementType),
        INamedTypeSymbol n => compilation.IsSymbolAccessibleWithin(n.OriginalDefinition, compilation.Assembly) && n.TypeArguments.All(a => Accessible(compilation, a)),
        _ => compilation.IsSymbolAccessibleWithin(t, compilation.Assembly),
    };

    private static string Full(ITypeSymbol t) =>
        t.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    private static string Escape(string name) => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;

    /// <summary>The name the runtime gives the type (namespace, then nested types after a '+').</summary>
    private static string MetadataName(INamedTypeSymbol t)
    {
        var parts = new List<string>();
        for (INamedTypeSymbol? cur = t; cur != null; cur = cur.ContainingType) parts.Insert(0, cur.MetadataName);
        string ns = t.ContainingNamespace is { IsGlobalNamespace: false } space ? space.ToDisplayString() + "." : "";
        return ns + string.Join("+", parts);
    }
}
