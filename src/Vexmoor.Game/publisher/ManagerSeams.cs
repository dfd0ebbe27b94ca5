using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

// The publisher root holds one manager per service. The services themselves (advertisements, analytics,
// consent, translations, notifications, settings panel, sound, haptics...) come with their own work; these
// declarations give the root something to find and the game something to call until then. Each real manager
// replaces its declaration here.

/// <summary>Session analytics: the root hands it every reported level start and end.</summary>
public class AnalyticsManager : BaseManager
{
    public virtual void OnGameStarted(int level) { }

    public virtual void OnGameFinished(bool levelComplete, float score) { }
}

/// <summary>Interface translations.</summary>
public class I18nManager : BaseManager;

/// <summary>Local notifications.</summary>
public class PushNotificationManager : BaseManager;

/// <summary>HTTP requests to the publisher's games API.</summary>
public class RequestManager : BaseManager;

