using System.Net;

namespace Cubefire.Server.Rooms;

/// <summary>
/// What each address holds on the server (connections, the application versions they use, rooms it created) and
/// how many wrong room passwords it has tried, so no one address can take what everyone shares.
/// Holdings live on the lobby's thread; password guesses are checked by rooms on their own threads, so that
/// table (rare: only joins of locked rooms touch it) is under a lock.
/// </summary>
internal sealed class AddressLimiter(RoomServerOptions options)
{
    private readonly Dictionary<IPAddress, Holdings> _holdings = [];
    private readonly Dictionary<IPAddress, TokenBucket> _guesses = [];
    private readonly Lock _guessesLock = new();

    /// <summary>Null when a connection from <paramref name="address"/> with this version may be accepted; else why not.</summary>
    public string? ConnectionProblem(IPAddress address, string appVersion)
    {
        if (!_holdings.TryGetValue(address, out var held))
            return null;
        if (held.Connections >= options.MaxConnectionsPerAddress)
            return $"too many connections from this address (at most {options.MaxConnectionsPerAddress})";
        if (!held.Versions.ContainsKey(appVersion) && held.Versions.Count >= options.MaxVersionsPerAddress)
            return $"too many application versions from this address (at most {options.MaxVersionsPerAddress})";
        return null;
    }

    public void Connected(IPAddress address, string appVersion)
    {
        var held = For(address);
        held.Connections++;
        held.Versions[appVersion] = held.Versions.GetValueOrDefault(appVersion) + 1;
    }

    public void Disconnected(IPAddress address, string appVersion)
    {
        if (!_holdings.TryGetValue(address, out var held))
            return;
        held.Connections--;
        if (held.Versions.TryGetValue(appVersion, out var count))
        {
            if (count <= 1)
                held.Versions.Remove(appVersion);
            else
                held.Versions[appVersion] = count - 1;
        }
        Forget(address, held);
    }

    public bool MayCreateRoom(IPAddress address) => !_holdings.TryGetValue(address, out var held) || held.Rooms < options.MaxRoomsPerAddress;

    public void RoomCreated(IPAddress address) => For(address).Rooms++;

    public void RoomClosed(IPAddress address)
    {
        if (!_holdings.TryGetValue(address, out var held))
            return;
        held.Rooms--;
        Forget(address, held);
    }

    /// <summary>Whether the address has a password guess left; a right password costs nothing, see <see cref="WrongPassword"/>.</summary>
    public bool MayGuessPassword(IPAddress address, double now)
    {
        lock (_guessesLock)
            return !_guesses.TryGetValue(address, out var bucket) || bucket.HasToken(now);
    }

    public void WrongPassword(IPAddress address, double now)
    {
        lock (_guessesLock)
        {
            if (!_guesses.TryGetValue(address, out var bucket))
                _guesses[address] = bucket = new TokenBucket(options.PasswordGuessesPerAddress, now);
            bucket.TryTake(now);
        }
    }

    /// <summary>Forgets addresses whose guesses have all come back, so the table holds only recent guessers.</summary>
    public void Sweep(double now)
    {
        lock (_guessesLock)
            foreach (var (address, bucket) in _guesses)
                if (bucket.IsFull(now))
                    _guesses.Remove(address);
    }

    private Holdings For(IPAddress address)
    {
        if (!_holdings.TryGetValue(address, out var held))
            _holdings[address] = held = new Holdings();
        return held;
    }

    private void Forget(IPAddress address, Holdings held)
    {
        if (held.Connections <= 0 && held.Rooms <= 0)
            _holdings.Remove(address);
    }

    private sealed class Holdings
    {
        public int Connections;
        public int Rooms;
        public readonly Dictionary<string, int> Versions = new(StringComparer.Ordinal);
    }
}
