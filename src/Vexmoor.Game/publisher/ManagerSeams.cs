using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

// The publisher root holds one manager per service. The services themselves (advertisements, analytics,
// consent, translations, notifications, settings panel, sound, haptics...) come with their own work; these
// declarations give the root something to find and the game something to call until then. Each real manager
// replaces its declaration here.

/// <summary>Advertisement scheduling.</summary>
public class AdsManager : BaseManager;

/// <summary>The cross-promotion (house advertisement) box.</summary>
public class Ads : BaseManager;

/// <summary>The social service.</summary>
public class SocialManager : BaseManager;

/// <summary>The consent dialog.</summary>
public class GdprManager : BaseManager;

/// <summary>Attribution tracking.</summary>
public class MmpManager : BaseManager;

/// <summary>The rating prompt.</summary>
public class RateManager : BaseManager;

/// <summary>The settings panel; created before the other managers.</summary>
[ExecutionOrder(-11)]
public class SettingManager : BaseManager;

/// <summary>Music and sound effects.</summary>
public class SoundManager : BaseManager;

/// <summary>Haptic feedback.</summary>
public class VibrationManager : BaseManager;
