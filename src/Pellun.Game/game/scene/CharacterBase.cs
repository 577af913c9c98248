/*
 * Sets up a match's competitors: one player and six rivals on the spots of one randomly drawn
 * spawn group. InitData must run first, since it fills the spawn groups, template paths and
 * colours that InitCharacter and InitPlayer index. InitCharacter then collects the lights,
 * shuffles the spots, builds the player itself and passes each rival to AIDataBase with a name and
 * difficulty. The competitor registries are held per world, while spawn groups and lights belong
 * to the singleton instance.
 */
using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;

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
        // The upper bound is exclusive, so each group can be drawn. With no groups the draw is 0
        // and the lookup below throws.
        int group = GroupRandom.Next(0, birthplace.Count);
        mainLight.Clear();
        var rig = Node.Find("MainLights");
        if (rig != null) mainLight.AddRange(rig.SelfAndDescendants());
        // Leaves entries 0 and 1 as they are; InitPlayer may then swap entry 1 for one of those
        // switched off here.
        for (int k = 2; k < mainLight.Count; k++) mainLight[k].SetActive(false);
        // Copied to an array so that shuffling does not reorder the group's children. The group
        // needs at least seven spots, as indices 0 to 6 are used below.
        var spots = birthplace[group].Children.ToArray();
        Utility.Random.RealRandomArray(spots, spots.Length);
        var profile = MonoSingleton<Init>.Instance().playerInfo!;
        InitPlayer(profile.Id, spots[0]);
        for (int n = 1; n <= 6; n++) InitAI(spots[n], n);
        IsCharacterEnd = true;
    }

    /// <summary>
    /// Needs mainLight filled for the light choice, and the config and player info loaded.
    /// </summary>
    public void InitPlayer(int id, Node parents)
    {
        var init = MonoSingleton<Init>.Instance();
        // An id outside the list falls back to the first skin; the colour set further down uses
        // the corrected id, so it matches the template.
        if (id < 0 || id >= AIPath.Count) id = 0;
        characterTemplate = Resources.Load<Node>(AIPath[id])
            ?? throw new InvalidOperationException($"Competitor template '{AIPath[id]}' is missing.");
        var copy = Node.Instantiate(characterTemplate, parents);
        player = copy;
        copy.Rotation = parents.Rotation;

        // This is the quaternion's Y part, the sine of half the turn, not an angle. A spot turned
        // 90 degrees has about 0.71 and gets light 2, 180 degrees has 1 and gets light 3, -90
        // degrees has about -0.71 and gets light 4; an unturned spot keeps light 1.
        float y = parents.Rotation.Y;
        // Index 4 is the highest used, so with fewer than five entries the lights stay untouched.
        if (mainLight.Count >= 5)
        {
            if (y < 0f) { mainLight[4].SetActive(true); mainLight[1].SetActive(false); }
            else if (y > 0f && y < 1f) { mainLight[2].SetActive(true); mainLight[1].SetActive(false); }
            else if (y == 1f) { mainLight[3].SetActive(true); mainLight[1].SetActive(false); }
        }

        var config = init.PropConfig!;
        copy.LocalScale = Vector3.One * config.scale_min;
        var record = copy.AddComponent<CharacterControl>();
        record.characterTemplate = characterTemplate;
        var move = copy.AddComponent<Move>();
        move.characterControl = record;
        var agent = copy.GetComponent<NavMeshAgent>();
        // Only the player's copy loses its agent; the loaded template keeps it.
        if (agent != null) Component.DestroyImmediate(agent);
        copy.Name = Texts.PlayerName(init.playerInfo!.Name);
        record.color = ColorChoose[id];
        record.high_max = config.high_max;
        record.high_min = config.high_min;
        record.distance_max = config.distance_max;
        record.distance_min = config.distance_min;
        record.maxLevel = config.maxLevel;
        record.change_high = config.change_high;
        record.change_distance = config.change_distance;
        record.IsAI = false;

        var follow = init.floow;
        if (follow != null)
        {
            follow.target = copy;
            follow.Enabled = true;
            follow.Node.LookAt(copy.Position);
            follow.Node.Rotation = copy.Rotation;
        }
        copy.Tag = "Player";
    }

    /// <summary>A rival's name: from the Chinese list in Chinese, else composed of the name table's word lists.</summary>
    public static string RivalName(NameDatabase names)
        => Texts.Language == Language.ChineseSimplified ? names.GetName() : names.GetRandomName();

    public void InitAI(Node parents, int n)
    {
        var init = MonoSingleton<Init>.Instance();
        string name = RivalName(init.nameDatabase!);
        Difficulty difficulty;
        // The spot number sets the strength: three Simple rivals, two Medium and one Hard. Any
        // other n returns without creating a rival.
        switch (n)
        {
            case 1:
            case 2:
            case 3:
                difficulty = Difficulty.Simple;
                break;
            case 4:
            case 5:
                difficulty = Difficulty.Medium;
                break;
            case 6:
                difficulty = Difficulty.Hard;
                break;
            default:
                return;
        }
        MonoSingleton<AIDataBase>.Instance().InitMoster(n, parents, difficulty, name);
    }
}
