namespace ContentBuilder;

/// <summary>The content source or the command cannot be built; the message says which file and why.</summary>
public sealed class BuildException(string message, Exception? inner = null) : Exception(message, inner);
