namespace Engine.Documents;

/// <summary>A scene or template document that cannot be read: says where in the document and why.</summary>
public sealed class DocumentException(string message, Exception? inner = null) : Exception(message, inner);
