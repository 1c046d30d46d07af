/*
 * Parses each source file by itself into a syntax tree, without compiling, so references and a
 * working build are not needed. The top-level statements read the arguments, gather one row per
 * method, accessor or local function, and print two rankings and the totals from those rows.
 * Complexity and Describe work on a single syntax node and keep no state. The exit code is 2
 * without a folder and 0 after a report, whatever the figures are.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

// Lists the methods of the C# files below the given folders with their lines and cyclomatic
// complexity (1 + branches: if, loops, case labels, switch arms, catch, &&, ||, ?:, ??),
// largest first. Usage: dotnet run --project tools/Swarmline.Metrics -- [--top N] FOLDER...
int top = 15;
var folders = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--top" && i + 1 < args.Length)
    {
        // The increment steps over the number, so that with "--top 5 src" the loop goes on at
        // "src" and does not take 5 for a folder.
        top = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    }
    else
    {
        folders.Add(args[i]);
    }
}
if (folders.Count == 0)
{
    Console.Error.WriteLine("usage: Swarmline.Metrics [--top N] FOLDER...");
    return 2;
}

var rows = new List<(string Name, int Lines, int Complexity)>();
foreach (string folder in folders)
{
    foreach (string file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
    {
        // Skips build output, whose generated sources would distort the ranking. The slashes on
        // both sides keep a folder such as "objects" in.
        if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal))
        {
            continue;
        }
        SyntaxNode root = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
        // Accessors without a body, such as the get of an auto-property, are rows too, with
        // complexity 1.
        foreach (SyntaxNode member in root.DescendantNodes().Where(n => n is BaseMethodDeclarationSyntax or AccessorDeclarationSyntax or LocalFunctionStatementSyntax))
        {
            FileLinePositionSpan span = member.GetLocation().GetLineSpan();
            // Both ends are zero-based and inclusive: a method from 9 to 11 has 3 lines. Lines of
            // a nested local function count here, though its branches do not count in Complexity.
            int lines = span.EndLinePosition.Line - span.StartLinePosition.Line + 1;
            rows.Add(($"{Path.GetRelativePath(Environment.CurrentDirectory, file)}:{span.StartLinePosition.Line + 1} {Describe(member)}", lines, Complexity(member)));
        }
    }
}

Console.WriteLine($"{rows.Count} methods; largest by complexity, then lines:");
foreach ((string Name, int Lines, int Complexity) row in rows.OrderByDescending(r => r.Complexity).ThenByDescending(r => r.Lines).Take(top))
{
    Console.WriteLine($"cc {row.Complexity,3}  lines {row.Lines,4}  {row.Name}");
}
Console.WriteLine("largest by lines:");
foreach ((string Name, int Lines, int Complexity) row in rows.OrderByDescending(r => r.Lines).ThenByDescending(r => r.Complexity).Take(top))
{
    Console.WriteLine($"lines {row.Lines,4}  cc {row.Complexity,3}  {row.Name}");
}
// Counts over all rows, not just the printed ones; exactly 15 or exactly 60 is still within the
// limit.
Console.WriteLine($"methods with cc > 15: {rows.Count(r => r.Complexity > 15)}; with more than 60 lines: {rows.Count(r => r.Lines > 60)}");
return 0;

// An accessor's parent is the accessor list and the next one up is the property; an indexer has no
// name and prints as "this". Operators and finalizers fall through to their syntax kind.
static string Describe(SyntaxNode member) => member switch
{
    MethodDeclarationSyntax m => Owner(m) + m.Identifier.Text,
    ConstructorDeclarationSyntax c => Owner(c) + c.Identifier.Text + " (constructor)",
    AccessorDeclarationSyntax a => Owner(a) + (a.Parent?.Parent is PropertyDeclarationSyntax p ? p.Identifier.Text : "this") + "." + a.Keyword.Text,
    LocalFunctionStatementSyntax l => "local " + l.Identifier.Text,
    _ => member.Kind().ToString(),
};

// Ancestors runs from the inside out, so a nested type gives only its own name, without the outer
// one.
static string Owner(SyntaxNode node) =>
    node.Ancestors().OfType<BaseTypeDeclarationSyntax>().FirstOrDefault() is { } type ? type.Identifier.Text + "." : "";

static int Complexity(SyntaxNode member)
{
    int cc = 1;
    // Stops at nested local functions, which have rows of their own, but goes into lambdas. The
    // test for member itself is needed, or a local function being measured would never be entered
    // and would always score 1.
    foreach (SyntaxNode n in member.DescendantNodes(d => d == member || d is not (LocalFunctionStatementSyntax or AccessorDeclarationSyntax)))
    {
        // Default labels and "_" arms add nothing. One if (a && b) and a three-arm switch
        // expression ending in "_" give 1 + 2 + 2 = 5.
        cc += n switch
        {
            IfStatementSyntax or WhileStatementSyntax or ForStatementSyntax or ForEachStatementSyntax or DoStatementSyntax
                or CatchClauseSyntax or ConditionalExpressionSyntax => 1,
            CaseSwitchLabelSyntax or CasePatternSwitchLabelSyntax => 1,
            SwitchExpressionArmSyntax arm when arm.Pattern is not DiscardPatternSyntax => 1,
            BinaryExpressionSyntax b when b.IsKind(SyntaxKind.LogicalAndExpression) || b.IsKind(SyntaxKind.LogicalOrExpression) || b.IsKind(SyntaxKind.CoalesceExpression) => 1,
            _ => 0,
        };
    }
    return cc;
}
