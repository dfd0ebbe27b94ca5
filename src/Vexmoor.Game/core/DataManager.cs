using System.Globalization;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>The player's progress: level, coins, nickname, chosen and unlocked characters.</summary>
[ExecutionOrder(-1)]
public sealed class DataManager : ADataManager
{
    public const string LEVEL = "LEVEL";
    public const string COIN = "COIN";
    public const string PSEUDO = "PSEUDO";
    public const string NUMCHARACTER = "NUMCHARACTER";
    public const int DEFAULT_LEVEL = 1;
    /// <summary>Highest level number kept; the level list repeats long before, and NEXT can never wrap past it.</summary>
    public const int MAX_LEVEL = 100_000;
    public const string DEFAULT_PSEUDO = "Player";

    public DataManager() : base("", 1) { }

    /// <summary>The stored level; one outside 1 .. <see cref="MAX_LEVEL"/> (a damaged or edited file) reads as the first.</summary>
    public int GetLevel()
    {
        int level = GetInt(LEVEL, DEFAULT_LEVEL);
        if (level is >= DEFAULT_LEVEL and <= MAX_LEVEL) return level;
        Log.WarnOnce("stored-level", string.Create(CultureInfo.InvariantCulture, $"[Data] stored level {level} is outside 1 to {MAX_LEVEL}: playing level {DEFAULT_LEVEL}"));
        return DEFAULT_LEVEL;
    }

    public int NextLevel()
    {
        int level = Math.Min(MAX_LEVEL, GetLevel() + 1);
        SetInt(LEVEL, level);
        return level;
    }

    public int PrevLevel()
    {
        int level = Math.Max(1, GetLevel() - 1);
        SetInt(LEVEL, level);
        return level;
    }

    public int GetCoin() => GetInt(COIN, 0);

    public void AddCoin() => SetCoin(GetCoin() + 1);

    /// <summary>Takes <paramref name="num"/> coins; the balance may go below zero.</summary>
    public void RemoveCoin(int num) => SetCoin(GetCoin() - num);

    public void SetCoin(int num)
    {
        SetInt(COIN, num);
        GAME?.coinUI?.UpdateUI();
    }

    public string GetPseudo() => GetString(PSEUDO, DEFAULT_PSEUDO);

    public void SetPseudo(string pseudo) => SetString(PSEUDO, pseudo);

    /// <summary>The chosen character, −1 when none was chosen.</summary>
    public int GetNumCharacter() => GetInt(NUMCHARACTER, -1);

    public void SetNumCharacter(int num) => SetInt(NUMCHARACTER, num);

    public void UnlockNumCharacter(int num) => SetInt(UnlockKey(num), 1);

    /// <summary>Character 0 is always unlocked: the first query records it.</summary>
    public bool IsUnlockNumCharacter(int num)
    {
        UnlockNumCharacter(0);
        return GetInt(UnlockKey(num), 0) == 1;
    }

    private static string UnlockKey(int num) => NUMCHARACTER + num.ToString(CultureInfo.InvariantCulture);
}
