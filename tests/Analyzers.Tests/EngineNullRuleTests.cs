/*
 * Runs EngineNullRuleAnalyzer over small C# snippets compiled in memory and compares what it
 * reports with what each case expects. The snippets compile against a miniature engine held as
 * source text, so the real engine is not referenced. Both theories send their snippet through
 * Analyze, which wraps it in a method, insists that it compiles and returns the analyzer's
 * diagnostics. One theory lists null tests that must be reported, the other lists code that must
 * stay silent, and a last test compiles without the miniature engine at all.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Skyline.Analyzers;

namespace Analyzers.Tests;

public sealed class EngineNullRuleTests
{
    // the engine's shape as far as the rule cares: a base with an overloaded ==, and OrNull
    private const string Engine = """
        namespace Skyline.Engine
        {
            public abstract class Object
            {
                public string name = "";
                public static bool operator ==(Object? a, Object? b) => ReferenceEquals(a, b);
                public static bool operator !=(Object? a, Object? b) => !ReferenceEquals(a, b);
                public override bool Equals(object? o) => ReferenceEquals(this, o);
                public override int GetHashCode() => 0;
            }
            public class Component : Object { public GameObject? gameObject; public Component? Next() => null; }
            public sealed class GameObject : Object { public bool activeSelf; public T? GetComponent<T>() where T : Component => null; }
            public static class ObjectExtensions { public static T? OrNull<T>(this T? o) where T : Object => o; }
        }
        """;

    // read once: every case compiles against the same framework
    private static readonly MetadataReference[] Framework = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();

    /// <summary>
    /// Returns only the analyzer's own diagnostics, since compiler warnings about a snippet, such
    /// as an unused variable, are not part of that result. The fields p, go, s, list and act give
    /// snippets one nullable value of each kind to test.
    /// </summary>
    private static async Task<ImmutableArray<Diagnostic>> Analyze(string body)
    {
        var source = """
            #nullable enable
            using System;
            using System.Collections.Generic;
            using Skyline.Engine;
            public sealed class Player : Component { public int hp; }
            public static class Code
            {
                static Player? p; static GameObject? go; static string? s; static List<int>? list; static Action? act;
                static Player Make() => new Player();
                public static void Run()
                {
                    BODY;
                }
            }
            """;
        // The template supplies the closing semicolon, so a case is written without one: "if (p is
        // null) return" becomes a full statement, and after a local function's brace the extra
        // semicolon is just an empty statement.
        source = source.Replace("BODY", body);
        var compilation = CSharpCompilation.Create("Snippet",
            new[] { CSharpSyntaxTree.ParseText(Engine), CSharpSyntaxTree.ParseText(source) },
            Framework, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A snippet with a typing or syntax error could lose the types the rule looks at and yield
        // no reports, which would let a silent case pass for the wrong reason. Warnings are let
        // through.
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        Assert.True(errors.Count == 0, "the snippet must compile: " + string.Join("; ", errors));
        var withAnalyzer = compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new EngineNullRuleAnalyzer()));
        return await withAnalyzer.GetAnalyzerDiagnosticsAsync();
    }

    /// <summary>
    /// The kinds and spans are lists split at '|', one entry per expected report. In the chained
    /// case go?.GetComponent&lt;Player&gt;()?.hp the second ?. sits inside the first, so its tested
    /// expression is only ".GetComponent&lt;Player&gt;()", without "go".
    /// </summary>
    [Theory]
    [InlineData("var n = p?.hp", "?.", "p")]
    [InlineData("var n = go?.GetComponent<Player>()?.hp", "?.|?.", "go|.GetComponent<Player>()")]
    [InlineData("var x = p ?? Make()", "??", "p")]
    [InlineData("p ??= Make()", "??=", "p")]
    [InlineData("if (p is null) return", "is null", "p")]
    [InlineData("if (p is not null) return", "is not null", "p")]
    [InlineData("if (go is { } g) g.name = \"\"", "{ }", "go")]
    [InlineData("if (go is { activeSelf: true }) return", "{ }", "go")]
    [InlineData("if (go is GameObject { } g2) return", "{ }", "go")]
    [InlineData("if (p is { gameObject: null }) return", "{ }|is null", "p|null")]
    [InlineData("var k = p switch { null => 0, _ => 1 }", "is null", "null")]
    [InlineData("object o = (Component?)p ?? (Component)Make()", "??", "(Component?)p")]
    [InlineData("var n = p?.hp.ToString()?.Length", "?.", "p")]             // the string's ?. after it is fine
    [InlineData("void G<T>(T? t) where T : Component { var n = t?.name; }", "?.", "t")]
    [InlineData("Action<Player?> f = q => { if (q is null) return; }", "is null", "q")]
    public async Task Flags_tests_that_skip_the_engine_rule(string body, string kinds, string spans)
    {
        var found = await Analyze(body);
        // An analyzer that throws is reported by Roslyn as a diagnostic with another id, so this
        // also catches a crash.
        Assert.All(found, d => Assert.Equal(EngineNullRuleAnalyzer.Id, d.Id));
        // The kind is the text between the first two single quotes of the message, so rewording
        // the message with an earlier quote breaks these cases. Both sides are sorted because the
        // order of reports is not part of the contract; equal lengths also rule out missing or
        // extra reports.
        Assert.Equal(kinds.Split('|').OrderBy(k => k), found.Select(d => d.GetMessage().Split('\'')[1]).OrderBy(k => k));
        // Cuts the reported span out of the source it points into, which checks that the tested
        // expression is marked and not the whole statement. Spans and kinds are sorted separately,
        // so a case does not check which kind belongs to which span.
        Assert.Equal(spans.Split('|').OrderBy(k => k), found.Select(d => d.Location.SourceTree!.ToString().Substring(d.Location.SourceSpan.Start, d.Location.SourceSpan.Length)).OrderBy(k => k));
        Assert.All(found, d => Assert.Equal(DiagnosticSeverity.Warning, d.Severity));
    }

    /// <summary>
    /// A case belongs here when the tested type is outside the engine's hierarchy, when == or != is
    /// used, when OrNull comes first, or when the pattern tests for a type. A chain needs OrNull
    /// before every ?. on an engine object, as the GetComponent case shows.
    /// </summary>
    [Theory]
    [InlineData("var n = s?.Length")]                        // strings
    [InlineData("var n = list?.Count ?? 0")]                 // collections
    [InlineData("act?.Invoke()")]                            // delegates
    [InlineData("if (s is null || list is not null) return")]
    [InlineData("object? o = p; if (o is null) return")]     // typed as object: no overload to skip
    [InlineData("if (p == null || go != null) return")]      // the engine's own rule
    [InlineData("var n = p.OrNull()?.hp")]
    [InlineData("var n = go.OrNull()?.GetComponent<Player>().OrNull()?.hp ?? 0")]
    [InlineData("var x = p.OrNull() ?? Make()")]
    [InlineData("if (go.OrNull() is { activeSelf: true }) return")]
    [InlineData("if (p is Player q) q.hp = 1")]              // a type test, not a null test
    [InlineData("void G<T>(T? t) where T : class { var n = t?.GetHashCode(); }")] // unbound type parameter
    [InlineData("Func<List<int>?, int> g = l => l?.Count ?? 0")]
    public async Task Leaves_everything_else_alone(string body)
    {
        Assert.Empty(await Analyze(body));
    }

    /// <summary>
    /// Builds its compilation directly, because Analyze would add the miniature engine. The class
    /// here is also called Object but lives outside Skyline.Engine, so a rule that matched on the
    /// bare name would report the ?? and fail.
    /// </summary>
    [Fact]
    public async Task Code_without_the_engine_is_not_analysed()
    {
        var compilation = CSharpCompilation.Create("Plain", new[] { CSharpSyntaxTree.ParseText("class Object {} class C { static Object? o; static void M() { var x = o ?? new Object(); } }") },
            Framework,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var found = await compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new EngineNullRuleAnalyzer())).GetAnalyzerDiagnosticsAsync();
        Assert.Empty(found);
    }
}
