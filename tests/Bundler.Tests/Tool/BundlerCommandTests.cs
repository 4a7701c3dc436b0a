/*
 * Runs the bundler's command in process and checks what a caller of the tool sees: the exit code,
 * and the text on the output and error writers. Each test goes through Run, which gives the
 * command two fresh writers and returns its code with both texts. The codes expected are 0 for
 * success and help, 2 for bad arguments or overlapping folders, and 1 for problems in the source
 * files.
 */
using Stormdrop.Tools.Bundler;

namespace Stormdrop.Bundler.Tests.Tool;

public sealed class BundlerCommandTests
{
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Blocks until the command ends, so both writers are complete when they are read.
        var code = BundlerCommand.RunAsync(args, output, errors, terminal: false).GetAwaiter().GetResult();
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void No_arguments_print_the_usage_and_exit_with_2()
    {
        var (code, _, errors) = Run();

        Assert.Equal(2, code);
        // With no arguments the usage comes first, without the "stormdrop-bundle: " line that the
        // bad arguments below must produce.
        Assert.StartsWith("usage: stormdrop-bundle build", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "pack" }, "unknown command or option \"pack\"")]
    [InlineData(new[] { "build", "--package", "main", "--source", "." }, "Option '--out' is required")]
    [InlineData(new[] { "build", "--package", "main", "--source", ".", "--out", "o", "--scramble", "rot13" }, "--scramble is \"offset\" or \"xor\", not \"rot13\"")]
    [InlineData(new[] { "build", "--package", "../main", "--source", ".", "--out", "o" }, "\"../main\" is not a package name")]
    [InlineData(new[] { "build", "--package", "main", "--source", "/no/such/folder", "--out", "o" }, "the source folder /no/such/folder does not exist")]
    [InlineData(new[] { "build", "--package", "main", "--verbose" }, "unknown command or option \"--verbose\"")]
    [InlineData(new[] { "build", "--package", "--source", "." }, "--package needs a value")]
    [InlineData(new[] { "build", "--package", "a", "--package", "b" }, "Option '--package' expects a single argument but 2 were provided")]
    [InlineData(new[] { "serve", "--root", "." }, "Option '--urls' is required")]
    [InlineData(new[] { "serve", "--root", ".", "--urls", "127.0.0.1:80" }, "is not an address to listen on")]
    public void Bad_arguments_exit_with_2_and_say_what_is_wrong(string[] args, string message)
    {
        var (code, _, errors) = Run(args);

        Assert.Equal(2, code);
        // The reason has to be on the first line; the usage may follow anywhere after it.
        var lines = errors.Split('\n');
        Assert.StartsWith("stormdrop-bundle: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(message, lines[0], StringComparison.Ordinal);
        Assert.Contains("usage: stormdrop-bundle", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help", "stormdrop-bundle serve --root DIR")]
    [InlineData("build --help", "--scramble FORM")]
    [InlineData("serve --help", "/CDN/PC/v1.0/")]
    [InlineData("help", "stormdrop-bundle [build|serve] --help")]
    [InlineData("build -h", "--source DIR")]
    public void Help_is_printed_and_exits_with_0(string args, string text)
    {
        // Splitting at spaces makes "build --help" two arguments, so no argument in these rows can
        // itself contain a space.
        var (code, output, _) = Run(args.Split(' '));

        Assert.Equal(0, code);
        // Help is looked for on the output writer, unlike the usage after an error.
        Assert.Contains(text, output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_build_exits_with_0_when_it_succeeds_2_when_its_folders_overlap_and_1_when_the_source_has_problems()
    {
        using var source = new TemporaryFolder();
        using var output = new TemporaryFolder();
        // The only source file, hence the 1/1 in the progress text below.
        source.Write("raw/a.txt", "a");

        var (code, printed, _) = Run("build", "--package", "main", "--source", source.Path, "--out", output.Path, "--scramble", "xor");

        Assert.Equal(0, code);
        Assert.Contains("checking 1/1", printed, StringComparison.Ordinal);
        Assert.Contains("built main version ", printed, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(output.Path, "main", "main.version")));

        // Points the output at a folder inside the source, which must be refused.
        var (inside, _, refused) = Run("build", "--package", "main", "--source", source.Path, "--out", source["out"]);

        Assert.Equal(2, inside);
        Assert.Contains("must not be inside each other", refused, StringComparison.Ordinal);

        // Differs from a.txt only in its extension, and both give the location raw/a. This step
        // comes last because the source no longer builds after it.
        source.Write("raw/a.csv", "a");
        var (failed, _, errors) = Run("build", "--package", "main", "--source", source.Path, "--out", output.Path);

        Assert.Equal(1, failed);
        Assert.Contains("raw/a.csv, raw/a.txt: all give the location \"raw/a\"", errors, StringComparison.Ordinal);
    }
}
