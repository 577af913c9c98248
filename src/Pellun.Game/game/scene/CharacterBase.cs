using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Net;

namespace com.brantio.pellun;

/// <summary>Creates the seven competitors of a match and keeps the registries that find them.</summary>
public class CharacterBase : MonoSingleton<CharacterBase>
{
    private sealed class State
    {
        public List<Node> players = new();
        /// <summary>
        /// MatchDigest hashes the competitors in this list's order, so a different order gives a
        /// different digest.
        /// </summary>
        public List<CharacterControl> pellun = new();
        public List<string> AIPath = new();
        public List<Color32> ColorChoose = new();
        public int Sum = 1;
        /// <summary>
        /// Unseeded until RunSeed.Apply replaces it; without that call the group draw differs from
        /// run to run.
        /// </summary>
        public Random GroupRandom = new();
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    public static List<Node> players { get => S.players; set => S.players = value; }
    public static List<CharacterControl> pellun { get => S.pellun; set => S.pellun = value; }
    public static List<string> AIPath { get => S.AIPath; set => S.AIPath = value; }
    public static List<Color32> ColorChoose { get => S.ColorChoose; set => S.ColorChoose = value; }
    public static int Sum { get => S.Sum; set => S.Sum = value; }

    public Dictionary<Node, int> grade = new();
    public Node? characterTemplate;
    public Node? player;
    public Node? inplace;
    public List<Node> birthplace = new();
    /// <summary>
    /// Turns true as the last step of InitCharacter, after the player and the six rival calls.
    /// </summary>
    public bool IsCharacterEnd;
    public List<Node> mainLight = new();

    /// <summary>
    /// The position in this array is the skin id. InitData builds AIPath and ColorChoose in this
    /// order, so inserting or moving a row changes which skin a stored profile id means. The colour
    /// word also ends the asset path: "Green" loads "AI/Prefabs/Player_Green".
    /// </summary>
    private static readonly (string Colour, Color32 Value)[] Templates =
    {
        ("Green", new Color32(72, 235, 59, 255)),
        ("Orange", new Color32(255, 112, 0, 255)),
        ("Blue", new Color32(51, 166, 238, 255)),
        ("Purple", new Color32(166, 65, 232, 255)),
        ("Red", new Color32(237, 57, 51, 255)),
        ("Gray", new Color32(166, 179, 186, 255)),
        ("White", new Color32(240, 243, 246, 255)),
        ("Pink", new Color32(254, 71, 162, 255)),
        ("Yellow", new Color32(255, 208, 39, 255)),
        ("Coffee", new Color32(35, 35, 35, 255)),
    };

    /// <summary>Number of competitor templates (and skins).</summary>
    public static int SkinCount => Templates.Length;

    /// <summary>Random source of the spawn-group draw; tests seed it.</summary>
    public static Random GroupRandom { get => S.GroupRandom; set => S.GroupRandom = value; }

    /// <summary>Spawn groups, template paths and colours; once per process.</summary>
    public void InitData()
    {
        inplace = Node.Find("Birthplace") ?? throw new InvalidOperationException("The boot scene has no spawn root 'Birthplace'.");
        birthplace.Clear();
        foreach (var g in inplace.Children) birthplace.Add(g);
        // Keeps the spawn root through scene loads, so the nodes held in birthplace stay usable in
        // later matches.
        Node.DontDestroyOnLoad(inplace);
        // Emptied first so that a second call does not double the lists and shift the ids.
        AIPath.Clear();
        ColorChoose.Clear();
        foreach (var (colour, value) in Templates)
        {
            AIPath.Add("AI/Prefabs/Player_" + colour);
            ColorChoose.Add(value);
        }
    }

    /// <summary>The player on one spot of a random group and six rivals on the next spots.</summary>
    public void InitCharacter()
    {
        int group = GroupRandom.Next(0, birthplace.Count);
        mainLight.Clear();
        var rig = Node.Find("MainLights");
        if (rig != null) mainLight.AddRange(rig.SelfAndDescendants());
        for (int k = 2; k < mainLight.Count; k++) mainLight[k].SetActive(false);
        var spots = birthplace[group].Children.ToArray();
        Utility.Random.RealRandomArray(spots, spots.Length);
        var profile = MonoSingleton<Init>.Instance().playerInfo!;
        m_TakenNames.Clear();
        InitPlayer(profile.Id, spots[0]);
        foreach (var language in Texts.Shipped) m_TakenNames.Add(Texts.PlayerNameIn(language, profile.Name));
        for (int n = 1; n <= 6; n++) InitAI(spots[n], n);
        IsCharacterEnd = true;
    }

    public void InitPlayer(int id, Node parents)
    {
        var init = MonoSingleton<Init>.Instance();
        if (id < 0 || id >= AIPath.Count) id = 0;
        characterTemplate = Resources.Load<Node>(AIPath[id])
            ?? throw new InvalidOperationException($"Competitor template '{AIPath[id]}' is missing.");
        var copy = Node.Instantiate(characterTemplate, parents);
        player = copy;
        copy.Rotation = parents.Rotation;

        LightFor(parents);

        var config = init.PropConfig!;
        copy.LocalScale = Vector3.One * config.scale_min;
        var record = copy.AddComponent<CharacterControl>();
        record.characterTemplate = characterTemplate;
        var move = copy.AddComponent<Move>();
        move.characterControl = record;
        var agent = copy.GetComponent<NavMeshAgent>();
        if (agent != null) Component.DestroyImmediate(agent);
        copy.AddComponent<CompetitorName>().IsPlayer = true;
        copy.Name = Texts.PlayerName(init.playerInfo!.Name);
        record.color = ColorChoose[id];
        TakeViewConfig(record, config);
        record.IsAI = false;
        record.IsLocal = true;
        record.Seat = 0;

        Follow(copy);
        copy.Tag = "Player";
    }

    // the camera follows the creature from behind its spot
    private static void Follow(Node creature)
    {
        var follow = MonoSingleton<Init>.Instance().floow;
        if (follow == null) return;
        follow.target = creature;
        follow.Enabled = true;
        follow.Node.LookAt(creature.Position);
        follow.Node.Rotation = creature.Rotation;
    }

    // the sun rig that lights the followed creature's spot from the front
    private void LightFor(Node spot)
    {
        float y = spot.Rotation.Y;
        if (mainLight.Count >= 5)
        {
            if (y < 0f) { mainLight[4].SetActive(true); mainLight[1].SetActive(false); }
            else if (y > 0f && y < 1f) { mainLight[2].SetActive(true); mainLight[1].SetActive(false); }
            else if (y == 1f) { mainLight[3].SetActive(true); mainLight[1].SetActive(false); }
        }
    }

    // the camera's reach and the level cap a person's creature takes from the prop tuning
    private static void TakeViewConfig(CharacterControl record, PropConfig config)
    {
        record.high_max = config.high_max;
        record.high_min = config.high_min;
        record.distance_max = config.distance_max;
        record.distance_min = config.distance_min;
        record.maxLevel = config.maxLevel;
        record.change_high = config.change_high;
        record.change_distance = config.change_distance;
    }

    /// <summary>A rival's name: from the Chinese list in Chinese, else composed of the name table's word lists.</summary>
    public static string RivalName(NameDatabase names)
        => Texts.Language == Language.ChineseSimplified ? names.GetName() : names.GetRandomName();

    // names given in this match, in every language: no two competitors share one
    private readonly HashSet<string> m_TakenNames = new(StringComparer.Ordinal);

    /// <summary>
    /// A rival's name in both languages, none of them given yet in this match. Both are drawn whatever the language,
    /// so a match plays the same in either, and a language switch can rename the rival at once.
    /// </summary>
    public static (string Chinese, string English) RivalNames(NameDatabase names, ISet<string> taken)
    {
        string chinese = Untaken(names.GetName, names.ChineseSimplifiedValues, taken);
        taken.Add(chinese);
        string english = Untaken(names.GetRandomName, ComposedNames(names), taken);
        taken.Add(english);
        return (chinese, english);
    }

    // a few more draws where one repeats; past them the first free name of the table, so the draw always ends
    private static string Untaken(Func<string> draw, IEnumerable<string> all, ISet<string> taken)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            string name = draw();
            if (!taken.Contains(name)) return name;
        }
        foreach (var name in all)
            if (!taken.Contains(name)) return name;
        return draw();
    }

    private static IEnumerable<string> ComposedNames(NameDatabase names)
    {
        foreach (var a in names.FirstWord)
            foreach (var b in names.SecondWord)
                foreach (var c in names.ThirdWord)
                    yield return a + b + c;
    }

    /// <summary>The difficulty of the rival in seat <paramref name="n"/>: 1 to 3 simple, 4 and 5 medium, 6 hard; null for other seats.</summary>
    public static Difficulty? SeatDifficulty(int n) => n switch
    {
        1 or 2 or 3 => Difficulty.Simple,
        4 or 5 => Difficulty.Medium,
        6 => Difficulty.Hard,
        _ => null,
    };

    public void InitAI(Node parents, int n) => InitAI(parents, n, SeatDifficulty(n), arrow: true);

    private CharacterControl? InitAI(Node parents, int n, Difficulty? difficulty, bool arrow)
    {
        var init = MonoSingleton<Init>.Instance();
        var (chinese, english) = RivalNames(init.nameDatabase!, m_TakenNames);
        string name = Texts.Language == Language.ChineseSimplified ? chinese : english;
        if (difficulty is not { } d) return null;
        var rival = MonoSingleton<AIDataBase>.Instance().InitMoster(n, parents, d, name, arrow);
        // the rival keeps both names for a language switch
        var names = rival.AddComponent<CompetitorName>();
        names.Chinese = chinese;
        names.English = english;
        var record = rival.GetComponent<CharacterControl>()!;
        record.Seat = n;
        return record;
    }

    // ------------------------------------------------------------ a room's match

    // the creatures of a room's match by seat; empty offline
    private readonly CharacterControl?[] m_Seats = new CharacterControl?[RoomSetup.Seats];

    /// <summary>The creature in seat <paramref name="seat"/> of a room's match, or null (offline, or no such seat).</summary>
    public CharacterControl? SeatCreature(int seat) => seat >= 0 && seat < m_Seats.Length ? m_Seats[seat] : null;

    /// <summary>
    /// The seven creatures of a room's match, one on each spot of a random group as offline: a person's creature in
    /// each human seat (skin and name from the seat), a rival of the seat's difficulty in each other one (seat 0's
    /// is a simple one). Every peer builds the same creatures in the same order whichever seat it follows
    /// (<paramref name="localSeat"/>, -1 for none): only the camera, the lights, the arrows, the tag "Player" and the
    /// progress bar go with the followed one.
    /// </summary>
    public void InitRoom(RoomSetup setup, int localSeat)
    {
        ArgumentNullException.ThrowIfNull(setup);
        int group = GroupRandom.Next(0, birthplace.Count);
        mainLight.Clear();
        var rig = Node.Find("MainLights");
        if (rig != null) mainLight.AddRange(rig.SelfAndDescendants());
        for (int k = 2; k < mainLight.Count; k++) mainLight[k].SetActive(false);
        var spots = birthplace[group].Children.ToArray();
        if (spots.Length < RoomSetup.Seats)
            throw new InvalidOperationException($"Spawn group {group} has {spots.Length} spots; a room needs {RoomSetup.Seats}.");
        Utility.Random.RealRandomArray(spots, spots.Length);
        Array.Clear(m_Seats);
        player = null;
        m_TakenNames.Clear();
        var seats = RoomSeats(setup);
        foreach (var seat in seats)
            if (seat.Human)
                foreach (var language in Texts.Shipped) m_TakenNames.Add(Texts.PlayerNameIn(language, seat.Name));
        bool viewed = localSeat >= 0 && localSeat < RoomSetup.Seats;
        if (viewed) LightFor(spots[localSeat]);
        for (int n = 0; n < RoomSetup.Seats; n++)
        {
            bool local = n == localSeat;
            m_Seats[n] = seats[n].Human
                ? InitPerson(spots[n], seats[n], local, arrow: viewed && !local)
                : InitAI(spots[n], n, SeatDifficulty(n) ?? Difficulty.Simple, arrow: viewed);
        }
        IsCharacterEnd = true;
    }

    /// <summary>The setup's seats by number, checked: exactly seven, each number once.</summary>
    public static SeatInfo[] RoomSeats(RoomSetup setup)
    {
        var seats = new SeatInfo[RoomSetup.Seats];
        if (setup.SeatList is not { Count: RoomSetup.Seats })
            throw new ArgumentException($"A room has {RoomSetup.Seats} seats; the setup lists {setup.SeatList?.Count ?? 0}.", nameof(setup));
        foreach (var seat in setup.SeatList)
        {
            if (seat == null || seat.Seat < 0 || seat.Seat >= RoomSetup.Seats || seats[seat.Seat] != null)
                throw new ArgumentException($"The setup's seat numbers must be 0 to {RoomSetup.Seats - 1}, each once.", nameof(setup));
            seats[seat.Seat] = seat;
        }
        return seats;
    }

    // a person's creature: built as a rival is (so the rival brain can take it over), steered by its seat
    private CharacterControl InitPerson(Node spot, SeatInfo seat, bool local, bool arrow)
    {
        var init = MonoSingleton<Init>.Instance();
        var config = init.PropConfig!;
        string chinese = Texts.PlayerNameIn(Language.ChineseSimplified, seat.Name);
        string english = Texts.PlayerNameIn(Language.English, seat.Name);
        int skin = seat.Skin >= 0 && seat.Skin < AIPath.Count ? seat.Skin : 0;
        var difficulty = SeatDifficulty(seat.Seat) ?? Difficulty.Simple;
        var copy = MonoSingleton<AIDataBase>.Instance().InitMoster(skin, spot, difficulty, Texts.Language == Language.ChineseSimplified ? chinese : english, arrow);
        var record = copy.GetComponent<CharacterControl>()!;
        record.IsAI = false;
        record.IsLocal = local;
        record.Seat = seat.Seat;
        TakeViewConfig(record, config);
        // the brain waits until the person drops
        if (record.tree != null) record.tree.Enabled = false;
        var agent = copy.GetComponent<NavMeshAgent>();
        if (agent != null) agent.Enabled = false;
        var move = copy.AddComponent<Move>();
        move.characterControl = record;
        move.seat = seat.Seat;
        var names = copy.AddComponent<CompetitorName>();
        names.Chinese = chinese;
        names.English = english;
        if (local)
        {
            player = copy;
            copy.Tag = "Player";
            copy.FindChild("Exp/Image")?.SetActive(true);
            copy.FindChild(CharacterControl.BarTrackPath)?.SetActive(true);
            Follow(copy);
        }
        return record;
    }
}
