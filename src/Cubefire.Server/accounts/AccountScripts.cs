/*
 * Answers the game's account requests in plain text: registering, logging in, pushing progress,
 * looking up a ranking position and listing the best and worst accounts. A request with input
 * passes through ReadFormAsync, then the checks and limits its handler applies, and only then
 * reaches the AccountStore. Login hands the client a token and stores its fingerprint; a later
 * push finds the account by that fingerprint, so pushing depends on an earlier login. The attempt
 * limiters, the hash gate and the log summary are held per instance and shared by its requests, so
 * a second instance would count separately. Disposing ends the periodic log flush and writes what
 * is left.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Cubefire.Server.Accounts;

/// <summary>
/// The six scripts. Every reply the game reads is a 200 with its text, because the game shows a non-200 reply as a
/// transport error; only refusals before the script runs (too large, too many attempts) use other status codes.
/// </summary>
internal sealed class AccountScripts : IDisposable
{
    public const int RankingLength = 100;
    public const int MaxPasswordLength = 128;
    /// <summary>
    /// ParseProgress enforces this bound, but PushAsync spells out "1 to 50" in its error text, so
    /// the two have to change together.
    /// </summary>
    public const int MaxLevel = 50;

    private readonly AccountStore _store;
    private readonly PasswordHasher _hasher;
    private readonly AccountServerOptions _options;
    private readonly ILogger _log;
    private readonly AttemptLimiter _loginsPerAddress;
    /// <summary>
    /// Keyed by name and address together, and charged only for failed logins: LoginAsync asks with
    /// Allows first and calls Record after a failure.
    /// </summary>
    private readonly AttemptLimiter _loginsPerName;
    private readonly AttemptLimiter _registrationsPerAddress;
    // Addresses refused registrations lately; the others are newcomers with a share of the hashing of their own.
    private readonly AttemptLimiter _registrationRefusals;
    private readonly AttemptLimiter _positionsPerAddress;
    private readonly FormOptions _formOptions;
    // Hashes are deliberately slow; capping how many run at once keeps pushes and lists answering during a burst.
    private readonly HashGate _hashes;
    private readonly ClientAddresses _addresses;
    private readonly ProgressGuard _progress;
    private readonly LogSummary _summary;
    private readonly ITimer _summaryFlush;

    public AccountScripts(AccountStore store, AccountServerOptions options, ILogger log)
    {
        _store = store;
        _options = options;
        _log = log;
        _hasher = new PasswordHasher(options.HashIterations);
        _loginsPerAddress = new AttemptLimiter(options.LoginsPerAddress, options.Time);
        _loginsPerName = new AttemptLimiter(options.LoginsPerName, options.Time);
        _registrationsPerAddress = new AttemptLimiter(options.RegistrationsPerAddress, options.Time);
        _registrationRefusals = new AttemptLimiter(options.RegistrationRefusals, options.Time);
        _positionsPerAddress = new AttemptLimiter(options.PositionLookupsPerAddress, options.Time);
        _hashes = new HashGate(options.HashSlots, options.HashQueue);
        _addresses = new ClientAddresses(options.TrustedProxies);
        _progress = new ProgressGuard(options);
        // The summary reads options.Time, like the limiters and the flush timer, so one
        // substituted clock moves them together. The finished line goes in as an argument to
        // "{Line}", because braces inside it would otherwise be parsed as log placeholders.
        _summary = new LogSummary(line => _log.LogWarning("{Line}", line), () => options.Time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0,
            "", options.LogSummaryWindow.TotalSeconds);
        _summaryFlush = options.Time.CreateTimer(_ => _summary.Flush(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        // A form beyond these limits, such as one with 17 values, makes the reader throw
        // InvalidDataException, which ReadFormAsync turns into a 413. The value limit is an int,
        // hence the clamp on the long body size.
        _formOptions = new FormOptions
        {
            ValueCountLimit = 16,
            KeyLengthLimit = 64,
            ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxBodyBytes),
            MultipartBodyLengthLimit = options.MaxBodyBytes,
            BufferBody = false,
        };
    }

    /// <summary>
    /// Name and password are checked before the limiter, so a mistyped form costs no attempt. The
    /// attempt is spent before hashing and is not given back when the name turns out to be taken.
    /// </summary>
    public async Task<IResult> RegisterAsync(HttpContext context)
    {
        var (form, refusal) = await ReadFormAsync(context);
        if (refusal is not null)
            return refusal;
        var username = form["username"].ToString();
        var password = form["password"].ToString();
        if (AccountName.Problem(username) is { } nameProblem)
            return Text("Error: " + nameProblem);
        if (PasswordProblem(password) is { } passwordProblem)
            return Text("Error: " + passwordProblem);
        var address = Address(context);
        // Read before this request can record a refusal of its own, so its class in the hash gate
        // depends on earlier refusals only.
        var newcomer = _registrationRefusals.Allows(address, out _);
        if (!_registrationsPerAddress.TryTake(address, out var wait))
        {
            _registrationRefusals.Record(address);
            _summary.Write("throttled registrations", address, $"Registrations from {address} throttled");
            return TooMany($"Error: Too many new accounts from this address. Try again in {Minutes(wait)} minutes.", wait);
        }
        var (ran, hash) = await _hashes.TryRunAsync(() => _hasher.Hash(password),
            newcomer ? HashUse.NewcomerRegistration : HashUse.Registration, context.RequestAborted);
        // The hash is meaningless when the gate did not run the work. Being turned away here
        // counts as a refusal too, just like being throttled.
        if (!ran)
        {
            _registrationRefusals.Record(address);
            return Busy(address);
        }
        // This result is the only check that the name is free; no earlier look-up exists whose
        // answer could go stale while the password is hashed.
        if (!await _store.CreateAccountAsync(new NewAccount(username, hash, Progress.Start), Now(), context.RequestAborted))
            return Text("Username already used");
        _log.LogInformation("Registered account {Name} from {Address}", username, address);
        return Text("Registered Successfully");
    }

    /// <summary>
    /// Cheap refusals come first: address and name limits, then the shape of the input, then the
    /// store, and hashing last. A token is issued only after the password has matched.
    /// </summary>
    public async Task<IResult> LoginAsync(HttpContext context)
    {
        var (form, refusal) = await ReadFormAsync(context);
        if (refusal is not null)
            return refusal;
        var username = form["username"].ToString();
        var password = form["password"].ToString();
        var address = Address(context);
        // An invalid name is remembered rather than answered at once, so that it still spends an
        // attempt from the address below.
        var validName = AccountName.Problem(username) is null;
        // Wrong passwords slow down the name only from the address they come from: the owner elsewhere logs in as usual.
        var nameKey = AccountName.Key(username) + "@" + address;
        var addressOk = _loginsPerAddress.TryTake(address, out var addressWait);
        var nameWait = TimeSpan.Zero;
        // Invalid names skip this check, and no failure is recorded for them either, so they add
        // no keys to the name limiter.
        var nameOk = !validName || _loginsPerName.Allows(nameKey, out nameWait);
        if (!addressOk || !nameOk)
        {
            // Both limits must have room, so the longer wait is the useful one: with 5 s for the
            // address and 40 s for the name, retrying after 5 s would be refused again.
            var wait = addressWait > nameWait ? addressWait : nameWait;
            _summary.Write("throttled logins", address, $"Login attempts throttled for {(validName ? username : "(invalid name)")} from {address}");
            return TooMany($"Error: Too many login attempts. Try again in {Seconds(wait)} seconds.", wait);
        }
        // One text covers malformed input, unknown names and wrong passwords, so the reply does
        // not tell which it was. It has to keep the word "incorrect", by which the client
        // recognises a refusal.
        const string refused = "Username or password incorrect";
        if (!validName || PasswordProblem(password) is not null)
            return Text(refused);

        var account = await _store.FindAsync(AccountName.Key(username), context.RequestAborted);
        if (account is null)
        {
            // An unknown name goes through the same gate as a real check, so it waits in the same
            // queue and can get the same busy reply. The 0 is there only because the gate returns
            // a value.
            if (!(await _hashes.TryRunAsync(() => { _hasher.VerifyNothing(password); return 0; }, HashUse.Login, context.RequestAborted)).Ran)
                return Busy(address);
            // Unknown names are charged like wrong passwords; otherwise throttling would show
            // which names exist.
            _loginsPerName.Record(nameKey);
            // Not the name: a failed name is often the password typed into the wrong field.
            _summary.Write("failed logins", address, $"Login for an unknown name from {address}");
            return Text(refused);
        }
        var (ran, matches) = await _hashes.TryRunAsync(() => _hasher.Verify(password, account.Password), HashUse.Login, context.RequestAborted);
        if (!ran)
            return Busy(address);
        if (!matches)
        {
            _loginsPerName.Record(nameKey);
            _summary.Write("failed logins", address, $"Wrong password for {account.Username} from {address}");
            return Text(refused);
        }
        // Only at this point is the plain password at hand and known to be right, so an outdated
        // hash is renewed here: one stored with 100,000 iterations is replaced when the hasher now
        // uses 200,000. If the gate is full the login still succeeds and a later one tries again.
        if (account.Password.Iterations < _hasher.Iterations
            && await _hashes.TryRunAsync(() => _hasher.Hash(password), HashUse.Login, context.RequestAborted) is (true, var stronger))
            await _store.ReplacePasswordAsync(account.Id, stronger, context.RequestAborted);

        var token = LoginToken.New();
        var now = Now();
        // The store gets the fingerprint and the client the token itself, so PushAsync has to
        // derive the fingerprint the same way. Expiry and current time come from a single clock
        // reading.
        await _store.AddTokenAsync(account.Id, LoginToken.Fingerprint(token), now + (long)_options.TokenLifetime.TotalSeconds, now,
            _options.MaxTokensPerAccount, context.RequestAborted);
        _log.LogInformation("Login for {Name} from {Address}", account.Username, address);
        var p = account.Progress;
        // The client reads these fields by position, for example "success;TOKEN;Alice;3;4.5;10;2".
        // The name is sent as stored, so someone who typed "alice" gets "Alice" back.
        return Text(string.Join(';', "success", token, account.Username, Number(p.Level), Number(p.Experience), Number(p.Kills),
            Number(p.Deaths)));
    }

    public async Task<IResult> PushAsync(HttpContext context)
    {
        var (form, refusal) = await ReadFormAsync(context);
        if (refusal is not null)
            return refusal;
        var token = form["token"].ToString();
        if (ParseProgress(form) is not { } progress)
            return Text("Error: Level must be 1 to 50; experience, kills and deaths must be whole non-negative numbers.");
        // The shape test runs first, so text that cannot be a token costs no store query.
        if (!LoginToken.LooksValid(token)
            || await _store.FindByTokenAsync(LoginToken.Fingerprint(token), Now(), context.RequestAborted) is not { } account)
            return Text("Error: Invalid or expired token.");
        var allowed = _progress.Allow(account, progress);
        await _store.SetProgressAsync(account.Id, allowed, context.RequestAborted);
        // Compares all four values. A cut push has already been stored in its reduced form, so the
        // error reply below reports what was saved, not that nothing was.
        if (allowed == progress)
            return Text("success");
        var address = Address(context);
        _summary.Write("cut pushes", address, $"Push for account {account.Id} from {address} went past what play allows; stored "
            + $"level {Number(allowed.Level)}, experience {Number(allowed.Experience)}, kills {Number(allowed.Kills)}, deaths {Number(allowed.Deaths)}");
        return Text($"Error: Progress went past what play allows; stored level {Number(allowed.Level)}, experience {Number(allowed.Experience)}, "
            + $"kills {Number(allowed.Kills)}, deaths {Number(allowed.Deaths)}.");
    }

    public async Task<IResult> GetPositionAsync(HttpContext context)
    {
        var (form, refusal) = await ReadFormAsync(context);
        if (refusal is not null)
            return refusal;
        var username = form["username"].ToString();
        var address = Address(context);
        // Taken before the name is checked, so look-ups of invalid names use up the allowance too.
        if (!_positionsPerAddress.TryTake(address, out var wait))
        {
            _summary.Write("throttled ranking look-ups", address, $"Ranking look-ups from {address} throttled");
            return TooMany($"Error: Too many look-ups. Try again in {Seconds(wait)} seconds.", wait);
        }
        // 0 answers "not ranked" and still parses as a number on the game's side.
        var position = AccountName.Problem(username) is null
            ? await _store.PositionAsync(AccountName.Key(username), context.RequestAborted)
            : 0;
        return Text(Number(position));
    }

    public async Task<IResult> GetBestAsync(HttpContext context) =>
        Ranking(await _store.BestAsync(RankingLength, context.RequestAborted));

    public async Task<IResult> GetWorstAsync(HttpContext context) =>
        Ranking(await _store.WorstAsync(RankingLength, context.RequestAborted));

    /// <summary>
    /// Each record ends with '|', the last included: "1;7;Alice;20;3|2;6;Bob;15;4|". An empty list
    /// gives an empty body.
    /// </summary>
    private static IResult Ranking(IReadOnlyList<RankedAccount> accounts)
    {
        var text = new StringBuilder(accounts.Count * 32);
        foreach (var a in accounts)
            text.Append(Number(a.Position)).Append(';').Append(Number(a.Level)).Append(';').Append(a.Username).Append(';')
                .Append(Number(a.Kills)).Append(';').Append(Number(a.Deaths)).Append('|');
        return Text(text.ToString());
    }

    /// <summary>
    /// Returns null when a field is missing, malformed or out of range; "3000000000" kills fails
    /// because it overflows an int. Experience may have a fraction or an exponent, with '.' as the
    /// decimal point whatever the server's culture.
    /// </summary>
    internal static Progress? ParseProgress(IFormCollection form)
    {
        if (!int.TryParse(form["level"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level)
            || !double.TryParse(form["exp"], NumberStyles.Float, CultureInfo.InvariantCulture, out var experience)
            || !int.TryParse(form["kills"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var kills)
            || !int.TryParse(form["deaths"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var deaths))
            return null;
        // The game keeps experience as a float, so anything it could not hold back is refused here.
        if (level is < 1 or > MaxLevel || experience < 0 || !float.IsFinite((float)experience)
            || kills < 0 || deaths < 0)
            return null;
        return new Progress(level, experience, kills, deaths);
    }

    /// <summary>
    /// Null means acceptable: 128 characters pass, 129 do not. The limit bounds the text handed to
    /// the hasher; login uses the same check but hides the reason.
    /// </summary>
    private static string? PasswordProblem(string password)
    {
        if (password.Length == 0)
            return "Password missing.";
        return password.Length > MaxPasswordLength ? "Password too long." : null;
    }

    /// <summary>
    /// A null refusal means carry on. A request without a form body yields an empty form, so its
    /// fields read as "" and the calling script gives its own error.
    /// </summary>
    private async Task<(IFormCollection Form, IResult? Refusal)> ReadFormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
            return (FormCollection.Empty, null);
        // Has to be set before the form is read, since reading goes through this feature and would
        // otherwise apply the default limits.
        context.Features.Set<IFormFeature>(new FormFeature(context.Request, _formOptions));
        try
        {
            return (await context.Request.ReadFormAsync(context.RequestAborted), null);
        }
        catch (BadHttpRequestException e)
        {
            // Keeps the status the server chose for the failure, such as 413 for a body over its
            // size limit.
            return (FormCollection.Empty, Results.Text("Error: Request refused.", "text/plain", Encoding.UTF8, e.StatusCode));
        }
        catch (InvalidDataException)
        {
            return (FormCollection.Empty, Results.Text("Error: Form too large.", "text/plain", Encoding.UTF8,
                StatusCodes.Status413PayloadTooLarge));
        }
    }

    private IResult Busy(string address)
    {
        _summary.Write("busy refusals", address, $"Too many password checks waiting; refused one from {address}");
        return new RetryLater("Error: The account server is busy. Try again in a few seconds.", 2, StatusCodes.Status503ServiceUnavailable);
    }

    public void Dispose()
    {
        // The timer stops first, then one last flush writes the lines gathered since its latest
        // tick.
        _summaryFlush.Dispose();
        _summary.Flush();
    }

    private long Now() => _options.Time.GetUtcNow().ToUnixTimeSeconds();

    private string Address(HttpContext context) => _addresses.Of(context);

    private static IResult Text(string text) => Results.Text(text, "text/plain", Encoding.UTF8);

    /// <summary>
    /// Retry-After is given in seconds even where the text speaks of minutes: a 61 s wait reads "2
    /// minutes" with a header of 61.
    /// </summary>
    private static IResult TooMany(string text, TimeSpan wait) => new RetryLater(text, Seconds(wait), StatusCodes.Status429TooManyRequests);

    /// <summary>
    /// Rounds up, so a client that obeys does not return too early, and never gives 0: 12.3 s
    /// becomes 13 and 0.2 s becomes 1.
    /// </summary>
    private static long Seconds(TimeSpan wait) => Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));

    private static long Minutes(TimeSpan wait) => Math.Max(1, (long)Math.Ceiling(wait.TotalMinutes));

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Invariant, because a culture with a decimal comma would send 4.5 as "4,5".
    /// </summary>
    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A 429 or 503 with Retry-After, so well-behaved tools back off by themselves.</summary>
    private sealed class RetryLater(string text, long seconds, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            // Status and headers must be set before the write, which starts the response and fixes
            // them.
            context.Response.StatusCode = status;
            context.Response.Headers.RetryAfter = Number(seconds);
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync(text, context.RequestAborted);
        }
    }
}
