/*
 * Runs DestroyedObjectTestAnalyzer over small method bodies and checks which C# null tests on
 * engine objects it reports. Both theories go through Analyze, which wraps the body in a probe
 * class, insists that it compiles and returns the analyzer's diagnostics. One theory lists forms
 * that must be reported, the other forms that must give no finding.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Analyzers.Tests;

public class DestroyedObjectTestAnalyzerTests
{
    // Compiles a method body against the real engine assembly and returns the analyzer's findings.
    private static ImmutableArray<Diagnostic> Analyze(string body)
    {
        // With two dollar signs only doubled braces interpolate, so the single braces of the class
        // stay literal. The closing return gives bodies that return only under a condition, or not
        // at all, a valid end.
        var source = $$"""
            using Platform;
            class Probe
            {
                GameObject? go; Transform? t; string? s; Holder? h;
                class Holder { public GameObject? Go; public string? Name; }
                object? Run() { {{body}} return null; }
            }
            """;
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Platform.EngineObject).Assembly.Location));
        var compilation = CSharpCompilation.Create("probe", [CSharpSyntaxTree.ParseText(source)], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        // A body that does not compile fails here with its errors, so a typing mistake in a silent
        // case cannot pass as "no findings".
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return compilation.WithAnalyzers([new DestroyedObjectTestAnalyzer()]).GetAnalyzerDiagnosticsAsync().Result;
    }

    [Theory]
    [InlineData("var n = go?.Name;")]
    [InlineData("var x = go ?? new GameObject(\"x\");")]
    [InlineData("go ??= new GameObject(\"x\");")]
    [InlineData("if (go is null) return 1;")]
    [InlineData("if (go is not null) return 1;")]
    [InlineData("if (go is { } live) return live;")]
    [InlineData("if (go is { activeSelf: true }) return 1;")]
    [InlineData("if (h is { Go: { } g }) return g;")]
    [InlineData("var x = go ?? throw new System.InvalidOperationException();")]
    [InlineData("var p = t?.parent?.Name;")]
    public void Flags_the_csharp_null_forms_on_engine_objects(string body)
    {
        var found = Analyze(body);
        // Assert.All passes on an empty collection, so this check must stand beside it. The count
        // is left open because a row such as t?.parent?.Name holds two null tests.
        Assert.NotEmpty(found);
        Assert.All(found, d => Assert.Equal(DestroyedObjectTestAnalyzer.DiagnosticId, d.Id));
    }

    [Theory]
    [InlineData("if (go == null) return 1;")]
    [InlineData("if (go) return 1;")]
    [InlineData("var n = go.OrNull()?.Name;")]
    [InlineData("if (go.OrNull() is { } live) return live;")]
    [InlineData("if (h?.Go.OrNull() is { activeSelf: true }) return 1;")]
    [InlineData("var n = s?.Length ?? 0;")]
    [InlineData("if (h is { Name: { } n }) return n;")]
    [InlineData("object o = go!; if (o is GameObject g) return g;")]
    public void Leaves_the_engine_tests_and_plain_objects_alone(string body) => Assert.Empty(Analyze(body));
}
