namespace LocalServer.Data;

/// <summary>
/// What server processes over one database share beyond the records: the failed password checks,
/// who is connected where, and the team channel's messages, so no answer depends on which process
/// a player reached. A store that only one process opens has no need of it.
/// </summary>
public interface ISharedInstances
{
    /// <summary>Failed checks of the account since <paramref name="since"/>.</summary>
    int FailedChecks(long account, DateTime since);

    /// <summary>Counts one failed check; a count older than <paramref name="windowStart"/> starts over.</summary>
    void CountFailedCheck(long account, DateTime now, DateTime windowStart);

    /// <summary>One more (or one fewer, with -1) open channel of the player on this process.</summary>
    void Connected(long playerId, int change);

    /// <summary>How many of the players have an open channel on a live process.</summary>
    int Online(IReadOnlyCollection<long> players);

    /// <summary>Sends a message to every process, this one included; all of them receive all messages in one order.</summary>
    void Publish(string payload);

    /// <summary>Each published message, in the order the database delivers them, one at a time.</summary>
    event Action<string>? Received;

    /// <summary>Starts listening; messages published after it returns are received.</summary>
    void Listen();
}
