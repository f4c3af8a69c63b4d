using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The player's health: 100 points shown on a filled bar, 35 less for every hit. Each hit flashes the
/// blood overlay for 1.6 s of real time; when a hit has left nothing, the level-failed panel comes up as
/// that flash ends (paused or not). The trap volumes are what hurt.
/// </summary>
public class PlayerHeath : Behaviour
{
    public const float FullHealth = 100f;
    public const float HitPoints = 35f;

    /// <summary>Seconds of real time the blood overlay shows per hit.</summary>
    public const float BloodSeconds = 1.6f;

    public float health = FullHealth;

    public bool PlayerAlive;

    /// <summary>The health bar; its fill shows health / 100.</summary>
    public Image? HealthBar;

    /// <summary>Health / 100 as of the last hit; tested when that hit's flash ends.</summary>
    public float HealtValue;

    public bool check;

    protected override void Start()
    {
        PlayerAlive = true;
        health = FullHealth;
        if (HealthBar != null) HealthBar.FillAmount = 1f;
        check = false;
    }

    public void DecreaseHealth()
    {
        health -= HitPoints;
        Log.Info("Player loss");
        if (health <= 0f) Log.Info("Player Dead");
        HealtValue = health / FullHealth;
        if (HealthBar != null) HealthBar.FillAmount = HealtValue;
        var blood = LevelContext.Of(World).Ui?.BloodBG;
        if (blood != null) ComfortSettings.ShowBlood(blood);
        StartCoroutine(Deactivator());
    }

    private IEnumerator Deactivator()
    {
        yield return Wait.Realtime(BloodSeconds);
        LevelContext.Of(World).Ui?.BloodBG?.SetActive(false);
        if (HealtValue <= 0f) LevelContext.Of(World).Ui?.OnLevelFailedPannelShow();
    }
}
