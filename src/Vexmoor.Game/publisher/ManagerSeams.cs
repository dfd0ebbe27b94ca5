namespace Vexmoor.GameUtils;

// The publisher root holds one manager per service. The services themselves (advertisements, analytics,
// consent, translations, notifications, settings panel, sound, haptics...) come with their own work; these
// declarations give the root something to find and the game something to call until then. Each real manager
// replaces its declaration here.
