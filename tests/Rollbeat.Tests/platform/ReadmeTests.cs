/*
 * Keeps the README's command block in step with the program by running --help and comparing the
 * sorted, distinct command names found in both texts. Only the names are compared, so options and
 * descriptions may differ.
 */
using System.Text.RegularExpressions;

namespace Rollbeat.Tests.Platform;

public partial class ReadmeTests
{
    [Fact]
    public void TheReadmeListsEveryCommandOfTheHelpAndNoOther()
    {
        using var folder = new Generator.TemporaryFolder();
        var (code, help, _) = GameCommand.Run(Path.Combine(folder.Path, "data"), "--help");
        Assert.Equal(0, code);
        var readme = File.ReadAllText(Path.Combine(ServiceTests.RepositoryRoot(), "README.md"));
        var block = CommandBlock().Match(readme);
        Assert.True(block.Success, "README.md has no command block");

        Assert.Equal(Commands(help), Commands(block.Groups[1].Value));
    }

    // "rollbeat WORD" at the start of a line, or the game itself when options follow at once.
    private static string[] Commands(string text) =>
        [.. CommandLine().Matches(text).Select(m => m.Groups[1].Success ? m.Groups[1].Value : "(the game)").Distinct().Order(StringComparer.Ordinal)];

    /// <summary>
    /// Singleline lets the lazy group span lines, and it stops at the first closing fence.
    /// </summary>
    [GeneratedRegex(@"## Command line\s+```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex CommandBlock();

    /// <summary>
    /// "rollbeat generate" captures "generate", while "usage: rollbeat [--size" leaves the group
    /// unset and counts as the game.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:usage: )?rollbeat(?: ([a-z]+)\b| \[)", RegexOptions.Multiline)]
    private static partial Regex CommandLine();
}
