/*
 * Turns the car's reports into banked points: CarState, StartDrfit and StopDrift set flags, and
 * Update reads them to run scoring, delay, heat or banking as driftMode asks. ScoringStep adds
 * points and clears saved; once isDrifting falls, BankingStep applies the factor, writes the total
 * and experience to StoredSettings and sets saved again. Coroutines beside Update end a slide
 * late, raise the factor, test the road and store the total. DriftCollision empties the running
 * points when the car hits a wall.
 */
using Cubefire.Game.Shop;
using System.Collections;
using System.Globalization;
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Racing;

/// <summary>
/// Turns the player's car's slides into points: they grow with speed while the slide lasts, are multiplied by
/// a factor that rises each second, and are banked when the slide ends, paying a share into the local experience balance (the shop's). The
/// modes add a heat meter, a start delay, or both. The car reports its slide through <see cref="IDriftScoring"/>.
/// </summary>
[WorldService]
public sealed class DriftManager : Component, IDriftScoring
{
    public static readonly Color HeatRed = new(1f, 0f, 0f, 1f);
    public static readonly Color HeatYellow = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color HeatGreen = new(0f, 1f, 0f, 1f);

    public static DriftManager? instance => WorldServices.Find<DriftManager>();

    public DriftMode driftMode;

    public float maxDriftScore = 200f;
    private float _driftScore;

    /// <summary>The running slide's points, always within 0 and <see cref="maxDriftScore"/>.</summary>
    public float driftScore
    {
        get => _driftScore;
        // A step past the limit is cut, so 199 plus 1.5 gives 200. Math.Clamp throws if the
        // maximum is below zero, so maxDriftScore must not be negative.
        set => _driftScore = Math.Clamp(value, 0f, maxDriftScore);
    }

    /// <summary>
    /// Keeps fractions while running, but is stored as a whole number, so a reload drops the part
    /// after the point.
    /// </summary>
    public float totalDriftScore;
    public float xpRatio = 0.2f;
    public int totalCash;

    /// <summary>
    /// Stays true for driftTime after the slide breaks off, so a short straightening does not bank
    /// the run; isDriftingTemp is the slide at this very moment.
    /// </summary>
    public bool isDrifting;
    public bool isDriftingTemp;
    public float speed;
    /// <summary>
    /// False at the start, so the first frame without a drift banks zero points, which fills the
    /// total and experience texts without raising Banked.
    /// </summary>
    public bool saved;
    public bool isRunningDrift;

    public float driftFactor;
    public int maxDriftFactor = 20;
    public float driftFactorDelay = 1f;
    public float driftTime = 1f;

    // ---- heat meter ----
    public Slider? healthSlider;
    public Image? healthSliderImage;
    public float maxHealth = 300f;
    public SceneObject? damageIcon;

    // ---- start delay ----
    public Image? delaySliderImage;
    public bool canDrift;
    public float driftDelaySpeed = 10f;

    // ---- road check ----
    public bool roadDetection;
    public bool anyRoad;
    public string roadTag = "Road";
    public bool isOnRoad;
    public Transform? raycastSpot;
    public RaycastHit hit;

    // ---- display ----
    public SceneObject? driftScoreMenu;
    public Text? driftScoreText;
    public Text? driftFactorText;
    public Text? totalDriftScoreText;
    public Text? totalCashText;

    private Coroutine? _factor;
    private Coroutine? _pendingStop;
    // Points were scored since the last banking, so the next banking is a real slide (for the log line).
    private bool _scored;

    /// <summary>Every banked slide, with its points (after the factor).</summary>
    public event Action<int>? Banked;

    protected override void Start()
    {
        // Read only here: switching roadDetection on later starts no check, and isOnRoad would
        // keep its last value.
        if (roadDetection)
            StartCoroutine(RoadCheck());
        totalDriftScore = StoredSettings.GetInt("TotalScores");
        totalCash = StoredSettings.GetInt(ShopBalance.Experience);
        if (healthSlider is not null)
            healthSlider.maxValue = maxHealth;
        StartCoroutine(AutoSave());
        switch (driftMode)
        {
            case DriftMode.Normal:
                Show(healthSlider, false);
                Show(damageIcon, false);
                Show(delaySliderImage, false);
                break;
            case DriftMode.Power:
                SetHeat(0f);
                Show(healthSlider, true);
                Show(damageIcon, false);
                Show(delaySliderImage, false);
                break;
            case DriftMode.DelayPower:
                SetHeat(0f);
                Show(healthSlider, true);
                Show(damageIcon, false);
                Show(delaySliderImage, true);
                break;
            case DriftMode.Delay:
                Show(healthSlider, false);
                Show(damageIcon, false);
                Show(delaySliderImage, true);
                break;
        }
    }

    // ---- what the car tells ----

    public void StartDrfit()
    {
        // A slide resumed within driftTime cancels the waiting end, so points and factor carry on
        // as one run.
        if (_pendingStop is not null)
        {
            StopCoroutine(_pendingStop);
            _pendingStop = null;
        }
        isDrifting = true;
    }

    public void StopDrift()
    {
        // One pending end is enough: a later one would only repeat the same check a step later.
        if (isRunningDrift || !sceneObject.activeInHierarchy || _pendingStop is not null)
            return;
        _pendingStop = StartCoroutine(stopDriftNow());
    }

    public void CarState(bool sliding, float carSpeed, Transform? probe)
    {
        isDriftingTemp = sliding;
        speed = carSpeed;
        raycastSpot = probe;
    }

    private IEnumerator stopDriftNow()
    {
        yield return new WaitForSeconds(driftTime);
        // If the car is sliding again when the wait is over, the run goes on, and clearing
        // _pendingStop lets a later StopDrift schedule a new end.
        if (!isDriftingTemp)
            isDrifting = false;
        isRunningDrift = false;
        _pendingStop = null;
    }

    // ---- each frame ----

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.J))
            Log.Info("My score right now is " + StoredSettings.GetInt("TotalScores"));
        switch (driftMode)
        {
            case DriftMode.Normal:
                if (isDrifting)
                    ScoringStep();
                else
                    BankingStep();
                break;
            case DriftMode.Power:
                // Runs before Heat or Cool, so the colour shows the heat left by the previous
                // frame.
                ColourHeat();
                if (isDrifting)
                {
                    ScoringStep();
                    Heat();
                }
                else
                {
                    BankingStep();
                    Cool();
                }
                break;
            case DriftMode.Delay:
                if (isDrifting)
                    DelayStep();
                else
                    EndDelay();
                break;
            case DriftMode.DelayPower:
                ColourHeat();
                if (isDrifting)
                {
                    if (DelayStep())
                        Heat();
                }
                else
                {
                    EndDelay();
                    Cool();
                }
                break;
        }
    }

    private void ScoringStep()
    {
        // In the tail of a run, or off the road, points stand still but are kept, and the factor
        // routine goes on counting.
        if (!isDriftingTemp || (roadDetection && !isOnRoad))
            return;
        // At speed 150 a frame adds 1.5 points, so the default limit of 200 is reached on the
        // 134th scoring frame.
        driftScore += speed / 100f;
        _scored = true;
        // The panel being hidden also means that no factor routine is running, so opening it and
        // starting the routine go together. Without a panel, _factor itself tells whether one
        // runs; otherwise a new routine would start each frame.
        if (driftScoreMenu is { activeSelf: false } panel)
        {
            panel.SetActive(true);
            _factor = StartCoroutine(FactorRoutine());
        }
        else if (driftScoreMenu is null && _factor is null)
            _factor = StartCoroutine(FactorRoutine());
        if (driftScoreText is not null)
            driftScoreText.text = ((int)driftScore).ToString(CultureInfo.InvariantCulture);
        saved = false;
    }

    // The start delay: the bar empties as the car slides, and only then do points come. True while scoring.
    private bool DelayStep()
    {
        Show(delaySliderImage, true);
        if (canDrift)
        {
            ScoringStep();
            return true;
        }
        if (delaySliderImage is { } bar)
        {
            // With the default driftDelaySpeed the bar loses speed / 50 per second: a full bar
            // lasts half a second at speed 100 and a whole second at 50. The frame that empties it
            // still returns false, so points begin on the next one.
            bar.fillAmount -= Time.deltaTime * 0.1f * driftDelaySpeed * (speed / 100f) * 2f;
            if (bar.fillAmount <= 0f)
                canDrift = true;
        }
        else
            canDrift = true;
        return false;
    }

    private void EndDelay()
    {
        // Runs on each frame without a drift, so the next slide has to empty a full bar again;
        // BankingStep ignores the repeats through saved.
        canDrift = false;
        if (delaySliderImage is { } bar)
        {
            bar.fillAmount = 1f;
            Show(bar, false);
        }
        BankingStep();
    }

    private void Heat()
    {
        if (healthSlider is not { } meter)
            return;
        // In the tail of a run the meter already falls by one a frame, as it does in Cool after
        // the run has ended.
        SetHeat(isDriftingTemp ? MathF.Min(maxHealth, meter.value + 1f) : MathF.Max(0f, meter.value - 1f));
    }

    private void Cool()
    {
        if (healthSlider is { } meter && !isDriftingTemp && meter.value > 0f)
            SetHeat(meter.value - 1f);
    }

    private void SetHeat(float value) => healthSlider?.SetValueWithoutNotify(value);

    private void ColourHeat()
    {
        var heat = healthSlider?.value ?? 0f;
        Color colour;
        // With maxHealth 300, red starts above 270 and yellow above 210. Yellow leaves the damage
        // icon alone, so an icon lit in the red stays on until heat is back to 210 or less.
        if (heat > maxHealth * 0.9f)
        {
            colour = HeatRed;
            Show(damageIcon, true);
        }
        else if (heat > maxHealth * 0.7f)
            colour = HeatYellow;
        else
        {
            colour = HeatGreen;
            Show(damageIcon, false);
        }
        if (healthSliderImage is not null)
            healthSliderImage.color = colour;
    }

    /// <summary>Banks the running slide once: the total, the experience paid, the texts.</summary>
    private void BankingStep()
    {
        if (saved)
            return;
        // For example, 122.5 points at factor 3 add 367.5 to the total; whole is 367, and at a
        // ratio of 0.2 the pay is 73.4, cut to 73.
        var a = driftScore * driftFactor;
        totalDriftScore += a;
        var whole = (int)a;
        // Read afresh because LapsManager pays its prizes into the same setting; adding to the old
        // field value would wipe them out.
        totalCash = StoredSettings.GetInt(ShopBalance.Experience);
        StoredSettings.SetInt("TotalScores", (int)totalDriftScore);
        totalCash += (int)(xpRatio * whole);
        StoredSettings.SetInt(ShopBalance.Experience, totalCash);
        if (Authentication.instance is { } auth)
            auth.MyAccount.experience = totalCash;
        saved = true;
        driftScore = 0f;
        if (totalDriftScoreText is not null)
            totalDriftScoreText.text = ((int)totalDriftScore).ToString("###,###,###,###", CultureInfo.InvariantCulture) + " PTS";
        if (totalCashText is not null)
            totalCashText.text = totalCash.ToString(CultureInfo.InvariantCulture) + " XP";
        // Stops the routine and puts the factor back to 1 only after the points were multiplied
        // above, so the next slide does not inherit it.
        if (driftScoreMenu is { activeSelf: true } panel || (driftScoreMenu is null && _factor is not null))
        {
            driftScoreMenu?.SetActive(false);
            if (_factor is not null)
                StopCoroutine(_factor);
            _factor = null;
            driftFactor = 1f;
        }
        // Keeps the opening bank of zero from being logged or announced. Listeners run last, when
        // the score is already reset and the new balances are stored.
        if (_scored)
        {
            _scored = false;
            Log.Info($"Drift banked: {whole}");
            Banked?.Invoke(whole);
        }
    }

    /// <summary>
    /// Has no end of its own; BankingStep stops it. From 1, with a one-second delay, the factor
    /// reaches 20 after 19 seconds and stays there.
    /// </summary>
    private IEnumerator FactorRoutine()
    {
        ShowFactor();
        while (true)
        {
            yield return new WaitForSeconds(driftFactorDelay);
            if (driftFactor < maxDriftFactor)
                driftFactor += 1f;
            ShowFactor();
        }
    }

    private void ShowFactor()
    {
        if (driftFactorText is not null)
            driftFactorText.text = driftFactor.ToString(CultureInfo.InvariantCulture) + "x";
    }

    private IEnumerator RoadCheck()
    {
        while (true)
        {
            if (raycastSpot is { } spot)
            {
                var car = spot.root;
                var best = float.PositiveInfinity;
                // RaycastAll promises no order, so the nearest surface below the car is picked by
                // distance.
                foreach (var h in Physics.RaycastAll(spot.position, -spot.up, 100f))
                {
                    // The probe sits inside the car: its own body is not the road.
                    if (h.collider.transform.IsChildOf(car) || h.distance >= best)
                        continue;
                    best = h.distance;
                    hit = h;
                }
                // With nothing below, or no probe, isOnRoad keeps its last answer.
                if (best < float.PositiveInfinity)
                    isOnRoad = hit.collider.sceneObject.tag == roadTag || anyRoad;
            }
            yield return new WaitForSeconds(0.1f);
        }
    }

    private IEnumerator AutoSave()
    {
        while (true)
        {
            yield return new WaitForSeconds(3f);
            // Covers banked points only; a slide still running is not in the total yet.
            StoredSettings.SetInt("TotalScores", (int)totalDriftScore);
        }
    }

    private static void Show(Component? part, bool on) => part?.sceneObject.SetActive(on);

    private static void Show(SceneObject? part, bool on) => part?.SetActive(on);
}

/// <summary>On the player's car: a wall loses the running slide's points.</summary>
public sealed class DriftCollision : Component
{
    public DriftManager? manager;
    public string cornerTag = "Wall";

    protected override void OnCollisionEnter(Collision collision)
    {
        // A car with an enabled ComputerDriver must not cost the player points.
        if (GetComponent<ComputerDriver>() is { enabled: true })
            return;
        if (collision.collider.sceneObject.tag == cornerTag && (manager ?? DriftManager.instance) is { } drift)
            drift.driftScore = 0f;
    }
}
