using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Analyzers;

/// <summary>
/// A destroyed engine object still exists as a C# reference; only the engine's own <c>==</c> and
/// <c>bool</c> conversion report it as missing. The C# null forms (<c>?.</c>, <c>??</c>, <c>??=</c>,
/// <c>is null</c>, <c>is not null</c>, property patterns) test the raw reference and take a destroyed
/// object for a live one. This flags those forms wherever their operand is an engine object, unless the
/// operand went through <c>OrNull()</c>, which turns a destroyed object into a real null first.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class DestroyedObjectTestAnalyzer : DiagnosticAnalyzer
{
    public const string DiagnosticId = "ENG001";
    private const string EngineObjectName = "Platform.EngineObject";
    private const string OrNullName = "OrNull";

    private static readonly DiagnosticDescriptor Rule = new(
        DiagnosticId,
        "A C# null test on an engine object does not see a destroyed object",
        "'{0}' on the engine object '{1}' takes a destroyed object for a live one: test it with == null or if (x), or write {1}.OrNull()",
        "Engine",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObjectName);
            if (engineObject is null) return;
            start.RegisterSyntaxNodeAction(c => CheckConditionalAccess(c, engineObject), SyntaxKind.ConditionalAccessExpression);
            start.RegisterSyntaxNodeAction(c => CheckCoalesce(c, engineObject), SyntaxKind.CoalesceExpression, SyntaxKind.CoalesceAssignmentExpression);
            start.RegisterSyntaxNodeAction(c => CheckIsPattern(c, engineObject), SyntaxKind.IsPatternExpression);
            start.RegisterSyntaxNodeAction(c => CheckSubpattern(c, engineObject), SyntaxKind.Subpattern);
        });
    }

    private static void CheckConditionalAccess(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var node = (ConditionalAccessExpressionSyntax)c.Node;
        Report(c, engineObject, node.Expression, node.OperatorToken.GetLocation(), "?.");
    }

    private static void CheckCoalesce(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        switch (c.Node)
        {
            case BinaryExpressionSyntax b: Report(c, engineObject, b.Left, b.OperatorToken.GetLocation(), "??"); break;
            case AssignmentExpressionSyntax a: Report(c, engineObject, a.Left, a.OperatorToken.GetLocation(), "??="); break;
        }
    }

    private static void CheckIsPattern(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var node = (IsPatternExpressionSyntax)c.Node;
        if (TestsReference(node.Pattern)) Report(c, engineObject, node.Expression, node.Pattern.GetLocation(), "is " + node.Pattern);
    }

    // A nested property pattern ({ Owner: { } v }) tests the property's value the same way.
    private static void CheckSubpattern(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var node = (SubpatternSyntax)c.Node;
        if (!TestsReference(node.Pattern)) return;
        var member = node.ExpressionColon?.Expression;
        if (member is null) return;
        var symbol = c.SemanticModel.GetSymbolInfo(member, c.CancellationToken).Symbol;
        var type = symbol switch { IPropertySymbol p => p.Type, IFieldSymbol f => f.Type, _ => null };
        if (type is not null && IsEngineType(type, engineObject))
            c.ReportDiagnostic(Diagnostic.Create(Rule, node.Pattern.GetLocation(), "{ … }", member.ToString()));
    }

    // The forms that look at the raw reference: null / not null constants and property patterns.
    // A type test (x is Behaviour b) picks a kind of object and is left alone.
    private static bool TestsReference(PatternSyntax pattern) => pattern switch
    {
        ConstantPatternSyntax k => k.Expression.IsKind(SyntaxKind.NullLiteralExpression),
        UnaryPatternSyntax u => TestsReference(u.Pattern),
        RecursivePatternSyntax => true,
        ParenthesizedPatternSyntax p => TestsReference(p.Pattern),
        BinaryPatternSyntax b => TestsReference(b.Left) || TestsReference(b.Right),
        _ => false,
    };

    private static void Report(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject, ExpressionSyntax operand, Location where, string form)
    {
        if (IsOrNullCall(c, operand)) return;
        var type = c.SemanticModel.GetTypeInfo(operand, c.CancellationToken).Type;
        if (type is null || !IsEngineType(type, engineObject)) return;
        c.ReportDiagnostic(Diagnostic.Create(Rule, where, form, operand.ToString()));
    }

    private static bool IsOrNullCall(SyntaxNodeAnalysisContext c, ExpressionSyntax operand)
    {
        while (true)
        {
            if (operand is ParenthesizedExpressionSyntax p) operand = p.Expression;
            else if (operand is ConditionalAccessExpressionSyntax access) operand = access.WhenNotNull; // a?.b.OrNull()
            else break;
        }
        if (operand is not InvocationExpressionSyntax call) return false;
        return c.SemanticModel.GetSymbolInfo(call, c.CancellationToken).Symbol is IMethodSymbol m && m.Name == OrNullName;
    }

    private static bool IsEngineType(ITypeSymbol type, INamedTypeSymbol engineObject)
    {
        for (var t = type as INamedTypeSymbol; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, engineObject)) return true;
        if (type is ITypeParameterSymbol tp)
            foreach (var constraint in tp.ConstraintTypes)
                if (IsEngineType(constraint, engineObject)) return true;
        return false;
    }
}
