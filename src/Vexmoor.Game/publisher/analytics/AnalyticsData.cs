namespace Vexmoor.GameUtils;

// The posted document. Member names and their order are the wire format: keep them as they are.

/// <summary>The device, the game and the current session, posted as one JSON object.</summary>
[Serializable]
public sealed class AppData
{
    public string? device_key;
    public int device_platform;
    public string? device_advertising_id;
    public string? device_model;
    public string? device_os_version;
    public int device_memory_size;
    public int device_processor_count;
    public int device_processor_frequency;
    public string? device_processor_type;
    public string? game_key;
    public string? game_version;
    public string? game_ab_testing;
    public SessionData? session;
}

/// <summary>One play session: from start-up or a resume to the next pause or quit.</summary>
[Serializable]
public sealed class SessionData
{
    public string? key;
    public int nb_start;
    public int nb_win;
    public int nb_lose;
    public int playtime;
    public int fps;
    public string? app_tracking_status;
    public string? push_notif_status;
    public Dictionary<string, int> events = new(StringComparer.Ordinal);
    public List<GameData> games = [];
}

/// <summary>One level attempt.</summary>
[Serializable]
public sealed class GameData
{
    public int level;
    public float score;
    public string? status;
    public int playtime;
}
