using System.Collections;
using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Server;

namespace Pellora.InGame;

/// <summary>
/// The coin recovery: a player below the battle stake waits out a countdown, then the server tops
/// the coins up. The start is kept in the settings store, so the wait goes on across screens, pauses
/// and restarts, and a return after a long absence ends it at once.
/// </summary>
public class ZUN_TimeCounter : Component
{
    /// <summary>Settings key of the running countdown's start (an OLE Automation date, local time).</summary>
    public const string KEY_COOLDOWN_RECOVERY = "COOLDOWN_RECOVERY_";

    /// <summary>Below this many coins a battle cannot be entered, so the countdown runs.</summary>
    public const int BATTLE_STAKE = 20;

    /// <summary>Seconds between two looks at the coins.</summary>
    public const float CHECK_SECONDS = 2f;

    /// <summary>Pause before a countdown that ran out while away is ended.</summary>
    public const float LATE_END_SECONDS = 2f;

    public double totalCoolDownDuration = 60;
    public double timeRecoverRemaining;
    public bool isCoolingDown;
    public bool startCoolDownCounter;
    public string counterDisplay = "";
    public bool shouldCheckCoolDown = true;

    /// <summary>The label the countdown is written on.</summary>
    public Label? coins;

    /// <summary>Shown only while a countdown runs (the label's frame), when the layout has one.</summary>
    public GameObject? counterGroup;

    private Routine? checkTotalCoinsRoutine;
    private Routine? lateEndRoutine;
    private AppLifecycle? lifecycle;

    /// <summary>Starts a countdown unless one runs; a kept start is not replaced.</summary>
    public void StartRecoverCoolDown()
    {
        if (isCoolingDown)
        {
            return;
        }

        isCoolingDown = true;
        startCoolDownCounter = true;
        var settings = Settings.Current;
        if (!settings.HasKey(KEY_COOLDOWN_RECOVERY))
        {
            var now = WallClock.LocalNow(Engine);
            settings.SetString(KEY_COOLDOWN_RECOVERY, now.ToOADate().ToString(CultureInfo.InvariantCulture));
            Log.Info("Saving this date to prefs: " + now.ToString(CultureInfo.InvariantCulture));
        }

        Log.Info("OnStartCoolDown");
        counterGroup?.SetActive(true);
        Display();
    }

    /// <summary>Picks up a kept countdown (shortened by the time away) or starts watching the coins.</summary>
    public void CheckToRecoverCoolDown()
    {
        var settings = Settings.Current;
        if (settings.HasKey(KEY_COOLDOWN_RECOVERY) && StoredStart(settings) is { } start)
        {
            var elapsed = (WallClock.LocalNow(Engine) - start).TotalSeconds;
            if (totalCoolDownDuration > elapsed)
            {
                timeRecoverRemaining = totalCoolDownDuration - elapsed;
                StartRecoverCoolDown();
                Display();
            }
            else if (lateEndRoutine is not { IsRunning: true })
            {
                startCoolDownCounter = false;
                lateEndRoutine = StartRoutine(EndLater());
            }

            return;
        }

        timeRecoverRemaining = totalCoolDownDuration;
        RestartWatcher();
    }

    protected override void OnCreate()
    {
        timeRecoverRemaining = totalCoolDownDuration;
        counterGroup?.SetActive(false);
    }

    protected override void OnEnable()
    {
        ProfileManager.OnUpdateProfile += OnUpdateProfile;
        lifecycle = AppLifecycle.Of(Engine);
        lifecycle.ApplicationPause += OnApplicationPause;
        CheckToRecoverCoolDown();
    }

    protected override void OnDisable()
    {
        ProfileManager.OnUpdateProfile -= OnUpdateProfile;
        if (lifecycle is not null)
        {
            lifecycle.ApplicationPause -= OnApplicationPause;
            lifecycle = null;
        }

        // Routines end with the object's activity; a later enable starts from the kept start again.
        checkTotalCoinsRoutine = null;
        lateEndRoutine = null;
        isCoolingDown = false;
        startCoolDownCounter = false;
    }

    protected override void OnUpdate()
    {
        if (!startCoolDownCounter)
        {
            return;
        }

        timeRecoverRemaining -= Time.DeltaTime;
        if (timeRecoverRemaining >= 0)
        {
            Display();
        }
        else
        {
            EndRecoverCoolDown();
        }
    }

    private static DateTime? StoredStart(SettingsStore settings)
    {
        var text = settings.GetString(KEY_COOLDOWN_RECOVERY);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var days) && double.IsFinite(days)
            && days > -657435.0 && days < 2958466.0)
        {
            return DateTime.FromOADate(days);
        }

        // A start that cannot be read would block the coins for good; it is dropped instead.
        Log.Warning("Unreadable cooldown start dropped: " + text);
        settings.DeleteKey(KEY_COOLDOWN_RECOVERY);
        return null;
    }

    private void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus)
        {
            Log.Info(" OnApplicationPause ");
        }
        else
        {
            Log.Info(" OnApplicationResume ");
            CheckToRecoverCoolDown();
        }
    }

    private void OnUpdateProfile(UserProfile profile)
    {
        shouldCheckCoolDown = true;
        Log.Info("End updating... profile...");
    }

    private int shownMinutes = -1;
    private int shownSeconds = -1;

    private void Display()
    {
        var left = TimeSpan.FromSeconds(Math.Max(0, timeRecoverRemaining));
        var minutes = (int)left.TotalMinutes;

        // The text changes once a second; the frames between need no new string.
        if (minutes == shownMinutes && left.Seconds == shownSeconds && counterDisplay.Length > 0)
        {
            return;
        }

        (shownMinutes, shownSeconds) = (minutes, left.Seconds);
        counterDisplay = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, left.Seconds);
        if (coins is not null)
        {
            coins.Text = counterDisplay;
        }
    }

    private void EndRecoverCoolDown()
    {
        isCoolingDown = false;
        startCoolDownCounter = false;
        Settings.Current.DeleteKey(KEY_COOLDOWN_RECOVERY);
        timeRecoverRemaining = totalCoolDownDuration;
        counterGroup?.SetActive(false);
        Log.Info("OnEndCoolDown");

        // The next countdown waits for the topped-up profile, not for the coins read before it.
        shouldCheckCoolDown = false;
        if (ProfileManager.Profile is not null)
        {
            TopUp();
        }
        else if (IsActiveAndEnabled)
        {
            // Right after a start the kept sign-in may still be loading: the coins are the player's, so they wait for it.
            StartRoutine(TopUpWhenSignedIn());
        }

        // A countdown picked up from the store had no watcher; without one a player still short
        // after the top-up would never get the next countdown.
        if (IsActiveAndEnabled && checkTotalCoinsRoutine is not { IsRunning: true })
        {
            checkTotalCoinsRoutine = StartRoutine(CheckTotalCoins());
        }
    }

    private static void TopUp() =>
        ServerAPI.updatePlayerCoins((_, _) =>
        {
            Log.Info("End updating... coins...");
            ProfileManager.UpdateProfile();
            Log.Info("Start updating... profile...");
        });

    private IEnumerator TopUpWhenSignedIn()
    {
        while (ProfileManager.Profile is null)
        {
            yield return null;
        }

        TopUp();
    }

    private void RestartWatcher()
    {
        StopRoutine(checkTotalCoinsRoutine);
        checkTotalCoinsRoutine = StartRoutine(CheckTotalCoins());
    }

    private IEnumerator CheckTotalCoins()
    {
        while (true)
        {
            if (ProfileManager.Profile is { } profile && profile.coins < BATTLE_STAKE && shouldCheckCoolDown)
            {
                shouldCheckCoolDown = false;
                StartRecoverCoolDown();
            }

            yield return new WaitForSeconds(CHECK_SECONDS);
        }
    }

    private IEnumerator EndLater()
    {
        yield return new WaitForSeconds(LATE_END_SECONDS);
        EndRecoverCoolDown();
    }
}
