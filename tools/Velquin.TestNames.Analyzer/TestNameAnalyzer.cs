using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Velquin.TestNames.Analyzer;

/// <summary>Test methods are named as sentences: words joined by underscores, the first one capitalised.</summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class TestNameAnalyzer : DiagnosticAnalyzer
{
    public const string DiagnosticId = "VQ0001";

    private static readonly DiagnosticDescriptor s_rule = new(
        DiagnosticId,
        "Test names are sentences",
        "Test name '{0}' is not a sentence: join its words with underscores and capitalise the first, as in A_drop_after_the_clock_ran_out_does_nothing",
        "Naming",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    // At least two words, none of them empty; the first starts with a capital or a digit.
    private static readonly Regex s_sentence = new("^[A-Z0-9][^_]*(_[^_]+)+$", RegexOptions.CultureInvariant);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(s_rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterSymbolAction(CheckMethod, SymbolKind.Method);
    }

    private static void CheckMethod(SymbolAnalysisContext context)
    {
        var method = (IMethodSymbol)context.Symbol;
        if (!IsTest(method) || s_sentence.IsMatch(method.Name))
        {
            return;
        }
        context.ReportDiagnostic(Diagnostic.Create(s_rule, method.Locations[0], method.Name));
    }

    // xUnit's Fact and Theory and the attributes built on them (SkippableFact, SkippableTheory).
    private static bool IsTest(IMethodSymbol method)
    {
        foreach (var attribute in method.GetAttributes())
        {
            for (var type = attribute.AttributeClass; type is not null; type = type.BaseType)
            {
                if (type.ToDisplayString() is "Xunit.FactAttribute" or "Xunit.TheoryAttribute")
                {
                    return true;
                }
            }
        }
        return false;
    }
}
