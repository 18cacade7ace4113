namespace ContentBuilder;

/// <summary>
/// "publish &lt;build folder&gt; --server URL [--token-file PATH]": the operator token comes from the environment
/// variable <see cref="TokenVariable"/> or a file, never from the command line, where other users and shell
/// histories would see it.
/// </summary>
public static class PublishCommand
{
    public const string TokenVariable = "GRAVELORN_PUBLISH_TOKEN";

    /// <summary>The build folder, server URL and token the arguments (after "publish") name.</summary>
    /// <exception cref="BuildException">A missing or unknown argument, or no token.</exception>
    public static (string Folder, string Server, string Token) Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        string? folder = null, server = null, tokenFile = null;
        for (int i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new BuildException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--server": server = Value(); break;
                case "--token-file": tokenFile = Value(); break;
                case "--token": throw new BuildException($"the token is not taken on the command line; put it in {TokenVariable} or a file named by --token-file");
                case var a when a.StartsWith("--", StringComparison.Ordinal): throw new BuildException($"unknown option \"{a}\"");
                default:
                    if (folder is not null) throw new BuildException($"one build folder only, not also \"{args[i]}\"");
                    folder = args[i];
                    break;
            }
        }
        if (folder is null) throw new BuildException("publish needs a build folder");
        if (server is null || !Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new BuildException("publish needs --server with an http or https address");
        return (folder, server, Token(tokenFile, environment));
    }

    /// <summary>The operator token from <paramref name="tokenFile"/>, else from <see cref="TokenVariable"/>.</summary>
    /// <exception cref="BuildException">The file cannot be read, or there is no token.</exception>
    public static string Token(string? tokenFile, Func<string, string?> environment)
    {
        string token;
        if (tokenFile is not null)
        {
            try { token = File.ReadAllText(tokenFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildException($"cannot read the token file {tokenFile}: {e.Message}", e); }
        }
        else token = environment(TokenVariable)?.Trim() ?? "";
        if (token.Length == 0) throw new BuildException($"no operator token: set {TokenVariable} or give --token-file");
        return token;
    }
}
