/*
 * Warns where C# code tests an engine object for null by bare reference, with ?., ??, ??=, a null
 * pattern or a property pattern. Initialize finds the engine's base type once per compilation and
 * registers one callback for each form. The operator callbacks go to Check, and the pattern
 * callbacks reach it through CheckPattern when they sit directly under an 'is'. Check lets through
 * other types and values that come from OrNull(), and Report places the warning.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Skyline.Analyzers;

/// <summary>
/// A destroyed engine object equals null only through its overloaded ==. The null-conditional and
/// coalescing operators and the null patterns test the bare reference, so on an engine object they
/// treat a destroyed object as alive.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineNullRuleAnalyzer : DiagnosticAnalyzer
{
    /// <summary>
    /// Suppressions and severity settings refer to the rule by this text, so changing it would
    /// detach them.
    /// </summary>
    public const string Id = "SKY001";
    /// <summary>
    /// Looked up by name in the compilation being analysed. If the engine type is renamed and this
    /// is not, the lookup finds nothing and the rule falls silent without an error.
    /// </summary>
    private const string EngineObject = "Skyline.Engine.Object";
    // x.OrNull() turns a destroyed object into a real null, after which the bare operators are right
    private const string Extensions = "Skyline.Engine.ObjectExtensions";
    /// <summary>
    /// Has to stay a constant, because IsOrNull uses it inside a pattern.
    /// </summary>
    private const string OrNull = "OrNull";

    /// <summary>
    /// The message takes the operator or pattern as {0} and the type name as {1}, in the order
    /// Report passes them.
    /// </summary>
    internal static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Engine object tested for null without the engine's rule",
        "'{0}' on '{1}' skips the engine's null rule (a destroyed object equals null); use == null, != null or the bool test",
        "Correctness",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "?., ??, ??=, 'is null', 'is not null' and '{ }' patterns look at the reference only, so a destroyed engine object passes them.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        // Callbacks may run in parallel. They share only the engine type symbol, which none of
        // them changes; keep it so when adding state.
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObject);
            // A project that cannot see the engine has nothing to check, so no callbacks are
            // registered and it costs nothing more.
            if (engineObject is null) return;

            start.RegisterOperationAction(c =>
            {
                var op = (IConditionalAccessOperation)c.Operation;
                Check(c, engineObject, op.Operation, op.Operation.Type, "?.");
            }, OperationKind.ConditionalAccess);

            start.RegisterOperationAction(c =>
            {
                var op = (ICoalesceOperation)c.Operation;
                Check(c, engineObject, op.Value, op.Value.Type, "??");
            }, OperationKind.Coalesce);

            start.RegisterOperationAction(c =>
            {
                var op = (ICoalesceAssignmentOperation)c.Operation;
                Check(c, engineObject, op.Target, op.Target.Type, "??=");
            }, OperationKind.CoalesceAssignment);

            start.RegisterOperationAction(c =>
            {
                var op = (IConstantPatternOperation)c.Operation;
                // Constant patterns such as 'is 3' arrive here too and are dropped.
                if (!IsNullConstant(op.Value)) return;
                // 'is not null' reports once, on the negation
                if (op.Parent is INegatedPatternOperation) return;
                CheckPattern(c, engineObject, op, "is null");
            }, OperationKind.ConstantPattern);

            start.RegisterOperationAction(c =>
            {
                var op = (INegatedPatternOperation)c.Operation;
                if (op.Pattern is IConstantPatternOperation k && IsNullConstant(k.Value))
                    CheckPattern(c, engineObject, op, "is not null");
            }, OperationKind.NegatedPattern);

            start.RegisterOperationAction(c =>
            {
                // Any property pattern counts, also one with a type or members such as '{ name:
                // "a" }', since each of them begins with a bare non-null test.
                var op = (IRecursivePatternOperation)c.Operation;
                CheckPattern(c, engineObject, op, "{ }");
            }, OperationKind.RecursivePattern);
        });
    }

    private static bool IsNullConstant(IOperation value)
    {
        // The compiler may wrap the null literal in conversions to the tested type, so these are
        // peeled off before the literal is looked at.
        var v = value;
        while (v is IConversionOperation conv) v = conv.Operand;
        return v is ILiteralOperation { ConstantValue: { HasValue: true, Value: null } };
    }

    /// <summary>A pattern straight under 'x is ...' is reported on x, a nested one on itself.</summary>
    private static void CheckPattern(OperationAnalysisContext c, INamedTypeSymbol engineObject, IPatternOperation pattern, string what)
    {
        // For 'x is null' the tested x is known, so it gets the warning and x.OrNull() is excused.
        // A switch arm such as 'null =>' has no 'is' directly above it; there the input type alone
        // decides and the pattern itself is marked.
        if (pattern.Parent is IIsPatternOperation top) Check(c, engineObject, top.Value, pattern.InputType, what);
        else if (IsEngineObject(pattern.InputType, engineObject)) Report(c, pattern.Syntax, what, pattern.InputType);
    }

    private static void Check(OperationAnalysisContext c, INamedTypeSymbol engineObject, IOperation tested, ITypeSymbol? type, string what)
    {
        if (type is null || !IsEngineObject(type, engineObject) || IsOrNull(tested)) return;
        Report(c, tested.Syntax, what, type);
    }

    private static void Report(OperationAnalysisContext c, SyntaxNode at, string what, ITypeSymbol type) =>
        c.ReportDiagnostic(Diagnostic.Create(Rule, at.GetLocation(), what, type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)));

    /// <summary>
    /// Peels conversions and ?. chains until the call that yields the value is reached. In
    /// a?.b.OrNull() ?? c the ?? is therefore excused, while the ?. on a is still checked by its
    /// own callback.
    /// </summary>
    private static bool IsOrNull(IOperation tested)
    {
        var v = tested;
        while (true)
        {
            if (v is IConversionOperation conv) v = conv.Operand;
            else if (v is IConditionalAccessOperation chain) v = chain.WhenNotNull; // a?.b.OrNull()
            else break;
        }
        // The containing type is compared as well, so a method of the same name elsewhere does not
        // excuse anything.
        return v is IInvocationOperation { TargetMethod: { Name: OrNull } m } && m.ContainingType.ToDisplayString() == Extensions;
    }

    /// <summary>
    /// Climbs the base types until the engine type is met. A type parameter has no such chain of
    /// its own, so its constraints are tried instead, through others if need be: with T : U and U :
    /// Component, T counts when Component derives from the engine type. Interfaces and arrays give
    /// false.
    /// </summary>
    internal static bool IsEngineObject(ITypeSymbol type, INamedTypeSymbol engineObject)
    {
        if (type is ITypeParameterSymbol tp)
        {
            foreach (var constraint in tp.ConstraintTypes)
                if (IsEngineObject(constraint, engineObject)) return true;
            return false;
        }
        for (var t = type as INamedTypeSymbol; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, engineObject)) return true;
        return false;
    }
}
