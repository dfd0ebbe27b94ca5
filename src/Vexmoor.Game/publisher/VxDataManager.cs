using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>The publisher's settings: sound, music and vibration switches, language, consent answers, advertisement counts, first-launch time.</summary>
[ExecutionOrder(-10)]
public sealed class VxDataManager : ADataManager
{
    public const string ADVERTISING_ID = "ADVERTISING_ID";
    public const string VIBRATION = "VIBRATION";
    public const string SOUNDEFFECT = "SOUNDEFFECT";
    public const string SOUNDMUSIC = "SOUNDMUSIC";
    public const string LANGUAGE = "LANGUAGE";
    public const string GDPR_VALIDATE = "GDPR_VALIDATE";
    public const string GDPR_ADS = "GDPR_ADS";
    public const string GDPR_ANALYTICS = "GDPR_ANALYTICS";
    public const string INTERSTITIALS_NB = "INTERSTITIALS_NB";
    public const string REWARDEDS_NB = "REWARDEDS_NB";
    public const string TIMESTAMP = "TIMESTAMP";
    public const int DEFAULT_VIBRATION = 1;
    public const int DEFAULT_SOUNDEFFECT = 1;
    public const int DEFAULT_SOUNDMUSIC = 1;
    public const string DEFAULT_LANGUAGE = "EN";

    public VxDataManager() : base("", 1) { }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!HasKey(TIMESTAMP)) SetInt(TIMESTAMP, GetTimestamp());
    }

    public string GetAdvertisingId() => GetString(ADVERTISING_ID, "");

    public void SetAdvertisingId(string id) => SetString(ADVERTISING_ID, id);

    public bool GetVibration() => GetInt(VIBRATION, DEFAULT_VIBRATION) == 1;

    public void ToggleVibration() => SetInt(VIBRATION, GetVibration() ? 0 : 1);

    public bool GetSoundEffect() => GetInt(SOUNDEFFECT, DEFAULT_SOUNDEFFECT) == 1;

    public void ToggleSoundEffect() => SetInt(SOUNDEFFECT, GetSoundEffect() ? 0 : 1);

    public bool GetSoundMusic() => GetInt(SOUNDMUSIC, DEFAULT_SOUNDMUSIC) == 1;

    public void ToggleSoundMusic() => SetInt(SOUNDMUSIC, GetSoundMusic() ? 0 : 1);

    public string GetLanguage() => GetString(LANGUAGE, DEFAULT_LANGUAGE);

    public void SetLanguage(string language) => SetString(LANGUAGE, language);

    public bool HasLanguage() => HasKey(LANGUAGE);

    public bool GetGdprValidate() => GetBool(GDPR_VALIDATE, false);

    public void SetGdprValidate() => SetBool(GDPR_VALIDATE, true);

    public bool GetGdprAds() => GetBool(GDPR_ADS, true);

    public void SetGdprAds(bool consent) => SetBool(GDPR_ADS, consent);

    public bool GetGdprAnalytics() => GetBool(GDPR_ANALYTICS, true);

    public void SetGdprAnalytics(bool analytics) => SetBool(GDPR_ANALYTICS, analytics);

    public int GetInterstitialsNb() => GetInt(INTERSTITIALS_NB, 0);

    public void IncrementInterstitialsNb() => SetInt(INTERSTITIALS_NB, GetInterstitialsNb() + 1);

    public int GetRewardedsNb() => GetInt(REWARDEDS_NB, 0);

    public void IncrementRewardedsNb() => SetInt(REWARDEDS_NB, GetRewardedsNb() + 1);

    /// <summary>Now, in Unix seconds.</summary>
    public static int GetTimestamp() => (int)(VxClock.UnixMilliseconds / 1000);

    /// <summary>Seconds since the first launch (since the epoch when no first launch was recorded).</summary>
    public int GetDiffTimestamp() => GetTimestamp() - GetInt(TIMESTAMP, 0);
}
