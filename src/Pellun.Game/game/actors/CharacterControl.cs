using System.Collections;
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>One competitor in a match, the player's creature or a rival: level, score, growth, death and rebirth.</summary>
public partial class CharacterControl : Component
{
    public List<Node> EatTings = new();
    public List<Prop> EatingTings = new();
    public BehaviorTree? tree;
    public Vector3 initPos;
    public int gradeSum;
    public int sum;
    public Text? playerName;
    public int number;
    /// <summary>The rival brain steers it (else a person does). What the rules treat as a person is <c>!IsAI</c>.</summary>
    public bool IsAI = true;
    /// <summary>The creature this screen follows: the camera, the HUD, score texts, vibration. Never read by the rules.</summary>
    public bool IsLocal;
    /// <summary>Its seat in the match: 0 for the player offline, 1 to 6 for the rivals.</summary>
    public int Seat = -1;
    public bool IsDeath;
    public bool IsReborn;
    public Collider? _collider;
    public Camera? _camera;
    public int multiple = 1;
    public Rigidbody? rig;
    public Node? eating;
    public bool IsFristEating;
    public Node? characterTemplate;
    public Node? crown;
    public int killNumber;
    public float speed = 0.2f;
    public Color32 color;
    public NavMeshAgent? nav;
    public List<float> MagnificationConfig = new();
    public List<float> CameraChangedConfig = new();
    public List<float> SpeedChangedConfig = new();
    public MeshRenderer? skinned;
    public float changeGrade = 5f;
    public Node? trigger;
    public Image? expInGame;
    public Node? lyme;
    public Animator? animator;
    public Node? NameTrans;
    public ParticleBurst? BigEffect;
    public float change_high = 1f;
    public float change_distance = 1f;
    public float high_max = 115f;
    public float high_min = 12f;
    public float distance_max = 135f;
    public float distance_min = 12f;
    public float time = 1f;
    public int maxLevel = 20;
    public float changeGradeMultiple = 10f;
    public bool ischangehuman;
    public float speed_min = 0.2f;
    public float speed_max = 1f;
    public int time_i = 3;
    public float distance;
    public float high;
    public float speedChanged = 20f;
    public float angle_min = 100f;
    public float angle_max = 260f;
    public Text? text;
    public float eattime = 1f;

    // Level-ups can follow each other on consecutive frames; each compounds on where the last one was heading.
    private Vector3 _scaleGoal;
    private Vector3 _nameScaleGoal;
    /// <summary>
    /// Kept so that the next level-up can stop a running tween before starting its own; two tweens
    /// would fight over the same scale.
    /// </summary>
    private Tween? _scaleTween;
    private Tween? _nameScaleTween;

    /// <summary>Rivals whose tree may tick for the first time in one frame.</summary>
    public const int WakesPerFrame = 1;

    /// <summary>
    /// Stays true after the first tick, so a tree stopped by a pause or a death resumes without
    /// queueing for a wake turn again.
    /// </summary>
    private bool _treeWoken;

    /// <summary>The dark track behind the progress bar (content may leave it out); it shows and hides with the bar.</summary>
    public const string BarTrackPath = "Exp/Back";
    private Node? _barTrack;

    /// <summary>Particles emitted by one level-up burst.</summary>
    public const int UpgradeParticles = 28;

    protected override void Awake()
    {
        var config = Init.Instance().PropConfig;
        if (config != null) eattime = config.eattime;
    }

    protected override void Start()
    {
        var root = Node;
        rig = root.GetComponent<Rigidbody>();
        CharacterBase.players.Add(root);
        CharacterBase.pellun.Add(this);

        _camera = Camera.Main;
        _collider = root.GetComponent<Collider>();
        eating = root.FindChild("Lyme/Eating");
        lyme = root.FindChild("Lyme");

        var grades = CharacterBase.Instance().grade;
        grades[root] = gradeSum;
        AIDataBase.Instance().moster.Add(root);
        Prop.EatThings[root] = EatTings;

        initPos = root.Position;
        skinned = root.FindChild("Lyme/Lyme")?.GetComponent<MeshRenderer>();
        BigEffect = root.FindChild("Lyme/3D_Upgrade")?.GetComponent<ParticleBurst>();
        EatEffect = root.FindChild("Lyme/3D_Eat")?.GetComponent<ParticleBurst>();

        if (IsAI && tree != null) tree.Enabled = false;

        animator = lyme?.GetComponent<Animator>();
        playerName = root.FindChild("Exp/Text")?.GetComponent<Text>();
        if (playerName != null) playerName.Color = UiPalette.Readable((Color)color);

        expInGame = root.FindChild("Exp/Image")?.GetComponent<Image>();
        _barTrack = root.FindChild(BarTrackPath);
        if (expInGame != null)
        {
            expInGame.FillAmount = 0f;
            expInGame.Color = (Color)new Color32(color.r, color.g, color.b, 170);
        }

        changeGrade = 5f;
        var config = Init.Instance().PropConfig;
        if (config != null)
        {
            MagnificationConfig = config.MagnificationConfig;
            CameraChangedConfig = config.CameraChangedConfig;
            SpeedChangedConfig = config.SpeedChangedConfig;
            changeGradeMultiple = config.change_GradeMultiple;
            speed_min = config.speed_min;
            speed_max = config.speed_max;
        }

        trigger = root.FindChild("Lyme/Trigger");
        NameTrans = root.FindChild("Exp/Text");
        crown = root.FindChild("Crown");
        crown?.SetActive(false);

        if (config != null) eattime = config.eattime;
        var kills = UIBase.Instance().killNumber;
        if (kills != null) kills.Content = Texts.Format("Hud.Kills", killNumber);
        if (IsLocal) ShowLevel();

        nav = root.GetComponent<NavMeshAgent>();

        if (config != null)
        {
            distance = config.distance_min;
            high = config.high_min;
            speedChanged = config.speedChanged;
        }
        speed = speed_min;

        _scaleGoal = root.LocalScale;
        if (NameTrans != null) _nameScaleGoal = NameTrans.LocalScale;
    }

    protected override void Update()
    {
        if (IsDeath) DeathStep();
        GrowthCheck();

        if (IsAI && tree != null)
        {
            // Needs a living rival, a visible game UI, a started match and no pause; losing one of
            // these switches the tree off again in the same frame.
            bool run = !IsDeath && UIShow.IsGameUIShow && UIShow.IsStart && !GamePause.IsPaused;
            if (run && !_treeWoken)
            {
                // a tree's first tick is its dearest (first target scan, first path, its tasks' starts):
                // the rivals wake one a frame instead of all in the clock's first frame
                if (!AIDataBase.Instance().TakeWakeTurn(WakesPerFrame)) run = false;
                else _treeWoken = true;
            }
            if (tree.Enabled != run) tree.Enabled = run;
        }

        // Acts once a sixth node is in the list and drops one per frame from the front, so a burst
        // of meals is cleared over several frames. The node may already be destroyed, hence the
        // check before Destroy.
        if (EatTings.Count > 5 && EatTings[5] != null)
        {
            var oldest = EatTings[0];
            EatTings.RemoveAt(0);
            if (oldest.IsAlive()) Node.Destroy(oldest);
        }
    }

    /// <summary>One level per frame: the excess over the threshold is carried to the next level.</summary>
    internal void GrowthCheck()
    {
        if (!(sum >= changeGrade)) return;

        sum -= (int)changeGrade;
        multiple = MathEx.Clamp(multiple + 1, 1, maxLevel);
        changeGrade = multiple <= 10 ? changeGradeMultiple * multiple : 2f * changeGradeMultiple * multiple;

        if (IsLocal) Helper.vibration();

        if (multiple < MagnificationConfig.Count)
        {
            float k = MagnificationConfig[multiple];
            _scaleGoal *= k;
            _scaleTween?.Kill();
            _scaleTween = Node.TweenScale(_scaleGoal, 1f);
            if (NameTrans != null)
            {
                _nameScaleGoal /= CameraChangedConfig[multiple];
                _nameScaleTween?.Kill();
                _nameScaleTween = NameTrans.TweenScale(_nameScaleGoal, 1f);
            }
            BigEffect?.Emit(UpgradeParticles, (Color)color);
        }

        if (IsLocal)
        {
            float c = CameraChangedConfig[multiple];
            distance = MathEx.Clamp(distance * c, distance_min, distance_max) * change_distance;
            high = MathEx.Clamp(high * c, high_min, high_max) * change_high;
            Init.Instance().floow?.SetDistance(distance, high);
            ShowLevel();
            text = UIBase.Instance().SpawnAddScoreText();
            if (text != null)
            {
                text.Content = Texts.Script("Score.Grow");
                NodeShow(text, color);
            }
        }

        speed = MathEx.Clamp(speed * SpeedChangedConfig[multiple], speed_min, speed_max);
        if (nav != null) nav.Speed = speed * speedChanged;

        if (multiple > 1 && !IsAI && !ischangehuman) ChangeHuman();
    }

    /// <summary>Writes the player's level into the HUD.</summary>
    public void ShowLevel()
    {
        var level = UIBase.Instance().levelNumber;
        if (level != null) level.Content = Texts.Format("Hud.Level", multiple);
    }

    private void DeathStep()
    {
        if (!IsReborn)
        {
            if (playerName != null) playerName.Enabled = false;
            if (skinned != null) skinned.Enabled = false;
            eating?.SetActive(false);
            expInGame?.Node.SetActive(false);
            _barTrack?.SetActive(false);
            if (IsLocal)
            {
                // every death counts down from the top
                time = 1f;
                time_i = 3;
                var show = UIBase.Instance().RebornShow;
                if (show != null) show.FillAmount = 1f;
            }
            StartRoutine(Reborn());
        }

        if (IsAI)
        {
            if (tree != null && tree.Enabled) tree.Enabled = false;
            return;
        }
        // the countdown is the screen's: only the creature it follows shows one
        if (!IsLocal) return;

        float dt = Time.DeltaTime;
        time -= dt;
        UIBase.Instance().ReBorn?.SetActive(true);
        var fill = UIBase.Instance().RebornShow;
        if (fill != null) fill.FillAmount += dt * -0.33f;
        if (time < 0f)
        {
            time_i -= 1;
            var digits = UIBase.Instance().RebornTime;
            if (digits != null) digits.Content = time_i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            time = 1f;
            if (time_i == 1) time_i = 4;
        }
    }

    /// <summary>The 3-second rebirth wait; the caller runs the returned routine.</summary>
    public IEnumerator Reborn()
    {
        var fill = UIBase.Instance().RebornShow;
        if (IsLocal && fill != null) fill.FillAmount = 1f;
        trigger?.SetActive(false);
        if (rig != null) rig.UseGravity = false;
        IsReborn = true;
        if (_collider != null) _collider.Enabled = false;
        if (rig != null) rig.Velocity = Vector3.Zero;

        yield return new WaitForSeconds(3f);

        if (IsLocal) UIBase.Instance().ReBorn?.SetActive(false);
        Node.Position = initPos;
        IsDeath = false;
        IsReborn = false;
        if (playerName != null) playerName.Enabled = true;
        if (_collider != null) _collider.Enabled = true;
        // the creature comes back whole, its trigger included
        trigger?.SetActive(true);
        if (rig != null) rig.UseGravity = true;
        if (skinned != null) skinned.Enabled = true;
        eating?.SetActive(true);
        // only the followed creature shows a progress bar (the others' set-up hides it)
        if (IsLocal)
        {
            expInGame?.Node.SetActive(true);
            _barTrack?.SetActive(true);
        }
        var countdown = UIBase.Instance().RebornTime;
        if (IsLocal && countdown != null) countdown.Content = "3";
    }

    /// <summary>Pedestrians stop being obstacles and become things the player's trigger swallows.</summary>
    public void ChangeHuman()
    {
        foreach (var prop in Prop.PropDic)
        {
            if (prop == null || prop.IsDestroyed) continue;
            var n = prop.Node;
            if (n.Tag != "Characters") continue;
            var col = n.GetComponent<Collider>();
            // As triggers they no longer block movement, and contact with them arrives in
            // OnTriggerEnter.
            if (col != null) col.IsTrigger = true;
            var body = n.GetComponent<Rigidbody>();
            // Without a rigidbody the physics no longer moves the pedestrian, so the height of 0.3
            // set below stays.
            if (body != null) Component.Destroy(body);
            var p = n.Position;
            n.Position = new Vector3(p.X, 0.3f, p.Z);
        }
        ischangehuman = true;
    }

    /// <summary>Floats a text up from above the creature's crown, fading in and out.</summary>
    public void NodeShow(Text shown, Color32 tint)
    {
        var n = shown.Node;
        n.KillTweens();
        Tweens.Kill(shown);
        n.LocalPosition = Vector3.Zero;
        if (_camera == null || _camera.IsDestroyed) _camera = Camera.Main;
        float sy = 0f;
        if (_camera != null && crown != null) sy = _camera.WorldToScreenPoint(crown.Position).Y;
        // texts start above this creature's own label, rise as far as the interface is large, and take lanes side by side
        sy = ScorePopups.StartHeight(sy, playerName);
        float k = ScorePopups.Scale;
        n.Position = new Vector3(n.Position.X + ScorePopups.Across(shown), sy, n.Position.Z);

        var c = (Color)tint;
        shown.Color = c.WithAlpha(0f);
        bool quick = tint.r == 255;
        float half = quick ? 0.5f : 1f;
        var (y1, y2) = ScorePopups.Climb(sy, (quick ? 75f : 150f) * k, (quick ? 150f : 250f) * k);

        var seq = Tweens.Sequence();
        seq.Append(n.TweenMoveY(y1, half));
        seq.Join(Tweens.To(() => shown.Color, v => shown.Color = v, c.WithAlpha(1f), half).SetTarget(shown));
        seq.Append(n.TweenMoveY(y2, half));
        seq.Join(Tweens.To(() => shown.Color, v => shown.Color = v, c.WithAlpha(0f), half).SetTarget(shown));
        seq.SetTarget(n);
        seq.OnComplete(() => seq.Kill());
    }

    /// <summary>Debug aid: ten points of progress.</summary>
    public void AddScore() => sum += 10;
}
