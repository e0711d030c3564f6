/*
 * Scans the C# sources of the app and the UI toolkit line by line, skipping build output, and
 * fails with the path, line number and text of each direct raylib call.
 */
using System.Text.RegularExpressions;

namespace ArStudio.Platform.Tests.Ui;

/// <summary>raylib is called from the renderer and the hosts only; the app and the UI toolkit draw through their types.</summary>
public class DrawingBoundaryTests
{
    /// <summary>
    /// Needs a member name and an opening bracket after the class, so a using line or a type name
    /// passes, but a call quoted in a comment counts.
    /// </summary>
    private static readonly Regex RaylibCall = new(@"\b(Raylib|Rlgl)\.\w+\s*\(", RegexOptions.Compiled);

    [Theory]
    [InlineData("src/App")]
    [InlineData("src/Platform/Ui")]
    public void Sources_outside_the_renderer_make_no_raylib_calls(string folder)
    {
        var root = TestData.RepositoryRoot;
        var calls = Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => RaylibCall.IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(root, x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.Empty(calls);
    }
}
