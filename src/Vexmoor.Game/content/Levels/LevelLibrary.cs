using Vexmoor.Engine.Resources;

namespace Vexmoor;

/// <summary>
/// The level files of assets/levels, in file-name order, checked and built into the catalogue's level list. Each
/// file says its side ("side": "rioter" or "cop"); a broken file stops loading with its name, piece and field.
/// </summary>
public static class LevelLibrary
{
    public const string FOLDER = "levels";

    private static readonly string[] Json = [".json"];

    /// <summary>Every level file of the folder, checked, in ordinal file-name order.</summary>
    public static IReadOnlyList<LevelData> LoadAll(AssetLibrary? library = null, string folder = FOLDER)
    {
        library ??= AssetLibrary.Default;
        IReadOnlyList<string> files = library.List(folder, Json, recursive: false);
        if (files.Count == 0)
            throw new LevelFormatException(folder, "(folder)", "(files)", "no level files: the game needs at least one level");
        var levels = new List<LevelData>(files.Count);
        foreach (string file in files)
            levels.Add(LevelFile.Parse(library.LoadText(file), Path.GetFileName(file)));
        return levels;
    }

    /// <summary>
    /// The catalogue entries the levels clone by name: the finish pieces ("Wall", "WallTrap", "WallLine",
    /// "EndArea") and the "Civilian" the levels place at their AI spots.
    /// </summary>
    public static ResourcesManager.Dictionary[] Templates() =>
        [.. TrackTemplates.Create(), AiUnitTemplates.CivilianEntry()];

    /// <summary>The catalogue's level list: one template per file, with the file's side.</summary>
    public static ResourcesManager.MapList[] LoadMapList(AssetLibrary? library = null, LevelKit? kit = null) =>
        [.. LoadAll(library).Select(l => new ResourcesManager.MapList { map = LevelBuilder.Build(l, kit), isCop = l.IsCop })];
}
