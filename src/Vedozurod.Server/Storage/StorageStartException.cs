namespace Vedozurod.Server.Storage;

/// <summary>The database cannot be used as it is; the server says so in one line and does not start.</summary>
public sealed class StorageStartException(string message, Exception? inner = null) : Exception(message, inner);
