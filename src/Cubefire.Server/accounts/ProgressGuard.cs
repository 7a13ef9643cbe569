namespace Cubefire.Server.Accounts;

/// <summary>
/// Pushed progress is the client's word, so the server holds it to what play allows: level, experience, kills
/// and deaths may rise only within a burst and a steady rate per account; experience never passes its level's
/// bar, and deaths never fall (fewer deaths rank higher). A rise past that is cut to what is allowed (the rest
/// may come later, at the allowed pace); other falls are the player's business.
/// A new account's allowance fills from nothing at the steady rate, counted from its creation, so its first push
/// buys no burst. The allowances live in memory: a restart gives every account what its age allows, up to the
/// burst, nothing more.
/// </summary>
internal sealed class ProgressGuard(AccountServerOptions options)
{
    private const int SweepAbove = 4096;

    private readonly Dictionary<long, Allowance> _accounts = [];
    private readonly Lock _lock = new();

    /// <summary>What may be stored of <paramref name="pushed"/> over <paramref name="stored"/>; its rises are taken from the allowance.</summary>
    public Progress Allow(PushedAccount account, Progress pushed)
    {
        var now = options.Time.GetUtcNow();
        var stored = account.Progress;
        lock (_lock)
        {
            if (_accounts.Count > SweepAbove)
                Sweep(now);
            if (!_accounts.TryGetValue(account.Id, out var allowance))
                _accounts[account.Id] = allowance = new Allowance(options, now, DateTimeOffset.FromUnixTimeSeconds(account.CreatedAt));
            allowance.Refill(now);
            var level = (int)Take(ref allowance.Levels, stored.Level, pushed.Level);
            var experience = Math.Min(pushed.Experience, Progress.Bar(level, options.ExperiencePerLevel));
            return new Progress(
                level,
                Take(ref allowance.Experience, stored.Experience, experience),
                (int)Take(ref allowance.Kills, stored.Kills, pushed.Kills),
                (int)Take(ref allowance.Deaths, stored.Deaths, Math.Max(stored.Deaths, pushed.Deaths)));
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

    private sealed class Allowance
    {
        private readonly AccountServerOptions _options;
        private DateTimeOffset _updatedAt;
        public double Levels;
        public double Experience;
        public double Kills;
        public double Deaths;

        /// <summary>Empty at the account's creation, refilled from then on; an old account starts full.</summary>
        public Allowance(AccountServerOptions options, DateTimeOffset now, DateTimeOffset createdAt)
        {
            _options = options;
            _updatedAt = createdAt < now ? createdAt : now;
            Refill(now);
        }

        public bool IsFull => Levels >= _options.LevelRise.Burst && Experience >= _options.ExperienceRise.Burst
            && Kills >= _options.KillRise.Burst && Deaths >= _options.DeathRise.Burst;

        public void Refill(DateTimeOffset now)
        {
            var hours = Math.Max(0, (now - _updatedAt).TotalHours);
            _updatedAt = now;
            Levels = Fill(Levels, hours, _options.LevelRise);
            Experience = Fill(Experience, hours, _options.ExperienceRise);
            Kills = Fill(Kills, hours, _options.KillRise);
            Deaths = Fill(Deaths, hours, _options.DeathRise);
        }

        // An infinite rate is no limit at all, even in the instant an account is made.
        private static double Fill(double left, double hours, RiseLimit limit) =>
            double.IsPositiveInfinity(limit.PerHour) ? limit.Burst : Math.Min(limit.Burst, left + hours * limit.PerHour);
    }
}
