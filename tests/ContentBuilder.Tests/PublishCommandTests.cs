/*
 * Checks how the publish command reads its arguments and token, and how publishing fails.
 * PublishCommand.Parse is given the environment as a lookup function, so the tests need not change
 * the real environment. Parse and Publisher.PublishAsync both report failure as a BuildException,
 * whose message the tests compare.
 */
using ContentBuilder;
using TestKit;

namespace ContentBuilder.Tests;

public class PublishCommandTests
{
    [Fact]
    public void The_token_comes_from_the_environment_or_a_file_and_never_from_the_command_line()
    {
        using var folder = new TempFolder("gravelorn-publish");
        // The spaces and the newline must be trimmed away, as the expected token is the bare text.
        File.WriteAllText(folder["token"], "  from the file\n");
        string? Env(string name) => name == PublishCommand.TokenVariable ? "from the environment" : null;

        Assert.Equal(("build", "http://127.0.0.1:8880", "from the environment"), PublishCommand.Parse(["build", "--server", "http://127.0.0.1:8880"], Env));
        // Env still offers a token here, so this shows that --token-file wins over the
        // environment.
        Assert.Equal("from the file", PublishCommand.Parse(["build", "--server", "https://releases.example", "--token-file", folder["token"]], Env).Token);
    }

    /// <summary>
    /// The reason stands first in each row so that params can gather the rest as the arguments. The
    /// lookup returns null, which lets the second row reach the missing token message.
    /// </summary>
    [Theory]
    [InlineData("the token is not taken on the command line", "build", "--server", "http://127.0.0.1:1", "--token", "secret")]
    [InlineData("no operator token", "build", "--server", "http://127.0.0.1:1")]
    [InlineData("needs --server with an http or https address", "build", "--server", "ftp://host")]
    [InlineData("needs a build folder", "--server", "http://127.0.0.1:1")]
    [InlineData("cannot read the token file", "build", "--server", "http://127.0.0.1:1", "--token-file", "/nonexistent/token")]
    public void Bad_publish_command_lines_are_refused_with_the_reason(string reason, params string[] args)
        => Assert.Contains(reason, Assert.Throws<BuildException>(() => PublishCommand.Parse(args, _ => null)).Message);

    [Fact]
    public async Task Publishing_a_folder_that_is_not_a_build_or_to_a_server_that_is_down_says_so()
    {
        using var folder = new TempFolder("gravelorn-publish");
        // The folder is empty, and the message speaks of the build and not of the server, so the
        // folder is judged first.
        var e = await Assert.ThrowsAsync<BuildException>(() => Publisher.PublishAsync(folder.Path, "http://127.0.0.1:1", "token"));
        Assert.Contains("is not a content build", e.Message);
        using var build = new TestContent().Text("a", "a").Build();
        // The /content suffix is cut off to leave the server's base address, which the message is
        // expected to repeat.
        var down = ContentServer.DeadUrl().Replace("/content", "");
        e = await Assert.ThrowsAsync<BuildException>(() => Publisher.PublishAsync(build.Folder, down, "token"));
        Assert.Contains("cannot reach " + down, e.Message);
    }
}
