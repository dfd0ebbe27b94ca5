namespace Vexmoor.GameUtils;

/// <summary>The social service: nothing on this platform calls it; the root keeps a slot for it.</summary>
public class SocialManager : BaseManager;
