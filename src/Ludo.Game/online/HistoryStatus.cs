using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Ludo.Game;

/// <summary>How a read of the game server's history went.</summary>
public enum HistoryStatus
{
    Ok,
    /// <summary>Nothing answered (no server, a lost network, a timeout).</summary>
    Unreachable,
    /// <summary>Something answered but keeps no history: a server that is not ours, or ours without a database.</summary>
    NoHistory,
    /// <summary>The server does not take the kept account (its database was replaced).</summary>
    NotKnown,
    /// <summary>Too many reads from this address for now.</summary>
    Busy,
}
