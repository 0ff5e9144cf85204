using System.Globalization;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Drift scoring on the player's car in a drift race. While the car slides faster than <see cref="minDriftSpeed"/>
/// (miles per hour), the slide earns 500 points a second and its multiplier rises every <see cref="multiplyRate"/>
/// seconds up to <see cref="maxMultiply"/>; it is banked (points × multiplier) once the car has stopped sliding for
/// <see cref="driftSuccessTime"/> seconds, or at the finish, and lost on a hard hit. Scores only while racing, so a
/// pause freezes the slide. Motorbikes do not score: the component switches itself off on one.
/// </summary>
public sealed class DriftPointController : Component
{
    public Statistics? stats;
    public Car_Controller? controller;
    public Rigidbody? rigid;
    /// <summary>Written every frame by the vehicle controller: the car is sliding sideways.</summary>
    public bool drifting;
    /// <summary>Slower than this (miles per hour) a slide scores nothing.</summary>
    public float minDriftSpeed = 10f;
    /// <summary>Seconds without sliding after which the slide is banked.</summary>
    public float driftSuccessTime = 3f;
    /// <summary>Seconds of sliding per multiplier step.</summary>
    public float multiplyRate = 5f;
    public int maxMultiply = 10;
    public int driftMultiplier = 1;
    /// <summary>Slide time at which the multiplier next rises.</summary>
    public float lastMultiply;
    public float totalDriftPoints;
    /// <summary>Unmultiplied points of the slide under way.</summary>
    public float currentDriftPoints;
    public float currentDriftTime;
    /// <summary>Best banked slide (points × multiplier).</summary>
    public float bestDrift;
    /// <summary>Longest banked slide, seconds.</summary>
    public float longestDrift;
    public float driftSuccessCounter;
    /// <summary>Game time before which collisions are not examined.</summary>
    public float lastcrash;
    public bool countedLastDrift;
    public bool countedFinalDrift;

    /// <summary>Points a second of sliding earns.</summary>
    public const float PointsPerSecond = 500f;
    /// <summary>A hit at this relative speed (m/s) or more during a slide loses it.</summary>
    public const float HardHitSpeed = 5f;
    private const float MetresPerSecondToMph = 2.237f;

    protected override void OnEnable()
    {
        if (GetComponent<Motorbike_Controller>() != null) Enabled = false;
    }

    protected override void OnStart()
    {
        controller = GetComponent<Car_Controller>();
        stats = GetComponent<Statistics>();
        rigid = GetComponent<Rigidbody>();
        countedLastDrift = true;
        driftMultiplier = 1;
        lastMultiply = multiplyRate;
    }

    protected override void OnUpdate()
    {
        var race = RaceManager.instance;
        if (race == null || race._raceState != RaceManager.RaceState.Racing) return;
        float dt = Time.DeltaTime;
        float mph = (rigid != null ? rigid.Velocity.Length() : 0f) * MetresPerSecondToMph;
        bool finished = stats != null && stats.finishedRace;

        // Once the car has finished (and drives on under computer control) no new slide is scored; the one running
        // at the line is banked below.
        if (!finished && drifting && mph > minDriftSpeed && !(stats != null && stats.goingWrongway))
        {
            if (controller != null && controller.onPenaltySurface) return;
            countedLastDrift = false;
            currentDriftPoints += PointsPerSecond * dt;
            currentDriftTime += dt;
            driftSuccessCounter = 0f;
            if (driftMultiplier < maxMultiply && currentDriftTime > lastMultiply)
            {
                driftMultiplier++;
                lastMultiply += multiplyRate;
            }
        }
        else if (driftSuccessCounter < driftSuccessTime) driftSuccessCounter += dt;
        else if (!countedLastDrift)
        {
            countedLastDrift = true;
            SuccessfulDrift();
        }
        else return;

        if (finished && currentDriftPoints > 0f && !countedFinalDrift)
        {
            countedFinalDrift = true;
            SuccessfulDrift();
        }
    }

    /// <summary>Banks the slide under way.</summary>
    private void SuccessfulDrift()
    {
        if (!(currentDriftPoints > 0f)) return;
        longestDrift = MathF.Max(longestDrift, currentDriftTime);
        float score = currentDriftPoints * driftMultiplier;
        bestDrift = MathF.Max(bestDrift, score);
        ShowStatus("+ " + MathF.Round(score).ToString("N0", CultureInfo.CurrentCulture), Color.Green);
        totalDriftPoints += driftMultiplier * MathF.Floor(currentDriftPoints);
        ResetSlide();
    }

    /// <summary>Loses the slide under way.</summary>
    private void FailedDrift()
    {
        ShowStatus("Drift Failed!", Color.Red);
        ResetSlide();
    }

    private void ResetSlide()
    {
        driftMultiplier = 1;
        currentDriftPoints = 0f;
        currentDriftTime = 0f;
        lastMultiply = multiplyRate;
    }

    private void ShowStatus(string text, Color colour)
    {
        var ui = RaceUI.instance;
        if (ui != null && IsActiveAndEnabled) StartRoutine(ui.ShowDriftRaceInfo(text, colour));
    }

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.RelativeVelocity.Length());

    /// <summary>The car touched something at <paramref name="relativeSpeed"/> m/s: examined at most once a second.</summary>
    internal void Hit(float relativeSpeed)
    {
        if (!Enabled) return;
        float now = Time.Elapsed;
        if (now <= lastcrash) return;
        lastcrash = now + 1f;
        if (currentDriftTime > 0f && relativeSpeed >= HardHitSpeed) FailedDrift();
    }
}
