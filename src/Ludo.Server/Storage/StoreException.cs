namespace Ludo.Server.Storage;

/// <summary>The database cannot be opened or brought to the current schema; the message names it and says why.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);
