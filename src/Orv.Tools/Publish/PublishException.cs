namespace Orv.Tools.Publish;

/// <summary>A publication that cannot go ahead; nothing of it has been written when it is thrown before the first file.</summary>
public sealed class PublishException(string message) : Exception(message);
