namespace Vexmoor.GameUtils;

/// <summary>
/// The cross-promotion box (the registry's CROSSPROMO entry). House advertisements on this platform promote the
/// game itself through the advertisement layer, so the box shows nothing of its own; it keeps the record of the
/// last promoted game and the query parameters its server requests carry.
/// </summary>
public class Ads : BaseManager
{
    /// <summary>A video promoting another game, as the publisher's server describes it.</summary>
    [Serializable]
    public sealed class AdJson
    {
        public string game_key = "";
        public int game_id;
        public int video_id;
        public int device_id;
        public string link = "";
        public string video = "";
        public string name = "";
    }

    public const string PATH_REQUEST = "ads/request";
    public const string PATH_DISPLAY = "ads/display";
    public const string PATH_CLICK = "ads/click";

    public AdJson? current;

    /// <summary>The query parameters naming the held record; empty without one.</summary>
    public string GetQuery()
    {
        if (current is null) return "";
        return "&ads_game_key=" + Uri.EscapeDataString(current.game_key)
            + "&ads_game_id=" + current.game_id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "&ads_device_id=" + current.device_id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "&ads_video_id=" + current.video_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
