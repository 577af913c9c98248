using System.Text.Json;
using com.brantio.pellun;
using Pellun.Net;

namespace Pellun.Server.Online;

/// <summary>Makes the match of a room: the game's rules for a <see cref="RoomSetup"/>, in a world of its own.</summary>
public interface IRoomFactory
{
    /// <summary>The builds ("game version/content hash") whose rooms this server can run; matchmaking takes only these.</summary>
    IReadOnlyCollection<string> Builds { get; }

    IRoomSimulation Create(RoomSetup setup);
}

/// <summary>The looks a person may claim for a seat: a skin of the game's and a tier of its ladder.</summary>
public static class SeatLooks
{
    private static readonly Lazy<int> s_tiers = new(CountTiers);

    public static int Skins => CharacterBase.SkinCount;

    /// <summary>Tiers of the game's tier table (the content's Resources/Database/TierDatabase.json).</summary>
    public static int Tiers => s_tiers.Value;

    public static int Skin(int claimed) => Math.Clamp(claimed, 0, Skins - 1);

    public static int Tier(int claimed) => Math.Clamp(claimed, 0, Tiers - 1);

    private static int CountTiers()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Resources", "Database", "TierDatabase.json");
        if (!File.Exists(file)) throw new InvalidOperationException($"The game's tier table is missing ({file}).");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        int n = doc.RootElement.GetProperty("Tiers").GetArrayLength();
        return n > 0 ? n : throw new InvalidOperationException($"The game's tier table has no tiers ({file}).");
    }
}
