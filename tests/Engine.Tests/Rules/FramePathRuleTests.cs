using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit;

namespace Zandoria.Engine.Tests.Rules;

/// <summary>
/// A steady frame allocates nothing: the bodies of the methods the frame loop calls every frame or
/// every physics step (behaviour ticks, the engine systems' frame stages) must not build strings,
/// call LINQ, or make capturing lambdas. Only those bodies are read, so the rule stays narrow; error
/// and log lines (a throw, a log call) may build their message. Exceptions are named below with why.
/// </summary>
public class FramePathRuleTests
{
    private static readonly HashSet<string> FrameMethods =
    [
        // behaviour ticks
        "Update", "LateUpdate", "FixedUpdate", "OnTriggerStay", "OnCollisionStay",
        // engine systems' per-frame stages
        "BeginFrame", "PhysicsStep", "AfterUpdate", "AfterLateUpdate", "Draw", "EndOfFrame",
    ];

    private static readonly HashSet<string> Linq =
    [
        "Where", "Select", "SelectMany", "Any", "All", "First", "FirstOrDefault", "Last", "LastOrDefault", "Single",
        "OrderBy", "OrderByDescending", "ThenBy", "ToList", "ToArray", "ToDictionary", "ToHashSet", "Sum", "Average",
        "Aggregate", "Distinct", "Concat", "Zip", "GroupBy", "Skip", "Take", "Cast", "OfType", "Reverse",
    ];

    /// <summary>Justified exceptions: "file name: method: rule".</summary>
    private static readonly HashSet<string> Allowed =
    [
        // the debug view (F3) is a developer's overlay, off in play: its frame-time lines are built while it shows
        "DebugView.cs: Draw: string building",
        // the pool example scene reports the pointer on a key press, not in a steady frame
        "MouseManager.cs: Update: string building",
    ];

    [Fact]
    public void FrameMethodsBuildNoStringsCallNoLinqAndMakeNoCapturingLambdas()
    {
        string root = RepoRoot();
        var found = new List<string>();
        foreach (string dir in new[] { "src/Engine", "src/Game", "src/Content" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                SyntaxTree tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file));
                foreach (MethodDeclarationSyntax m in tree.GetRoot().DescendantNodes().OfType<MethodDeclarationSyntax>())
                {
                    if (!FrameMethods.Contains(m.Identifier.Text) || m.ParameterList.Parameters.Count > 1) continue;
                    foreach ((string rule, SyntaxNode at) in Violations(m))
                    {
                        string key = $"{Path.GetFileName(file)}: {m.Identifier.Text}: {rule}";
                        if (Allowed.Contains(key)) continue;
                        int line = at.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                        found.Add($"{Path.GetRelativePath(root, file)}:{line}: {m.Identifier.Text}: {rule}: {at.ToString().Split('\n')[0].Trim()}");
                    }
                }
            }
        Assert.True(found.Count == 0, "allocations on the frame path:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// Workers (gate pictures, the font, the save's backups) share locks with the frame thread. The
    /// runtime's <c>System.Threading.Lock</c> makes its waiter object on the thread that first waits
    /// for it, so a frame that met a busy worker allocated a few hundred bytes; a plain object's
    /// monitor waits without allocating.
    /// </summary>
    [Fact]
    public void LocksAreMonitorsOfPlainObjects()
    {
        string root = RepoRoot();
        var found = new List<string>();
        foreach (string dir in new[] { "src/Engine", "src/Game", "src/Content", "src/App" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                SyntaxNode tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
                foreach (VariableDeclarationSyntax v in tree.DescendantNodes().OfType<VariableDeclarationSyntax>())
                    if (v.Type.ToString() is "Lock" or "System.Threading.Lock" or "Threading.Lock")
                        found.Add($"{Path.GetRelativePath(root, file)}:{v.GetLocation().GetLineSpan().StartLinePosition.Line + 1}: {v.ToString().Trim()}");
            }
        Assert.True(found.Count == 0, "locks that allocate when first waited for:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("void Update() { label.text = $\"{n} coins\"; }", "string building")]
    [InlineData("void Update() { label.text = \"coins \" + n; }", "string building")]
    [InlineData("void Update() { label.text = n.ToString(); }", "string building")]
    [InlineData("void Update() { var b = new StringBuilder(); }", "string building")]
    [InlineData("void LateUpdate() { if (list.Any(x => x.alive)) return; }", "LINQ")]
    [InlineData("void FixedUpdate() { Invoke(() => Hit(target)); }", "capturing lambda")]
    [InlineData("void Update() { Run(delegate { Hit(); }); }", "capturing lambda")]
    public void TheRuleCatchesEachKind(string method, string rule)
    {
        var m = (MethodDeclarationSyntax)CSharpSyntaxTree.ParseText("class C { " + method + " }").GetRoot()
            .DescendantNodes().First(n => n is MethodDeclarationSyntax);
        Assert.Contains(rule, Violations(m).Select(v => v.rule));
    }

    [Theory]
    [InlineData("void Update() { if (bad) throw new InvalidOperationException($\"bad {n}\"); }")]
    [InlineData("void Update() { if (bad) Debug.LogWarning($\"bad {n}\"); }")]
    [InlineData("void Update() { Guard(s, static s => s.Draw()); }")]
    [InlineData("void Update() { for (int i = 0; i < list.Count; i++) total += list[i].value; }")]
    public void ErrorLinesStaticLambdasAndPlainLoopsPass(string method)
    {
        var m = (MethodDeclarationSyntax)CSharpSyntaxTree.ParseText("class C { " + method + " }").GetRoot()
            .DescendantNodes().First(n => n is MethodDeclarationSyntax);
        Assert.Empty(Violations(m));
    }

    private static IEnumerable<(string rule, SyntaxNode at)> Violations(MethodDeclarationSyntax m)
    {
        SyntaxNode? body = (SyntaxNode?)m.Body ?? m.ExpressionBody;
        if (body is null) yield break;
        foreach (SyntaxNode n in body.DescendantNodes(d => !IsErrorPath(d)))
        {
            if (IsErrorPath(n)) continue;
            switch (n)
            {
                case InterpolatedStringExpressionSyntax:
                    yield return ("string building", n);
                    break;
                case BinaryExpressionSyntax b when b.IsKind(SyntaxKind.AddExpression) && (IsString(b.Left) || IsString(b.Right)):
                    yield return ("string building", n);
                    break;
                case ObjectCreationExpressionSyntax o when o.Type.ToString() is "StringBuilder" or "System.Text.StringBuilder":
                    yield return ("string building", n);
                    break;
                case InvocationExpressionSyntax call when call.Expression is MemberAccessExpressionSyntax ma:
                    string name = ma.Name.Identifier.Text;
                    if (name == "ToString" || (ma.Expression.ToString() is "string" or "String" && name is "Format" or "Concat" or "Join"))
                        yield return ("string building", n);
                    else if (Linq.Contains(name) && call.ArgumentList.Arguments.Any(a => a.Expression is LambdaExpressionSyntax) || name is "ToList" or "ToArray" && call.ArgumentList.Arguments.Count == 0)
                        yield return ("LINQ", n);
                    break;
                case LambdaExpressionSyntax l when !l.Modifiers.Any(SyntaxKind.StaticKeyword):
                    yield return ("capturing lambda", n);
                    break;
                case AnonymousMethodExpressionSyntax a when !a.Modifiers.Any(SyntaxKind.StaticKeyword):
                    yield return ("capturing lambda", n);
                    break;
            }
        }
    }

    private static bool IsString(ExpressionSyntax e) =>
        e is LiteralExpressionSyntax l && l.IsKind(SyntaxKind.StringLiteralExpression) || e is InterpolatedStringExpressionSyntax;

    /// <summary>A throw, or a log call: lines that run when something is wrong, not every frame.</summary>
    private static bool IsErrorPath(SyntaxNode n) => n switch
    {
        ThrowStatementSyntax or ThrowExpressionSyntax => true,
        InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax ma } =>
            ma.Expression.ToString() is "Debug" or "Log" && ma.Name.Identifier.Text.StartsWith("Log", StringComparison.Ordinal)
            || ma.Expression.ToString() == "Log" && ma.Name.Identifier.Text == "Write",
        _ => false,
    };

    private static string RepoRoot()
    {
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "Zandoria.slnx"))) return d;
        throw new InvalidOperationException("the repository (Zandoria.slnx) is not above " + AppContext.BaseDirectory);
    }
}
