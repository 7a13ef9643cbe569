namespace Cubefire.Server.Accounts;

/// <summary>
/// Pushed progress is the client's word, so the server holds it to what play allows: level, experience, kills
/// and deaths may rise only within a burst and a steady rate per account. A rise past that is cut to what is
/// allowed (the rest may come later, at the allowed pace); falls are the player's business.
/// The allowances live in memory: a restart gives every account its burst again, nothing more.
/// </summary>
internal sealed class ProgressGuard(AccountServerOptions options)
{
    private const int SweepAbove = 4096;

    private readonly Dictionary<long, Allowance> _accounts = [];
    private readonly Lock _lock = new();

    /// <summary>What may be stored of <paramref name="pushed"/> over <paramref name="stored"/>; its rises are taken from the allowance.</summary>
    public Progress Allow(long accountId, Progress stored, Progress pushed)
    {
        var now = options.Time.GetUtcNow();
        lock (_lock)
        {
            if (_accounts.Count > SweepAbove)
                Sweep(now);
            if (!_accounts.TryGetValue(accountId, out var allowance))
                _accounts[accountId] = allowance = new Allowance(options, now);
            allowance.Refill(now);
            return new Progress(
                (int)Take(ref allowance.Levels, stored.Level, pushed.Level),
                Take(ref allowance.Experience, stored.Experience, pushed.Experience),
                (int)Take(ref allowance.Kills, stored.Kills, pushed.Kills),
                (int)Take(ref allowance.Deaths, stored.Deaths, pushed.Deaths));
        }
    }

    private static double Take(ref double left, double stored, double pushed)
    {
        if (pushed <= stored)
            return pushed;
        var rise = Math.Min(pushed - stored, Math.Floor(left));
        left -= rise;
        return stored + rise;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (id, allowance) in _accounts)
        {
            allowance.Refill(now);
            if (allowance.IsFull)
                _accounts.Remove(id);
        }
    }

    private sealed class Allowance(AccountServerOptions options, DateTimeOffset now)
    {
        public double Levels = options.LevelRise.Burst;
        public double Experience = options.ExperienceRise.Burst;
        public double Kills = options.KillRise.Burst;
        public double Deaths = options.DeathRise.Burst;
        private DateTimeOffset _updatedAt = now;

        public bool IsFull => Levels >= options.LevelRise.Burst && Experience >= options.ExperienceRise.Burst
            && Kills >= options.KillRise.Burst && Deaths >= options.DeathRise.Burst;

        public void Refill(DateTimeOffset now)
        {
            var hours = Math.Max(0, (now - _updatedAt).TotalHours);
            _updatedAt = now;
            Levels = Math.Min(options.LevelRise.Burst, Levels + hours * options.LevelRise.PerHour);
            Experience = Math.Min(options.ExperienceRise.Burst, Experience + hours * options.ExperienceRise.PerHour);
            Kills = Math.Min(options.KillRise.Burst, Kills + hours * options.KillRise.PerHour);
            Deaths = Math.Min(options.DeathRise.Burst, Deaths + hours * options.DeathRise.PerHour);
        }
    }
}
