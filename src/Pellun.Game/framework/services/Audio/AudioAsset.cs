/*
 * Defines the sound ids and volume groups that the audio components take as arguments, with a
 * table that turns an id into a resource path. AudioComponent.GetAudioClip casts an AudioEnum
 * value to an int and uses it as the index into AssetPath, so the two lists must keep the same
 * order and length.
 */
namespace BrantioFramework.Runtime;

/// <summary>Sound groups, each with its own volume.</summary>
public enum SoundModuleType
{
    Music = 0,
    Sound = 1,
    UISound = 2,
}

/// <summary>Every sound asset of the game.</summary>
public enum AudioEnum
{
    None = 0,
    Bgm = 1,
    bomb_04 = 2,
    bonus_01 = 3,
    Boot = 4,
    Button = 5,
    Collect_item_11 = 6,
    Double = 7,
    EFX_EXT_Car_Drops_01_A_01 = 8,
    EFX_EXT_Car_Drops_01_B_01 = 9,
    EFX_EXT_Car_Drops_02_A_01 = 10,
    N2O = 11,
    Puzzle_Game_Break_Magic_01 = 12,
    Puzzle_Game_Break_Magic_02 = 13,
    Puzzle_Game_Break_Magic_03 = 14,
    Puzzle_Game_Break_Magic_04 = 15,
    Puzzle_Game_Break_Magic_05 = 16,
    Puzzle_Game_Unlock_01 = 17,
    Switch = 18,
}

/// <summary>Resource path of each sound asset, indexed by its <see cref="AudioEnum"/> value.</summary>
public static class AudioAsset
{
    /// <summary>
    /// Holds 19 entries for the values 0 to 18; Switch = 18 reads the last one. Paths cannot be
    /// built from the enum names, since some file names contain spaces.
    /// </summary>
    public static readonly string[] AssetPath =
    {
        "",
        "Sounds/Bgm",
        "Sounds/bomb_04",
        "Sounds/bonus_01",
        "Sounds/Boot",
        "Sounds/Button",
        "Sounds/Collect_item_11",
        "Sounds/Double",
        "Sounds/EFX EXT Car Drops 01 A_01",
        "Sounds/EFX EXT Car Drops 01 B_01",
        "Sounds/EFX EXT Car Drops 02 A_01",
        "Sounds/N2O",
        "Sounds/Puzzle_Game_Break_Magic_01",
        "Sounds/Puzzle_Game_Break_Magic_02",
        "Sounds/Puzzle_Game_Break_Magic_03",
        "Sounds/Puzzle_Game_Break_Magic_04",
        "Sounds/Puzzle_Game_Break_Magic_05",
        "Sounds/Puzzle_Game_Unlock_01",
        "Sounds/Switch",
    };
}
