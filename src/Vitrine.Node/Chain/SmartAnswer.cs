namespace Vitrine.Node.Chain;

/// <summary>The HTTP status and body of a smart query, ready to send.</summary>
internal readonly record struct SmartAnswer(int Status, byte[] Body);
